using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>
/// Levels. Records are never cached: every lookup makes a record of its own that the session may
/// change freely. The bytes of a level's file are read once and decoded again for each lookup (a
/// restart makes a fresh record without reading the file); an override put in the persistent folder
/// later, or changed, is read when it appears.
/// </summary>
public class LevelData
{
    /// <summary>Kept empty on purpose.</summary>
    internal readonly Dictionary<int, LevelBaseInfo> levelBaseInfoDic = new();
    readonly Dictionary<int, (DateTime stamp, long length, byte[] bytes)> levelBytes = new();

    /// <summary>The level file that the sequence plays for the player's level number, or none.</summary>
    public LevelBaseInfo? GetLevelBaseInfo(int level)
    {
        var entry = ModelDataRoot.Instance.GetGuideLevelData().GetGuideLevelBaseInfo(level);
        if (entry == null || entry.LevelId == 0) return null;
        return ReadLevelBaseInfo(entry.LevelId);
    }

    /// <summary>Level files are always in the binary form, debug build or not.</summary>
    public LevelBaseInfo? ReadLevelBaseInfo(int level)
    {
        var name = "LevelBaseInfo_" + ConfigTable.Number(level);
        var (stamp, length) = OverrideStamp(name);
        if (levelBytes.TryGetValue(level, out var known) && known.stamp == stamp && known.length == length
            && NormalSerializaed.Deserialize<LevelBaseInfo>(known.bytes) is { } fresh)
            return fresh;
        var info = DataManager.Instance.LoadWithBytes<LevelBaseInfo>(DataPath.LevelData, name, out var bytes);
        if (info != null && bytes != null) levelBytes[level] = (stamp, length, bytes);
        else levelBytes.Remove(level);
        return info;
    }

    /// <summary>When and how long the persistent folder's copy of the level is (none: the shipped file is read).</summary>
    static (DateTime stamp, long length) OverrideStamp(string name)
    {
        try
        {
            var file = new FileInfo(DataPath.GetDataPath(DataPath.LevelData, true) + "/" + name + NormalSerializaed.extension);
            return file.Exists ? (file.LastWriteTimeUtc, file.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception) { return (DateTime.MinValue, -1); }
    }
}

using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>
/// Levels. Never cached: every lookup reads the file again, so each caller gets a record of its
/// own that the session may change freely.
/// </summary>
public class LevelData
{
    /// <summary>Kept empty on purpose.</summary>
    internal readonly Dictionary<int, LevelBaseInfo> levelBaseInfoDic = new();

    /// <summary>The level file that the sequence plays for the player's level number, or none.</summary>
    public LevelBaseInfo? GetLevelBaseInfo(int level)
    {
        var entry = ModelDataRoot.Instance.GetGuideLevelData().GetGuideLevelBaseInfo(level);
        if (entry == null || entry.LevelId == 0) return null;
        return ReadLevelBaseInfo(entry.LevelId);
    }

    /// <summary>Level files are always in the binary form, debug build or not.</summary>
    public LevelBaseInfo? ReadLevelBaseInfo(int level) =>
        DataManager.Instance.Load<LevelBaseInfo>(DataPath.LevelData, "LevelBaseInfo_" + ConfigTable.Number(level), SerializaedType.Normal);
}

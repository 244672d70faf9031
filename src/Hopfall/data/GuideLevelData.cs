namespace Hopfall;

/// <summary>The level sequence by the level number the player sees. A miss reads the whole list again.</summary>
public class GuideLevelData
{
    internal readonly Dictionary<int, GuideLevelBaseInfo> guideLevelBaseInfoDic = new();

    public GuideLevelBaseInfo? GetGuideLevelBaseInfo(int id)
    {
        if (guideLevelBaseInfoDic.TryGetValue(id, out var info)) return info;
        ReadGuideLevelBaseInfo();
        return guideLevelBaseInfoDic.GetValueOrDefault(id);
    }

    /// <summary>Reloads the list; a missing list leaves what we had.</summary>
    public void ReadGuideLevelBaseInfo()
    {
        var list = ConfigTable.Load<List<GuideLevelBaseInfo>>(DataPath.GuideLevelData, "GuideLevelBaseInfo");
        if (list == null) return;
        guideLevelBaseInfoDic.Clear();
        foreach (var entry in list)
            if (entry != null) guideLevelBaseInfoDic[entry.GuideId] = entry; // a repeated id: the later one wins
    }
}

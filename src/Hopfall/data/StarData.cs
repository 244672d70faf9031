/*
 * Finds the record of a board element kind in a dictionary, else loads it from the config table
 * and keeps it.
 */
using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>Board element kinds, cached by kind once found.</summary>
public class StarData
{
    internal readonly Dictionary<StarParameter, StarBaseInfo> starBaseInfoDic = new();

    public StarBaseInfo? GetStarBaseInfo(StarParameter starParameter)
    {
        if (starBaseInfoDic.TryGetValue(starParameter, out var info)) return info;
        info = ReadStarBaseInfo(starParameter);
        if (info != null) starBaseInfoDic[starParameter] = info;
        return info;
    }

    /// <summary>
    /// The kind enters the record name as its number, so renumbering StarParameter would select
    /// other records.
    /// </summary>
    public StarBaseInfo? ReadStarBaseInfo(StarParameter starParameter) =>
        ConfigTable.Load<StarBaseInfo>(DataPath.StarData, "StarBaseInfo_" + ConfigTable.Number((int)starParameter));
}

namespace Hopfall.DataTool.Play;

/// <summary>
/// How much of a level the player has met before: the share of its rows (empty rows aside) that
/// appear, cell for cell, in a level with a lower number.
/// </summary>
public static class Novelty
{
    /// <summary>The most of the late levels' rows (41 on) that may repeat earlier ones.</summary>
    public const double LateLimit = 0.3;

    /// <summary>The first of the late levels, which combine what came before in rows of their own.</summary>
    public const int LateFrom = 41;

    /// <summary>The map rows of a level, each as one key of its five cells (kind, ice, bullet, random choices).</summary>
    public static List<string> Rows(LevelBaseInfo level)
    {
        var rows = new List<string>();
        var map = level.levelMapList;
        for (var r = 0; r + StarManager.Columns <= map.Count; r += StarManager.Columns)
        {
            var cells = map.Skip(r).Take(StarManager.Columns).ToList();
            if (cells.All(c => c.StarParameter == AllEnum.StarParameter.Editor)) continue;
            rows.Add(string.Join(' ', cells.Select(c =>
                $"{c.StarParameter}{(c.IsIce ? "*" : "")}{(c.IsBullet ? "+" : "")}{(c.RandomList is { Count: > 0 } choices ? "(" + string.Join(',', choices) + ")" : "")}")));
        }
        return rows;
    }

    /// <summary>Per level: the share of its rows seen in earlier levels (0 = all new), and its row count.</summary>
    public static Dictionary<int, (double seen, int rows)> Measure(ContentSet set)
    {
        var earlier = new HashSet<string>(StringComparer.Ordinal);
        var result = new Dictionary<int, (double, int)>();
        foreach (var level in set.Levels.OrderBy(l => l.LevelId))
        {
            var rows = Rows(level.Record);
            var seen = rows.Count(earlier.Contains);
            result[level.LevelId] = (rows.Count == 0 ? 0 : (double)seen / rows.Count, rows.Count);
            earlier.UnionWith(rows);
        }
        return result;
    }

    /// <summary>The share of the rows of levels <paramref name="from"/>..<paramref name="to"/> that earlier levels had.</summary>
    public static double Share(Dictionary<int, (double seen, int rows)> measured, int from, int to)
    {
        var range = measured.Where(p => p.Key >= from && p.Key <= to).Select(p => p.Value).ToList();
        var rows = range.Sum(r => r.rows);
        return rows == 0 ? 0 : range.Sum(r => r.seen * r.rows) / rows;
    }
}

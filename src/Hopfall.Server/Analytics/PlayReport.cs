namespace Hopfall.Server.Analytics;

/// <summary>What the page asks: install or first-start days from First to Last (both included), a level range, and the days without a record after which a player counts as lost.</summary>
public sealed record ReportQuery(DateOnly First, DateOnly Last, int FirstLevel, int LastLevel, int IdleDays);

/// <summary>
/// One level over the players who first started it in the range: the counts, how many attempts the winners needed
/// before their first win (attempts → players), and the players lost there.
/// </summary>
public sealed record LevelFunnel(int Level, LevelTally Totals, IReadOnlyDictionary<int, long> FirstWinAttempts, long Lost);

/// <summary>An install cohort; Returned holds day 1, 7 and 30, null while that day has not come yet.</summary>
public sealed record CohortRow(DateOnly Install, long Players, long?[] Returned);

public sealed record PlayReport(IReadOnlyList<LevelFunnel> Levels, IReadOnlyList<CohortRow> Cohorts, IReadOnlyList<(DateOnly Day, DayTally Tally)> Days);

/// <summary>The figures the page derives from the counts.</summary>
public static class PlayNumbers
{
    public static readonly int[] RetentionDays = [1, 7, 30];

    /// <summary>The nearest-rank percentile (0 &lt; p ≤ 1) of a histogram value → count; null when empty.</summary>
    public static int? Percentile(IReadOnlyDictionary<int, long> histogram, double p)
    {
        var total = histogram.Values.Sum();
        if (total == 0) return null;
        var rank = (long)Math.Ceiling(p * total);
        long seen = 0;
        foreach (var (value, n) in histogram.OrderBy(h => h.Key))
        {
            seen += n;
            if (seen >= rank) return value;
        }
        return histogram.Keys.Max();
    }

    public static double? Share(long part, long whole) => whole == 0 ? null : (double)part / whole;
}

using Hopfall.AllEnum;

namespace Hopfall.DataTool.Play;

/// <summary>
/// The designed difficulty curve: the share of attempts the bot must win on a level, by the
/// level's difficulty class (the first three levels are held near certain). The curve itself is
/// drawn by the difficulty each level file gives; content/Level/README.md explains it.
/// </summary>
public static class WinBands
{
    public readonly record struct Band(double Low, double High)
    {
        public bool Holds(double rate) => rate >= Low - 1e-9 && rate <= High + 1e-9;
    }

    public static readonly Band Start = new(0.9, 1.0);

    public static Band For(int level, Difficulty difficulty)
    {
        if (level <= 3) return Start;
        return difficulty switch
        {
            Difficulty.Reward => new Band(0.8, 1.0),
            Difficulty.Easy => new Band(0.8, 1.0),
            Difficulty.Normal => new Band(0.55, 0.95),
            Difficulty.Hard => new Band(0.3, 0.8),
            Difficulty.Nightmare => new Band(0.1, 0.55),
            _ => new Band(0.05, 1.0),
        };
    }

    /// <summary>
    /// True when <paramref name="won"/> of <paramref name="attempts"/> is a likely count for some
    /// win rate inside the band: neither tail beyond the band's edge is rarer than
    /// <paramref name="significance"/>. With few attempts this is the band widened by their noise.
    /// </summary>
    public static bool Plausible(Band band, int won, int attempts, double significance)
    {
        if (attempts == 0) return false;
        var atMostFromLow = Cumulative(won, attempts, band.Low);          // P(X <= won | p = low)
        var atLeastFromHigh = 1 - Cumulative(won - 1, attempts, band.High); // P(X >= won | p = high)
        return atMostFromLow >= significance && atLeastFromHigh >= significance;
    }

    /// <summary>
    /// The exact (Clopper-Pearson) interval of the win rate behind <paramref name="won"/> of
    /// <paramref name="attempts"/> at the given confidence: the rates that make the count no rarer
    /// than half the rest in either tail.
    /// </summary>
    public static (double low, double high) Interval(int won, int attempts, double confidence)
    {
        if (attempts <= 0) return (0, 1);
        var tail = (1 - confidence) / 2;
        // P(X >= won | p) grows with p: the low end is where it reaches the tail.
        var low = won == 0 ? 0 : Solve(p => 1 - Cumulative(won - 1, attempts, p), tail);
        // P(X <= won | p) falls with p: the high end is where it drops to the tail.
        var high = won == attempts ? 1 : Solve(p => -Cumulative(won, attempts, p), -tail);
        return (low, high);
    }

    // The p in [0, 1] where a rising function reaches the value, by halving.
    static double Solve(Func<double, double> rising, double value)
    {
        double a = 0, b = 1;
        for (var i = 0; i < 50; i++)
        {
            var m = (a + b) / 2;
            if (rising(m) < value) a = m; else b = m;
        }
        return (a + b) / 2;
    }

    /// <summary>Whether the interval and the band share any rate.</summary>
    public static bool Overlaps(Band band, (double low, double high) interval) => interval.high >= band.Low - 1e-9 && interval.low <= band.High + 1e-9;

    static double Cumulative(int k, int n, double p)
    {
        if (k < 0) return 0;
        if (k >= n) return 1;
        double sum = 0;
        for (var i = 0; i <= k; i++) sum += Choose(n, i) * Math.Pow(p, i) * Math.Pow(1 - p, n - i);
        return Math.Min(1, sum);
    }

    static double Choose(int n, int k)
    {
        double r = 1;
        for (var i = 1; i <= k; i++) r = r * (n - k + i) / i;
        return r;
    }
}

using System.Globalization;
using System.Text.RegularExpressions;

namespace Hopfall.Server.Analytics;

/// <summary>What the level check's bot measured for one level: its difficulty, the band its win rate should lie in, and the share it won.</summary>
public sealed record LevelPrediction(int Level, string Difficulty, double BandLow, double BandHigh, double BotWon);

/// <summary>
/// Reads the bot's table of measured win rates (a Markdown table written by the level check). Columns are found by
/// their header, so columns added later are passed over; a row that does not read is skipped and named.
/// </summary>
public static partial class LevelPredictions
{
    // A note may follow the figures, as in "98 % (off)".
    [GeneratedRegex(@"^\s*(\d+(?:\.\d+)?)\s*%\s*[-–]\s*(\d+(?:\.\d+)?)\s*%", RegexOptions.CultureInvariant)]
    private static partial Regex BandText();
    [GeneratedRegex(@"^\s*(\d+(?:\.\d+)?)\s*%", RegexOptions.CultureInvariant)]
    private static partial Regex PercentText();

    public static IReadOnlyDictionary<int, LevelPrediction> Parse(string markdown, Action<string>? problem = null)
    {
        var result = new SortedDictionary<int, LevelPrediction>();
        int level = -1, difficulty = -1, band = -1, won = -1;
        foreach (var raw in markdown.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith('|')) { level = -1; continue; }
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (level < 0)
            {
                level = Array.IndexOf(cells, "Level");
                difficulty = Array.IndexOf(cells, "Difficulty");
                band = Array.IndexOf(cells, "Band");
                won = Array.IndexOf(cells, "Won");
                if (band < 0 || won < 0) level = -1;
                continue;
            }
            if (cells.All(c => c.Length > 0 && c.Trim('-', ':').Length == 0)) continue; // the rule under the header
            if (cells.Length <= Math.Max(Math.Max(level, band), Math.Max(won, difficulty))
                || !int.TryParse(cells[level], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                || BandText().Match(cells[band]) is not { Success: true } b || PercentText().Match(cells[won]) is not { Success: true } w)
            {
                problem?.Invoke("level rates: row not read: " + line);
                continue;
            }
            double P(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture) / 100;
            result[n] = new LevelPrediction(n, difficulty >= 0 ? cells[difficulty] : "", P(b.Groups[1]), P(b.Groups[2]), P(w.Groups[1]));
        }
        return result;
    }

    /// <summary>The table at <paramref name="path"/>; empty (and said) when it is missing or unreadable.</summary>
    public static IReadOnlyDictionary<int, LevelPrediction> Load(string path, Action<string> problem)
    {
        try
        {
            return Parse(File.ReadAllText(path), problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem("level rates not read from " + path + ": " + e.Message);
            return new Dictionary<int, LevelPrediction>();
        }
    }
}

/// <summary>Whether an observed win rate is out of its band by more than chance would explain.</summary>
public static class BandTest
{
    /// <summary>Chance of a result this far out when the true rate is at the nearest edge of the band.</summary>
    public const double Level = 0.01;
    /// <summary>Fewer finished attempts than this say too little to flag a level.</summary>
    public const long MinAttempts = 30;

    /// <summary>−1: harder than the band (too few wins), +1: easier, 0: within or not significant; with the one-sided p-value.</summary>
    public static (int Side, double P) Check(long wins, long attempts, double low, double high)
    {
        if (attempts < MinAttempts) return (0, 1);
        var rate = (double)wins / attempts;
        if (rate < low)
        {
            var p = Tail(wins, attempts, low, below: true);
            return (p < Level ? -1 : 0, p);
        }
        if (rate > high)
        {
            var p = Tail(wins, attempts, high, below: false);
            return (p < Level ? 1 : 0, p);
        }
        return (0, 1);
    }

    /// <summary>P(X ≤ k) or P(X ≥ k) for X ~ Binomial(n, p), summed in logs from k outwards until the terms no longer count.</summary>
    public static double Tail(long k, long n, double p, bool below)
    {
        if (p <= 0) return below ? 1 : (k <= 0 ? 1 : 0);
        if (p >= 1) return below ? (k >= n ? 1 : 0) : 1;
        double LogPmf(long i) => LogChoose(n, i) + i * Math.Log(p) + (n - i) * Math.Log(1 - p);
        var top = LogPmf(k);
        double sum = 0;
        for (var i = k; below ? i >= 0 : i <= n; i += below ? -1 : 1)
        {
            var term = Math.Exp(LogPmf(i) - top);
            sum += term;
            if (term < 1e-17 * sum) break;
        }
        return Math.Min(1, Math.Exp(top) * sum);
    }

    static double LogChoose(long n, long k) => LogFactorial(n) - LogFactorial(k) - LogFactorial(n - k);

    static double LogFactorial(long n)
    {
        if (n < 2) return 0;
        if (n < 64)
        {
            double s = 0;
            for (var i = 2; i <= n; i++) s += Math.Log(i);
            return s;
        }
        // Stirling's series; far below a double's error from here on.
        double x = n;
        return x * Math.Log(x) - x + 0.5 * Math.Log(2 * Math.PI * x) + 1 / (12 * x) - 1 / (360 * x * x * x);
    }
}

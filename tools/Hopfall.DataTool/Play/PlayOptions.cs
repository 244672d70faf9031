/*
 * Parses the options that follow the tool's command, then plays levels and reports on them.
 * Program calls Parse first and, for check or play, hands the result to PlayLevels, which gets the
 * rates from LevelCheck, prints a line per level and the summaries and, with Plot set, writes the
 * chart and the table. One list of rates feeds console, picture and table, so all three describe
 * the same run.
 */
using System.Diagnostics;
using System.Globalization;

namespace Hopfall.DataTool.Play;

/// <summary>The command line of the playing check, and the run it asks for.</summary>
public sealed class PlayOptions
{
    public const int CheckSeeds = 200;

    public string? Root { get; private set; }
    /// <summary>
    /// Empty means that no level was named, which PlayLevels passes on as null.
    /// </summary>
    public List<int> Levels { get; } = new();
    public int Seeds { get; private set; } = CheckSeeds;
    // Half the processors: the check shares the machine.
    public int Workers { get; private set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    public bool Plot { get; private set; }
    public bool NoPlay { get; private set; }

    /// <summary>
    /// Returns null at the first argument it cannot use; Program then prints the arguments and
    /// exits with 2.
    /// </summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args)
    {
        var o = new PlayOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Reads the value after the current option and moves i onto it, so the loop does not
            // take it for an argument of its own. A missing value, a sign or a zero fails:
            // "--seeds 0" makes Parse return null.
            bool Number(out int n) { n = 0; return i + 1 < args.Count && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0; }
            switch (a)
            {
                case "--seeds": if (!Number(out var s)) return null; o.Seeds = s; break;
                case "--workers": if (!Number(out var w)) return null; o.Workers = w; break;
                case "--plot": o.Plot = true; break;
                case "--no-play": o.NoPlay = true; break;
                case "--root": if (i + 1 >= args.Count) return null; o.Root = args[++i]; break;
                default:
                    // A plain number that fits an int is taken as a level even if a folder bears
                    // that name; such a folder needs --root. Another word becomes the root only
                    // while none is set and the folder exists.
                    if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) o.Levels.Add(level);
                    else if (o.Root == null && Directory.Exists(a)) o.Root = a;
                    else return null;
                    break;
            }
        }
        return o;
    }

    public const string RatesFile = "rates.md";
    /// <summary>The rates of the check before its player was limited to what the window draws, for the plot.</summary>
    public const string EarlierRatesFile = "rates-earlier.md";

    /// <summary>The measured rates as a table for the levels' README.</summary>
    static string RatesTable(IReadOnlyList<LevelRate> rates, int seeds)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("# Measured win rates");
        w.WriteLine();
        w.WriteLine($"Written by `dotnet run --project tools/Hopfall.DataTool -- check --plot` ({seeds} attempts a level, each a fresh game played by the bot).");
        w.WriteLine();
        w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Interval: the win rate's exact binomial interval at {LevelRate.Confidence:P0}. Window: seconds from a row's first drawn frame to the last press of the shortest crossing that meets it in the middle column, after a {DecisionWindow.ReactionSeconds} s reaction (at least {DecisionWindow.Floor} s). Seen: the share of the level's rows that an earlier level has verbatim."));
        w.WriteLine();
        // CurvePlot.ReadWon finds the level and Won by position, so the columns up to Won must
        // keep their places for a saved table to be read back.
        w.WriteLine("| Level | Difficulty | Band | Won | Lost to | Interval | Window | Seen |");
        w.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in rates)
        {
            var losses = string.Join(", ", r.Losses.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.cause} {l.share:P0}")));
            var (low, high) = r.Interval;
            // The invariant culture writes 0.87 as "87 %", and ReadWon cuts the figure at that
            // space.
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Difficulty} | {r.Band.Low:P0}-{r.Band.High:P0} | {r.Rate:P0}{(r.Band.Holds(r.Rate) ? "" : " (off)")} | {(losses.Length > 0 ? losses : "-")} | {low:P0}-{high:P0} | {r.Window:0.00} s{(r.WindowHolds ? "" : " (short)")} | {r.Seen:P0} |"));
        }
        return w.ToString();
    }

    /// <summary>Plays the levels, prints each level's rate and losses; with <paramref name="judge"/> a level off its band is a fault.</summary>
    public static int PlayLevels(ContentSet set, string root, PlayOptions o, bool judge)
    {
        var clock = Stopwatch.StartNew();
        var only = o.Levels.Count > 0 ? o.Levels : null;
        List<LevelRate> rates;
        try
        {
            rates = LevelCheck.Play(set, RepoPaths.Resources(root), only, o.Seeds, o.Workers, Console.IsErrorRedirected ? null : Console.Error);
        }
        catch (AggregateException e)
        {
            // Exceptions from the play arrive bundled. Each is printed and the run ends with 1,
            // judged or not, before a chart or table is written.
            foreach (var inner in e.InnerExceptions) Console.Error.WriteLine("level play failed: " + inner);
            return 1;
        }
        var off = 0;
        foreach (var r in rates)
        {
            var fits = r.Fits;
            if (!fits) off++;
            Console.WriteLine((fits ? "  " : "! ") + r.Describe());
        }
        var novelty = Novelty.Measure(set);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rows seen in an earlier level: {Novelty.Share(novelty, Novelty.LateFrom, int.MaxValue):P0} of levels {Novelty.LateFrom} on (at most {Novelty.LateLimit:P0}), {Novelty.Share(novelty, 25, Novelty.LateFrom - 1):P0} of 25-{Novelty.LateFrom - 1}"));
        // Levels that no sequence entry points to. They are reported but not added to off, so they
        // do not affect the exit status.
        var unlisted = set.Levels.Where(l => set.Sequence.All(g => g.Record.LevelId != l.LevelId)).Select(l => l.LevelId).OrderBy(n => n).ToList();
        if (unlisted.Count > 0)
            Console.WriteLine($"note: {unlisted.Count} level file(s) are not in the level sequence (content/GuideLevelData), so the game does not reach them yet; played as the level of their own number: {string.Join(' ', unlisted)}");
        var attempts = rates.Sum(r => r.Attempts.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"played {attempts} attempts of {rates.Count} levels ({o.Seeds} seeds each) on {o.Workers} workers in {clock.Elapsed.TotalSeconds:0.0} s; {off} level(s) off their band or short of time"));
        // This applies to play as well as check. Both output files are replaced with the levels of
        // this run alone, while the earlier rates are only read; if their file is missing, ReadWon
        // gives an empty dictionary and no grey line is drawn.
        if (o.Plot)
        {
            var png = Path.Combine(RepoPaths.Content(root), "Level", CurvePlot.FileName);
            var earlier = CurvePlot.ReadWon(Path.Combine(RepoPaths.Content(root), "Level", EarlierRatesFile));
            CurvePlot.Write(png, rates, Path.Combine(RepoPaths.Resources(root), "Fonts", "NotoSansSC-Regular.ttf"), earlier);
            var table = Path.Combine(RepoPaths.Content(root), "Level", RatesFile);
            File.WriteAllText(table, RatesTable(rates, o.Seeds));
            Console.WriteLine($"drew {Path.GetRelativePath(root, png)} and wrote {Path.GetRelativePath(root, table)}");
        }
        // Without judge the marks are only information: play returns 0 even with levels off.
        return judge && off > 0 ? 1 : 0;
    }
}

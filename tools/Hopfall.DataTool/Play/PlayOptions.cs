using System.Diagnostics;
using System.Globalization;

namespace Hopfall.DataTool.Play;

/// <summary>The command line of the playing check, and the run it asks for.</summary>
public sealed class PlayOptions
{
    public const int CheckSeeds = 40;

    public string? Root { get; private set; }
    public List<int> Levels { get; } = new();
    public int Seeds { get; private set; } = CheckSeeds;
    public int Workers { get; private set; } = Math.Max(1, Environment.ProcessorCount - 1);
    public bool Plot { get; private set; }
    public bool NoPlay { get; private set; }

    public static PlayOptions? Parse(IReadOnlyList<string> args)
    {
        var o = new PlayOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            bool Number(out int n) { n = 0; return i + 1 < args.Count && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0; }
            switch (a)
            {
                case "--seeds": if (!Number(out var s)) return null; o.Seeds = s; break;
                case "--workers": if (!Number(out var w)) return null; o.Workers = w; break;
                case "--plot": o.Plot = true; break;
                case "--no-play": o.NoPlay = true; break;
                case "--root": if (i + 1 >= args.Count) return null; o.Root = args[++i]; break;
                default:
                    if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) o.Levels.Add(level);
                    else if (o.Root == null && Directory.Exists(a)) o.Root = a;
                    else return null;
                    break;
            }
        }
        return o;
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
            foreach (var inner in e.InnerExceptions) Console.Error.WriteLine("level play failed: " + inner);
            return 1;
        }
        var off = 0;
        foreach (var r in rates)
        {
            var fits = r.Band.Holds(r.Rate);
            if (!fits) off++;
            Console.WriteLine((fits ? "  " : "! ") + r.Describe());
        }
        var attempts = rates.Sum(r => r.Attempts.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"played {attempts} attempts of {rates.Count} levels ({o.Seeds} seeds each) on {o.Workers} workers in {clock.Elapsed.TotalSeconds:0.0} s; {off} level(s) off their band"));
        if (o.Plot)
        {
            var png = Path.Combine(RepoPaths.Content(root), "Level", CurvePlot.FileName);
            CurvePlot.Write(png, rates);
            Console.WriteLine("drew " + Path.GetRelativePath(root, png));
        }
        return judge && off > 0 ? 1 : 0;
    }
}

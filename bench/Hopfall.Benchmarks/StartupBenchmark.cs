/*
 * Times how long the built game takes from process start until it reports that it can be played.
 * Each run starts the executable with a data folder, waits for the one report line on its standard
 * output and turns it into a sample; runs without a report are kept but marked as failed. The
 * fresh runs come first, and the last of them leaves the folder that the second series uses. Each
 * series is then printed as median, minimum and maximum.
 */
using System.Diagnostics;
using System.Globalization;

namespace Hopfall.Benchmarks;

/// <summary>
/// Runs the built game (the executable itself, not through the SDK) five times with a fresh data
/// folder and five times with the folder those runs left, and times process start → the main panel
/// takes a press on its play button. The game reports its own phases (HOPFALL_STARTUP_PROBE); the
/// total is also timed from outside, from the moment the process is started.
/// </summary>
public static class StartupBenchmark
{
    /// <summary>
    /// Compared only with the time taken from outside, which includes creating the process.
    /// </summary>
    const double GoalSeconds = 1.0;

    /// <summary>
    /// Returns 2 when there is no executable and 0 once both series have run, even if some runs
    /// gave no report.
    /// </summary>
    public static int Run(string? executable, int runs = 5)
    {
        var exe = executable ?? DefaultExecutable();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine($"No game executable at '{exe}'. Build it first: dotnet build -c Release src/Hopfall.Desktop (or pass the path).");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows())
            Console.WriteLine("note: DISPLAY is not set; run under a display (Xvfb :N) for the window to open");
        Console.WriteLine($"startup of {exe}");
        var data = Path.Combine(Path.GetTempPath(), "hopfall-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fresh = new List<Sample>();
            for (var i = 0; i < runs; i++)
            {
                // Deleting before a run, not after it, makes each run start without the folder and
                // still leaves the last one's data for the next loop.
                if (Directory.Exists(data)) Directory.Delete(data, true);
                fresh.Add(Once(exe, data));
            }
            var existing = new List<Sample>();
            for (var i = 0; i < runs; i++) existing.Add(Once(exe, data));
            Print("fresh data folder", fresh);
            Print("existing data folder", existing);
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Times are in seconds. A run without a report has NaN in each of them and Ok false, and Print
    /// filters on Ok.
    /// </summary>
    public readonly record struct Sample(double FirstFrame, double Panel, double Interactive, double Outside, bool Ok);

    static Sample Once(string exe, string data)
    {
        var psi = new ProcessStartInfo(exe, new[] { "--data-dir", data })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        psi.Environment["HOPFALL_STARTUP_PROBE"] = "1";
        // TryAdd keeps a value that the caller's environment already sets.
        psi.Environment.TryAdd("ALSOFT_DRIVERS", "null");
        // Started before the process, so the cost of creating it is in the outside time.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is redirected, so it has to be read: a full pipe would block the game.
        // The text itself is dropped.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        var outside = double.NaN;
        string? report = null;
        // Ends at the first report line, or at null when the game closes its output without one.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("startup:", StringComparison.Ordinal)) continue;
            outside = clock.Elapsed.TotalSeconds;
            report = line;
            break;
        }
        // Goes on reading after the report so that later output can't fill the pipe and stop the
        // game from exiting.
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) p.Kill(true);
        if (report == null) return new Sample(double.NaN, double.NaN, double.NaN, double.NaN, false);
        return new Sample(Field(report, "first-frame"), Field(report, "main-panel"), Field(report, "interactive"), outside, true);
    }

    /// <summary>
    /// Takes the number after a name, up to the next space or the end of the line: "first-frame
    /// 0.412 main-panel 0.730" gives 0.412 for first-frame. A missing name gives NaN. Parsing is
    /// culture-invariant, so the decimal sign must be a point.
    /// </summary>
    static double Field(string line, string name)
    {
        var at = line.IndexOf(name + " ", StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        var rest = line[(at + name.Length + 1)..];
        var end = rest.IndexOf(' ');
        return double.Parse(end < 0 ? rest : rest[..end], CultureInfo.InvariantCulture);
    }

    static void Print(string what, List<Sample> runs)
    {
        var ok = runs.Where(r => r.Ok).ToList();
        Console.WriteLine($"{what}: {ok.Count} of {runs.Count} runs reached the main panel");
        // Line reads the first and last values, so it must not be given an empty series.
        if (ok.Count == 0) return;
        Line("  first frame", ok.Select(r => r.FirstFrame));
        Line("  main panel drawn", ok.Select(r => r.Panel));
        Line("  play button takes a press", ok.Select(r => r.Interactive));
        Line("  same, timed from outside", ok.Select(r => r.Outside), GoalSeconds);
    }

    static void Line(string name, IEnumerable<double> values, double? goal = null)
    {
        var v = values.OrderBy(x => x).ToArray();
        // The middle of the sorted values: index 2 of 5. For an even count it is the upper of the
        // two middle ones, index 3 of 6.
        var median = v[v.Length / 2];
        var text = FormattableString.Invariant($"{name,-30} median {median:0.000} s  min {v[0]:0.000} s  max {v[^1]:0.000} s");
        // The slowest run decides "met". With a goal of 1.0, a median of 0.9 and a maximum of 1.2,
        // the text is "met by the median, not by every run".
        if (goal is double g)
            text += FormattableString.Invariant($"   goal ≤ {g:0.0} s: {(v[^1] <= g ? "met" : median <= g ? "met by the median, not by every run" : "not met")}");
        Console.WriteLine(text);
    }

    /// <summary>
    /// Climbs from the benchmark's own folder to the one holding Hopfall.sln and builds the release
    /// path from there. The path isn't checked here; Run tests that the file exists and also
    /// handles null.
    /// </summary>
    static string? DefaultExecutable()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hopfall.sln")))
                return Path.Combine(d.FullName, "src", "Hopfall.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Hopfall.exe" : "Hopfall");
        return null;
    }
}

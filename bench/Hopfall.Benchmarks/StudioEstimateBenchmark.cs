/*
 * Times the bot estimate for each level of the repository's content, one level after another, and
 * compares the slowest with a goal. Run first measures the content check on a single draft, then
 * opens each level, starts its estimate and waits for it before going on, so that levels do not
 * compete for the workers. It ends with the minimum, median and maximum.
 */
using System.Diagnostics;
using System.Globalization;
using Hopfall.DataTool;
using Hopfall.Studio;

namespace Hopfall.Benchmarks;

/// <summary>
/// The studio's bot estimate: how long the 40-seed run takes, from the edit to the figures on
/// screen, for every level of the content, on the studio's default workers.
/// </summary>
public static class StudioEstimateBenchmark
{
    /// <summary>
    /// Used in the printed verdict only: a missed goal still returns 0.
    /// </summary>
    public const double GoalSeconds = 10;

    public static int Run(string[] args)
    {
        var root = RepoPaths.FindRoot(Environment.CurrentDirectory) ?? RepoPaths.FindRoot(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.Error.WriteLine("run it from inside the repository: it reads content/");
            return 2;
        }
        // The seed count is the second argument. NumberStyles.None takes digits alone, so "-5",
        // "abc" and also 0 fall back to BotEstimate.Seeds.
        var seeds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : BotEstimate.Seeds;
        var content = new StudioContent(root);
        // The checks run on the main thread at every edit: what one costs.
        var sample = content.Open(content.LevelIds.Last());
        // One call outside the clock, so first-use costs stay out of the mean of the 20 that
        // follow.
        content.Check(sample);
        var checkClock = Stopwatch.StartNew();
        const int checks = 20;
        for (var i = 0; i < checks; i++) content.Check(sample);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"content check of one edit (main thread): {checkClock.Elapsed.TotalMilliseconds / checks:0.0} ms (a frame is 16.7 ms)"));
        var times = new List<(int level, double seconds, string rate)>();
        Console.WriteLine($"studio estimate: {seeds} seeds a level, {Math.Max(1, Environment.ProcessorCount - 1)} workers, {content.LevelIds.Count} levels");
        foreach (var id in content.LevelIds)
        {
            var draft = content.Open(id);
            var clock = Stopwatch.StartNew();
            var estimate = BotEstimate.Start(content, draft, seeds);
            estimate.Task.GetAwaiter().GetResult();
            var seconds = clock.Elapsed.TotalSeconds;
            // An estimate without a result shows its error, or "?" if it has none; its time still
            // counts in the summary.
            var rate = estimate.Result is { } r ? string.Create(CultureInfo.InvariantCulture, $"{r.Won}/{r.Attempts.Count}") : estimate.Error ?? "?";
            times.Add((id, seconds, rate));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {id,3}  {seconds,5:0.0} s  won {rate}"));
        }
        var sorted = times.Select(t => t.seconds).Order().ToList();
        // An even count takes the mean of the middle two: 2, 4, 6 and 9 seconds give (4 + 6) / 2 =
        // 5.
        var median = sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        var slowest = times.MaxBy(t => t.seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"time to a {seeds}-seed estimate: min {sorted.FirstOrDefault():0.0} s, median {median:0.0} s, max {sorted.LastOrDefault():0.0} s (level {slowest.level}); goal <= {GoalSeconds:0} s for every level: {(sorted.LastOrDefault() <= GoalSeconds ? "met" : "NOT met")}"));
        return 0;
    }
}

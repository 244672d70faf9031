using System.Diagnostics;
using System.Globalization;
using Hopfall.AllEnum;

namespace Hopfall.DataTool.Play;

/// <summary>What the bot made of one level over its seeds.</summary>
public sealed record LevelRate(int Level, Difficulty Difficulty, WinBands.Band Band, IReadOnlyList<Attempt> Attempts,
    float Window = float.NaN, double Seen = 0)
{
    /// <summary>The confidence of the interval each band test gives.</summary>
    public const double Confidence = 0.95;

    public int Won => Attempts.Count(a => a.Ending == Ending.Won);
    public double Rate => Attempts.Count == 0 ? 0 : (double)Won / Attempts.Count;
    public (double low, double high) Interval => WinBands.Interval(Won, Attempts.Count, Confidence);

    /// <summary>The rate lies in the band, a person has time to decide on each row, and the level is no cliff.</summary>
    public bool Fits => Band.Holds(Rate) && WindowHolds && !Cliff;

    /// <summary>Set by the check: the level falls more than <see cref="LevelCheck.MostDrop"/> below the one before it, unmarked.</summary>
    public bool Cliff { get; init; }
    public bool WindowHolds => float.IsNaN(Window) || Window >= DecisionWindow.Floor;

    /// <summary>Share of the attempts lost to each cause.</summary>
    public IEnumerable<(Ending cause, double share)> Losses =>
        Attempts.Where(a => a.Ending != Ending.Won).GroupBy(a => a.Ending).OrderBy(g => g.Key)
            .Select(g => (g.Key, (double)g.Count() / Attempts.Count));

    public string Describe()
    {
        var losses = string.Join(", ", Losses.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.cause} {l.share:P0}")));
        var secs = Attempts.Count == 0 ? 0 : Attempts.Average(a => a.Seconds);
        var (low, high) = Interval;
        return string.Create(CultureInfo.InvariantCulture,
            $"level {Level,3} {Difficulty,-9} won {Won,3}/{Attempts.Count,-3} {Rate,5:P0}{(Cliff ? " (cliff)" : "")} ({low:P0}-{high:P0} at {Confidence:P0})  band {Band.Low:P0}-{Band.High:P0}  window {Window,5:0.00}s{(WindowHolds ? "" : " (short)")}  seen {Seen,4:P0}  {secs,4:0}s{(losses.Length > 0 ? "  lost: " + losses : "")}");
    }
}

/// <summary>
/// The check that plays: every level of the content over many seeds, each attempt a fresh game
/// played by the <see cref="HumanBot"/>, in parallel; each level's win rate must lie in its band.
/// </summary>
public static class LevelCheck
{
    /// <summary>The data files the game should play: the content's, with a plain sequence entry for any level file it does not list.</summary>
    public static SortedDictionary<string, byte[]> PlayData(ContentSet set)
    {
        var files = ContentCompiler.Build(set);
        var sequence = set.Sequence.Select(s => s.Record).ToList();
        foreach (var l in set.Levels.Where(l => sequence.All(s => s.GuideId != l.LevelId)))
            sequence.Add(new GuideLevelBaseInfo { GuideId = l.LevelId, LevelId = l.LevelId, GuideType = GuideType.Editor, Text = "" });
        var path = DataPath.GuideLevelData + "/GuideLevelBaseInfo";
        files[path + NormalSerializaed.extension] = NormalSerializaed.Serialize(sequence.OrderBy(s => s.GuideId).ToList())!;
        files.Remove(path + JsonSerializaed.extension);
        return files;
    }

    /// <summary>The level numbers a player meets, with the difficulty of the file each plays.</summary>
    public static List<(int level, Difficulty difficulty)> Levels(ContentSet set)
    {
        var byFile = set.Levels.ToDictionary(l => l.LevelId, l => l.Record.Difficulty);
        var listed = set.Sequence.Select(s => s.Record).Where(s => byFile.ContainsKey(s.LevelId)).ToDictionary(s => s.GuideId, s => byFile[s.LevelId]);
        foreach (var l in set.Levels.Where(l => !listed.ContainsKey(l.LevelId) && set.Sequence.All(s => s.Record.GuideId != l.LevelId)))
            listed[l.LevelId] = l.Record.Difficulty;
        return listed.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)).ToList();
    }

    // The level file a level number plays (the sequence may point a number at another file).
    static int FileOf(ContentSet set, int level) => set.Sequence.FirstOrDefault(s => s.Record.GuideId == level)?.Record.LevelId ?? level;

    /// <param name="done">Hears each attempt as it ends (on a worker thread).</param>
    /// <param name="cancel">Stops the run between attempts; the run then throws <see cref="OperationCanceledException"/>.</param>
    public static List<LevelRate> Play(ContentSet set, string resourcesRoot, IEnumerable<int>? only, int seeds, int workers, TextWriter? progress,
        Action<Attempt>? done = null, CancellationToken cancel = default)
    {
        var levels = Levels(set).Where(l => only == null || only.Contains(l.level)).ToList();
        // Later (longer) levels first, so the last worker is not left alone with a long one; a job
        // of a few seeds keeps the workers evenly busy.
        const int seedsPerJob = 5;
        var jobs = levels.OrderByDescending(l => l.level)
            .SelectMany(l => Enumerable.Range(1, seeds).Chunk(seedsPerJob).Select(c => (l.level, c))).ToList();
        var bar = new ProgressBar(progress, levels.Count * seeds);
        var windows = new Dictionary<int, float>();
        var attempts = IsolatedPlay.Run(jobs, resourcesRoot, PlayData(set), workers, a => { bar.Tick(); done?.Invoke(a); }, windows, cancel);
        bar.Done();
        var novelty = Novelty.Measure(set);
        var rates = levels.Select(l => new LevelRate(l.level, l.difficulty, WinBands.For(l.level, l.difficulty),
            attempts.Where(a => a.Level == l.level).ToList(),
            windows.TryGetValue(l.level, out var w) ? w : float.NaN,
            novelty.TryGetValue(FileOf(set, l.level), out var n) ? n.seen : 0)).ToList();
        return MarkCliffs(set, rates);
    }

    /// <summary>The most a non-bonus level may fall below the non-bonus level before it, unless its source says why.</summary>
    public const double MostDrop = 0.25;

    /// <summary>Marks every level that falls more than <see cref="MostDrop"/> below the previous non-bonus level played, unmarked in its source.</summary>
    public static List<LevelRate> MarkCliffs(ContentSet set, List<LevelRate> rates)
    {
        LevelRate? before = null;
        for (var i = 0; i < rates.Count; i++)
        {
            var r = rates[i];
            if (r.Difficulty == Difficulty.Reward) continue;
            var steep = set.Levels.FirstOrDefault(l => l.LevelId == FileOf(set, r.Level))?.Steep != null;
            if (before != null && before.Level == r.Level - 1 - (rates.Any(x => x.Level == r.Level - 1 && x.Difficulty == Difficulty.Reward) ? 1 : 0)
                && before.Rate - r.Rate > MostDrop + 1e-9 && !steep)
                rates[i] = r = r with { Cliff = true };
            before = r;
        }
        return rates;
    }

    /// <summary>A one-line bar on a terminal; nothing when there is no writer.</summary>
    sealed class ProgressBar(TextWriter? writer, int total)
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        int done;
        long shownAt = -1000;

        public void Tick()
        {
            var n = Interlocked.Increment(ref done);
            if (writer == null) return;
            lock (this)
            {
                if (n < total && clock.ElapsedMilliseconds - shownAt < 200) return;
                shownAt = clock.ElapsedMilliseconds;
                const int width = 40;
                var fill = total == 0 ? width : n * width / total;
                writer.Write(string.Create(CultureInfo.InvariantCulture,
                    $"\r[{new string('#', fill)}{new string('.', width - fill)}] {n}/{total} attempts  {clock.Elapsed.TotalSeconds:0}s "));
                writer.Flush();
            }
        }

        public void Done()
        {
            if (writer == null) return;
            writer.WriteLine();
        }
    }
}

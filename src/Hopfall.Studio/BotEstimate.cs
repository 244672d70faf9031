using Hopfall.DataTool;
using Hopfall.DataTool.Play;

namespace Hopfall.Studio;

/// <summary>
/// The bot's estimate of one draft: the level check's own play of the draft over its seeds, on
/// worker threads. The main thread only reads the counters; a new edit cancels the run.
/// </summary>
public sealed class BotEstimate
{
    public const int Seeds = 40;
    /// <summary>The interval shown beside the win rate.</summary>
    public const double Confidence = 0.90;

    readonly CancellationTokenSource cancel = new();
    int done;

    public int Total { get; }
    public int Done => Volatile.Read(ref done);
    public LevelRate? Result { get; private set; }
    public string? Error { get; private set; }
    public bool Finished => Result != null || Error != null;
    public WinBands.Band Band { get; }
    public Task Task { get; }

    BotEstimate(ContentSet set, int level, WinBands.Band band, string resourcesDir, int seeds, int workers)
    {
        Total = seeds;
        Band = band;
        var token = cancel.Token;
        Task = Task.Run(() =>
        {
            try
            {
                var rates = LevelCheck.Play(set, resourcesDir, [level], seeds, workers, null, _ => Interlocked.Increment(ref done), token);
                Result = rates.FirstOrDefault() ?? throw new InvalidOperationException($"level {level} was not played");
            }
            catch (OperationCanceledException) { Error = "cancelled"; }
            catch (Exception e)
            {
                Error = (e is AggregateException { InnerExceptions.Count: > 0 } a ? a.InnerExceptions[0] : e).Message;
                Debug.LogWarningFormat("The bot estimate failed: {0}", e);
            }
        });
    }

    BotEstimate(LevelRate result)
    {
        Total = done = result.Attempts.Count;
        Band = result.Band;
        Result = result;
        Task = Task.CompletedTask;
    }

    /// <summary>An estimate already made (a replay's, or a test's).</summary>
    internal static BotEstimate Of(LevelRate result) => new(result);

    /// <summary>Starts the estimate of the draft at once on worker threads.</summary>
    public static BotEstimate Start(StudioContent content, LevelDraft draft, int seeds = Seeds, int? workers = null) =>
        new(content.With(draft), content.LevelNumber(draft), content.Band(draft), content.ResourcesDir, seeds,
            workers ?? Math.Max(1, Environment.ProcessorCount - 1));

    public void Cancel()
    {
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The win rate's Wilson interval at <see cref="Confidence"/>.</summary>
    public static (double Low, double High) Interval(int won, int attempts)
    {
        if (attempts == 0) return (0, 1);
        const double z = 1.6448536269514722; // two-sided 90 %
        var n = (double)attempts;
        var p = won / n;
        var centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / (1 + z * z / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    public double MeanSeconds => Result is { Attempts.Count: > 0 } r ? r.Attempts.Average(a => a.Seconds) : 0;

    /// <summary>True when the measured rate lies in the band.</summary>
    public bool InBand => Result != null && Band.Holds(Result.Rate);
}

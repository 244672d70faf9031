using Hopfall.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hopfall.Server;

/// <summary>Removes expired sessions and records past their retention, at start and then every few minutes.</summary>
public sealed class Housekeeping(IGameStore store, ServerOptions options, ActionHandler handler, TimeProvider time, ILogger log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(Math.Max(0.1, options.CleanupMinutes)), time);
        do
        {
            handler.Refusals.Flush();
            try { await CleanOnce(stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                // The database may be down for a while; the next pass tries again.
                log.LogWarning("clean-up failed: {Reason}", e.Message);
            }
        }
        while (await Tick(timer, stop).ConfigureAwait(false));
    }

    static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>One pass; how many sessions and records went.</summary>
    public async Task<(int Sessions, int Records)> CleanOnce(CancellationToken cancel)
    {
        DateTime? before = options.RecordRetentionDays > 0 ? time.GetUtcNow().UtcDateTime.AddDays(-options.RecordRetentionDays) : null;
        var done = await store.CleanAsync(before, cancel).ConfigureAwait(false);
        if (done.Records > 0) log.LogInformation("removed {Records} records older than {Days} days", done.Records, options.RecordRetentionDays);
        return done;
    }
}

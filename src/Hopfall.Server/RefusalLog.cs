using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Hopfall.Server;

/// <summary>
/// Refused requests, logged at most once a minute per address and reason: a probe or a broken client
/// would otherwise fill the log with one line per request. The lines that were held back are counted.
/// </summary>
public sealed class RefusalLog(ILogger log, TimeProvider time)
{
    static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    readonly ConcurrentDictionary<(string Address, string Reason), Entry> entries = new();

    sealed class Entry
    {
        public DateTimeOffset Next;
        public long Held;
    }

    /// <summary>Counts one refusal and logs it unless one of its kind was logged less than a minute ago.</summary>
    public void Refused(string address, string reason, string detail)
    {
        Metrics.Refused(reason);
        var now = time.GetUtcNow();
        var entry = entries.GetOrAdd((address, reason), _ => new Entry());
        long held;
        lock (entry)
        {
            if (now < entry.Next)
            {
                entry.Held++;
                return;
            }
            held = entry.Held;
            entry.Held = 0;
            entry.Next = now + Interval;
        }
        if (held > 0) log.LogWarning("refused {Address}: {Reason}: {Detail} ({Held} more like it in the last minute)", address, reason, detail, held);
        else log.LogWarning("refused {Address}: {Reason}: {Detail}", address, reason, detail);
    }

    /// <summary>Logs what was held back past its minute and forgets quiet addresses.</summary>
    public void Flush()
    {
        var now = time.GetUtcNow();
        foreach (var (key, entry) in entries)
        {
            long held;
            lock (entry)
            {
                if (now < entry.Next) continue;
                held = entry.Held;
                entry.Held = 0;
            }
            if (held > 0) log.LogWarning("refused {Address}: {Reason}: {Held} more in the last minute", key.Address, key.Reason, held);
            entries.TryRemove(new KeyValuePair<(string, string), Entry>(key, entry));
        }
    }

    /// <summary>The address part of "address:port" or "address:port #request".</summary>
    public static string AddressOf(string peer)
    {
        var mark = peer.IndexOf(" #", StringComparison.Ordinal);
        if (mark >= 0) peer = peer[..mark];
        var colon = peer.LastIndexOf(':');
        return colon > 0 ? peer[..colon] : peer;
    }
}

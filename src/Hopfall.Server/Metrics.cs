/*
 * Counts and times the server's work through one static meter, so callers record with a plain call
 * and hold no instrument of their own. GameServer adds the meter to OpenTelemetry, whose
 * Prometheus exporter serves the figures. Both Timed overloads note a start, await the store call
 * and let Took record the milliseconds.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Hopfall.Server;

/// <summary>What an operator watches: requests, refusals by reason, records stored, store latency, open TCP connections.</summary>
public static class Metrics
{
    /// <summary>
    /// GameServer passes this name to AddMeter; instruments of a meter not added there are not
    /// exported.
    /// </summary>
    public const string MeterName = "Hopfall.Server";
    static readonly Meter Meter = new(MeterName);
    static readonly Counter<long> Requests = Meter.CreateCounter<long>("hopfall_requests", description: "game requests handled, by action");
    static readonly Counter<long> Refusals = Meter.CreateCounter<long>("hopfall_refusals", description: "requests refused, by reason");
    static readonly Counter<long> Records = Meter.CreateCounter<long>("hopfall_records_stored", description: "event records stored");
    static readonly Histogram<double> StoreTime = Meter.CreateHistogram<double>("hopfall_store_duration", unit: "ms", description: "time of one store call");
    static readonly UpDownCounter<long> TcpOpen = Meter.CreateUpDownCounter<long>("hopfall_tcp_connections", description: "TCP connections open");

    public static void Request(int action) => Requests.Add(1, new KeyValuePair<string, object?>("action", action));
    public static void Refused(string reason) => Refusals.Add(1, new KeyValuePair<string, object?>("reason", reason));
    public static void RecordStored() => Records.Add(1);
    /// <summary>
    /// Must be paired with one TcpClosed per connection, or the open count drifts.
    /// </summary>
    public static void TcpOpened() => TcpOpen.Add(1);
    public static void TcpClosed() => TcpOpen.Add(-1);

    /// <summary>Times one store call.</summary>
    public static async Task<T> Timed<T>(string call, Func<Task<T>> work)
    {
        var start = Stopwatch.GetTimestamp();
        // The finally also records calls that throw, so slow failures show in the histogram while
        // the exception still reaches the caller.
        try { return await work().ConfigureAwait(false); }
        finally { Took(call, start); }
    }

    public static async Task Timed(string call, Func<Task> work)
    {
        var start = Stopwatch.GetTimestamp();
        try { await work().ConfigureAwait(false); }
        finally { Took(call, start); }
    }

    static void Took(string call, long start) =>
        StoreTime.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds, new KeyValuePair<string, object?>("call", call));
}

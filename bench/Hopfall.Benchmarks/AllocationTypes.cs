/*
 * Adds up allocation tick events by type name: the runtime's event source is switched on as soon
 * as it appears, ticks count only while On is set, and Print lists the largest totals.
 */
using System.Diagnostics.Tracing;

namespace Hopfall.Benchmarks;

/// <summary>Samples what is being allocated (the runtime reports a type about every 100 KB), for hunting allocations.</summary>
public sealed class AllocationTypes : EventListener
{
    /// <summary>
    /// Field initializers run before the base constructor, which may already report event sources,
    /// so the dictionary exists by then. Its lock covers both adding and printing.
    /// </summary>
    readonly Dictionary<string, long> bytes = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        // A tick without the amount field counts as 100,000 bytes.
        var amount = a >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (bytes) bytes[name] = bytes.GetValueOrDefault(name) + amount;
    }

    public void Print(int top = 25)
    {
        lock (bytes)
            foreach (var (k, v) in bytes.OrderByDescending(p => p.Value).Take(top)) Console.WriteLine($"  {v / 1024,8} KB  {k}");
    }
}

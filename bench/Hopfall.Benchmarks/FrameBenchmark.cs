using System.Diagnostics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Benchmarks;

/// <summary>
/// Steps a scene headless and reports the cost of a frame (step plus draw-list build) and the bytes
/// allocated per frame on any thread: once for the first seconds (the JIT still at work), and once
/// after a warm-up that runs until the JIT has settled.
/// </summary>
public static class FrameBenchmark
{
    public sealed record Result(string Name, int Frames, double MeanUs, double P50Us, double P99Us, double MaxUs, double BytesPerFrame, int DrawCommands);

    public sealed record Report(Result First, JitSettle.Report Warmup, Result Settled);

    public const int FirstFrames = 120;

    public static Report Run(string name, Action<HeadlessHost> build, int frames = 600, bool render = true)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        build(host);
        var list = new RenderList();
        var first = Measure(name, host, list, FirstFrames, render);
        var warmup = JitSettle.Run(() => { host.Step(); if (render) host.Engine.Render(list); });
        return new Report(first, warmup, Measure(name, host, list, frames, render));
    }

    static Result Measure(string name, HeadlessHost host, RenderList list, int frames, bool render)
    {
        var times = new double[frames];
        var ticksToUs = 1_000_000.0 / Stopwatch.Frequency;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            if (render) host.Engine.Render(list);
            times[i] = (Stopwatch.GetTimestamp() - start) * ticksToUs;
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Array.Sort(times);
        return new Result(name, frames, times.Average(), times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], times[^1],
            (double)allocated / frames, list.Count);
    }

    public static void Print(Report r)
    {
        Console.WriteLine($"{r.First.Name}, first {FirstFrames} frames (JIT not settled):");
        Print(r.First);
        Console.WriteLine($"{r.First.Name}, {JitSettle.Describe(r.Warmup)}; settled:");
        Print(r.Settled);
    }

    public static void Print(Result r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{r.Name,-26} frames {r.Frames,5}  mean {r.MeanUs,8:0.0} µs  p50 {r.P50Us,8:0.0} µs  p99 {r.P99Us,8:0.0} µs  max {r.MaxUs,8:0.0} µs  alloc {r.BytesPerFrame,9:0.0} B/frame  draws {r.DrawCommands}"));
}

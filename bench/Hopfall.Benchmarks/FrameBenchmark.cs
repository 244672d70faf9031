using System.Diagnostics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Benchmarks;

/// <summary>
/// Steps a scene headless and reports the cost of a frame (step plus draw-list build) and the bytes
/// allocated per frame on any thread. The warm-up is long enough for the JIT to settle on its final code.
/// </summary>
public static class FrameBenchmark
{
    public sealed record Result(string Name, int Frames, double MeanUs, double P50Us, double P99Us, double MaxUs, double BytesPerFrame, int DrawCommands);

    public static Result Run(string name, Action<HeadlessHost> build, int frames = 600, int warmup = 600, bool render = true)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        build(host);
        var list = new RenderList();
        for (var i = 0; i < warmup; i++) { host.Step(); if (render) host.Engine.Render(list); }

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

    public static void Print(Result r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{r.Name,-26} frames {r.Frames,5}  mean {r.MeanUs,8:0.0} µs  p50 {r.P50Us,8:0.0} µs  p99 {r.P99Us,8:0.0} µs  max {r.MaxUs,8:0.0} µs  alloc {r.BytesPerFrame,9:0} B/frame  draws {r.DrawCommands}"));
}

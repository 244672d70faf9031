using System.Diagnostics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Benchmarks;

/// <summary>Steps a scene headless and reports the cost of a frame (step plus draw-list build).</summary>
public static class FrameBenchmark
{
    public sealed record Result(string Name, int Frames, double MeanMs, double P50Ms, double P99Ms, double MaxMs, double BytesPerFrame, int DrawCommands);

    public static Result Run(string name, Action<HeadlessHost> build, int frames = 600, int warmup = 120, bool render = true)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        build(host);
        var list = new RenderList();
        for (var i = 0; i < warmup; i++) { host.Step(); if (render) host.Engine.Render(list); }

        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            if (render) host.Engine.Render(list);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new Result(name, frames, times.Average(), times[frames / 2], times[(int)(frames * 0.99)], times[^1],
            (double)allocated / frames, list.Count);
    }

    public static void Print(Result r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{r.Name,-44} frames {r.Frames,5}  mean {r.MeanMs,7:0.000} ms  p50 {r.P50Ms,7:0.000} ms  p99 {r.P99Ms,7:0.000} ms  max {r.MaxMs,7:0.000} ms  alloc {r.BytesPerFrame,9:0} B/frame  draws {r.DrawCommands}"));
}

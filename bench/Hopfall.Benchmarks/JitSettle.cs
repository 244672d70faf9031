using System.Diagnostics;
using System.Runtime;

namespace Hopfall.Benchmarks;

/// <summary>
/// Runs a step until the JIT has settled: tiered compilation promotes hot methods a while after they
/// start (and again for loops), so figures taken earlier mix first-tier code in. Settled means at most
/// ten methods were compiled during the last second of stepping, after at least a minimum of steps:
/// code that runs once per attempt (a restart) keeps being promoted now and then long after the
/// frame's own code has settled, so waiting for none at all would never end.
/// </summary>
public static class JitSettle
{
    public sealed record Report(int Steps, double Seconds, long MethodsAtStart, long MethodsAtEnd, bool Settled);

    public const int QuietMethods = 10;

    public static Report Run(Action step, int minSteps = 1800, int maxSteps = 200_000, double windowSeconds = 1.0)
    {
        var watch = new Watch(minSteps, windowSeconds);
        while (watch.Steps < maxSteps)
        {
            for (var i = 0; i < 60; i++) step();
            if (watch.Stepped(60)) return watch.Report(true);
        }
        return watch.Report(false);
    }

    /// <summary>The same test for a loop that is not ours to drive (a window's frames): told of each step, says when the JIT has settled.</summary>
    public sealed class Watch
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly long start = JitInfo.GetCompiledMethodCount();
        readonly Queue<(double at, long count)> window = new();
        readonly int minSteps;
        readonly double windowSeconds;
        double lastLook = double.NegativeInfinity;

        public Watch(int minSteps, double windowSeconds = 1.0)
        {
            this.minSteps = minSteps;
            this.windowSeconds = windowSeconds;
            window.Enqueue((0, start));
        }

        public int Steps { get; private set; }

        /// <summary>Counts <paramref name="steps"/> more; true once at least the minimum ran and the last second compiled at most <see cref="QuietMethods"/>.</summary>
        public bool Stepped(int steps = 1)
        {
            Steps += steps;
            var t = clock.Elapsed.TotalSeconds;
            // A fast loop looks at the count every few milliseconds, not every step.
            if (t - lastLook < 0.005) return false;
            lastLook = t;
            var now = JitInfo.GetCompiledMethodCount();
            window.Enqueue((t, now));
            while (window.Count > 1 && window.Peek().at < t - windowSeconds) window.Dequeue();
            var (from, then) = window.Peek();
            return Steps >= minSteps && t - from >= windowSeconds * 0.9 && now - then <= QuietMethods;
        }

        public Report Report(bool settled) =>
            new(Steps, clock.Elapsed.TotalSeconds, start, JitInfo.GetCompiledMethodCount(), settled);
    }

    public static string Describe(Report r) => FormattableString.Invariant(
        $"warm-up {r.Steps} steps in {r.Seconds:0.0} s, {r.MethodsAtEnd - r.MethodsAtStart} methods compiled meanwhile; {(r.Settled ? $"the JIT settled (at most {QuietMethods} compiled in the last second)" : "the JIT had not settled at the cap")}");

    /// <summary>"met" or "not met", for a goal line.</summary>
    public static string Verdict(bool met) => met ? "met" : "NOT met";
}

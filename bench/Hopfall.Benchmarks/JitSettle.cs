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
        var clock = Stopwatch.StartNew();
        var start = JitInfo.GetCompiledMethodCount();
        var window = new Queue<(double at, long count)>();
        window.Enqueue((0, start));
        var steps = 0;
        while (steps < maxSteps)
        {
            for (var i = 0; i < 60; i++) step();
            steps += 60;
            var t = clock.Elapsed.TotalSeconds;
            var now = JitInfo.GetCompiledMethodCount();
            window.Enqueue((t, now));
            while (window.Count > 1 && window.Peek().at < t - windowSeconds) window.Dequeue();
            var (from, then) = window.Peek();
            if (steps >= minSteps && t - from >= windowSeconds * 0.9 && now - then <= QuietMethods)
                return new Report(steps, t, start, now, true);
        }
        return new Report(steps, clock.Elapsed.TotalSeconds, start, JitInfo.GetCompiledMethodCount(), false);
    }

    public static string Describe(Report r) => FormattableString.Invariant(
        $"warm-up {r.Steps} steps in {r.Seconds:0.0} s, {r.MethodsAtEnd - r.MethodsAtStart} methods compiled meanwhile; {(r.Settled ? $"the JIT settled (at most {QuietMethods} compiled in the last second)" : "the JIT had not settled at the cap")}");

    /// <summary>"met" or "not met", for a goal line.</summary>
    public static string Verdict(bool met) => met ? "met" : "NOT met";
}

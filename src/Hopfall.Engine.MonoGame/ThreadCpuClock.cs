using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// The processor time the calling thread has used, for benchmarks: a window's main thread shares the
/// machine with the driver's own threads (a software rasterizer keeps every core busy), so its wall time
/// counts the moments it was waiting for a core. Linux only; elsewhere <see cref="Supported"/> is false.
/// </summary>
public static class ThreadCpuClock
{
    const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static readonly bool supported = Probe();

    public static bool Supported => supported;

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return false;
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Seconds of processor time of the calling thread; wall time where that cannot be read.</summary>
    public static double Now()
    {
        if (supported && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Waits for a moment on the stopwatch: sleeps most of the way, then finishes by yielding, so a
/// frame starts on time without a core spinning through the whole wait.
/// </summary>
public static class PreciseWait
{
    // How early the sleep hands over to yielding: the kernel's usual lateness in waking a thread.
    static readonly double FinishSeconds = OperatingSystem.IsLinux() ? 0.0003 : 0.0015;
    static bool nanosleepFailed;

    public static void Seconds(double seconds)
    {
        if (seconds <= 0) return;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var sleep = seconds - FinishSeconds;
        if (sleep > 0) Sleep(sleep);
        while (Stopwatch.GetTimestamp() < until) Thread.Yield();
    }

    static void Sleep(double seconds)
    {
        if (OperatingSystem.IsLinux() && IntPtr.Size == 8 && !nanosleepFailed)
        {
            try
            {
                var whole = (long)seconds;
                var wait = new TimeSpec { Seconds = whole, Nanoseconds = (long)((seconds - whole) * 1e9) };
                // Interrupted by a signal: the yield loop finishes the wait.
                _ = nanosleep(ref wait, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nanosleepFailed = true;
            }
        }
        var ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    static extern int nanosleep(ref TimeSpec request, IntPtr remaining);
}

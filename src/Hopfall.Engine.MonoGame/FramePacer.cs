namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Decides when the next frame may start and whether it is drawn. Holds the display's refresh rate
/// (60 when unknown), or the rate the game asks for, or the tester's <c>--fps</c>; trusts vertical
/// sync to pace drawn frames until the frames show it does not; skips the draw of a picture that has
/// not changed and of a window nobody can see. Pure logic over a clock in seconds, so tests drive it.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Used when the display does not tell its refresh.</summary>
    public const int FallbackRate = 60;
    /// <summary>A hidden or minimised window still steps (timers, network, sound), only slower.</summary>
    public const int HiddenRate = 20;
    /// <summary>A still picture is presented again this often anyway, in case the desktop lost it.</summary>
    public const double StillRedrawSeconds = 2.0;
    /// <summary>Drawn frames looked at before deciding that presenting does not wait for the display.</summary>
    public const int SyncProbeFrames = 30;

    readonly int? testerRate;
    double deadline = double.NaN, lastStart = double.NaN, lastDraw = double.NegativeInfinity;
    bool lastDrewUnpaced, forceDraw = true;
    int probeFrames;
    double probeSeconds;

    /// <param name="testerRate">A fixed rate from the command line (0 = unlimited); null paces to the display.</param>
    public FramePacer(int? testerRate = null)
    {
        this.testerRate = testerRate is int r ? Math.Max(0, r) : null;
        SyncHonoured = WantsVerticalSync;
    }

    /// <summary>The display's refresh in Hz; null or 0 when unknown.</summary>
    public int? RefreshRate { get; set; }
    /// <summary>The rate the game asked for (<c>Application.targetFrameRate</c>); 0 or less leaves it to the display.</summary>
    public int GameRate { get; set; } = -1;
    /// <summary>The window cannot be seen (minimised or hidden).</summary>
    public bool Hidden { get; set; }

    /// <summary>Vertical sync is asked of the device unless a tester fixed the rate.</summary>
    public bool WantsVerticalSync => testerRate == null;
    /// <summary>False once drawn frames came faster than the display refreshes (or sync is off).</summary>
    public bool SyncHonoured { get; private set; }
    /// <summary>Set when <see cref="SyncHonoured"/> has just turned false, for one log line.</summary>
    public event Action<int>? SyncNotHonoured;

    int DisplayRate => RefreshRate is int r && r > 0 ? r : FallbackRate;

    /// <summary>Frames per second the loop holds now; 0 = as fast as it can.</summary>
    public int Rate
    {
        get
        {
            int rate = testerRate ?? (GameRate > 0 ? GameRate : DisplayRate);
            return Hidden ? (rate == 0 ? HiddenRate : Math.Min(rate, HiddenRate)) : rate;
        }
    }

    /// <summary>
    /// Seconds to wait before the next frame starts at <paramref name="now"/>. Drawn frames are left to
    /// vertical sync while it holds at the display's rate; everything else is paced by the limiter.
    /// </summary>
    public double WaitBefore(double now)
    {
        var rate = Rate;
        if (rate <= 0) { deadline = double.NaN; return 0; }
        var period = 1.0 / rate;
        if (double.IsNaN(deadline)) deadline = now;
        // Presenting waits for the display already: waiting here too would beat against it.
        if (lastDrewUnpaced && SyncHonoured && WantsVerticalSync && rate >= DisplayRate && !Hidden)
        {
            deadline = now;
            return 0;
        }
        // A long stall is not made up by a burst of quick frames.
        if (deadline < now - period) deadline = now;
        return Math.Max(0, deadline - now);
    }

    /// <summary>The frame starts (after its wait); learns whether presenting waits for the display.</summary>
    public void Started(double now)
    {
        var rate = Rate;
        if (rate > 0 && !double.IsNaN(deadline)) deadline = Math.Max(deadline, now - 1.0 / rate) + 1.0 / rate;
        if (lastDrewUnpaced && SyncHonoured && WantsVerticalSync && !double.IsNaN(lastStart) && !Hidden)
        {
            probeSeconds += now - lastStart;
            if (++probeFrames >= SyncProbeFrames)
            {
                // Presents that wait for the display cannot come much faster than it refreshes.
                if (probeSeconds / probeFrames < 0.8 / DisplayRate)
                {
                    SyncHonoured = false;
                    SyncNotHonoured?.Invoke(Rate);
                }
                probeFrames = 0;
                probeSeconds = 0;
            }
        }
        lastStart = now;
        lastDrewUnpaced = false;
    }

    /// <summary>Draw the next picture whatever it shows (resized, shown again, switched to full screen).</summary>
    public void Invalidate() => forceDraw = true;

    /// <summary>
    /// Whether the frame that started at <paramref name="now"/> is drawn: only a visible window whose
    /// picture changed (or that must be drawn, as the last frame of a run that saves a screenshot).
    /// </summary>
    public bool ShouldDraw(double now, bool pictureChanged, bool mustDraw = false)
    {
        var draw = mustDraw || (!Hidden && (pictureChanged || forceDraw || now - lastDraw >= StillRedrawSeconds));
        if (!draw) return false;
        forceDraw = false;
        lastDraw = now;
        lastDrewUnpaced = WaitWasSkippable();
        return true;
    }

    bool WaitWasSkippable() => WantsVerticalSync && SyncHonoured && !Hidden && Rate >= DisplayRate;
}

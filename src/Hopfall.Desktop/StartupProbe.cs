using System.Diagnostics;
using System.Numerics;
using Hopfall;
using Hopfall.Engine;

/// <summary>
/// With HOPFALL_STARTUP_PROBE=1, times start-up from process start: the first frame drawn, the main
/// panel drawn, and the first frame in which a press at the play button would land on it. Prints one
/// line and asks the window to close. The start-up benchmark runs the built game with it.
/// </summary>
static class StartupProbe
{
    public const string Variable = "HOPFALL_STARTUP_PROBE";
    public const string Marker = "startup:";

    static double processStart;
    static readonly Stopwatch clock = new();
    static double firstFrame = -1, panelDrawn = -1;
    static bool done;

    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Call first thing in the process: fixes how long the process had run before the clock starts.</summary>
    public static void Begin()
    {
        clock.Start();
        try { processStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception) { processStart = 0; }
    }

    static double Now => processStart + clock.Elapsed.TotalSeconds;

    public static void AfterDraw(int frame)
    {
        if (done || !Engine.HasCurrent) return;
        if (frame == 1) firstFrame = Now;
        var ui = UIManager.HasInstance ? UIManager.Instance : null;
        var panel = ui?.viewList.Find(v => v != null && v.name.StartsWith("MainPanelView", StringComparison.Ordinal) && v.activeInHierarchy);
        if (panel == null) return;
        if (panelDrawn < 0) panelDrawn = Now;
        if (!TakesAPress(panel)) return;
        done = true;
        Console.WriteLine(FormattableString.Invariant(
            $"{Marker} first-frame {firstFrame:0.000} s, main-panel {panelDrawn:0.000} s, interactive {Now:0.000} s (frame {frame})"));
        Console.Out.Flush();
        Engine.Current.RequestQuit();
    }

    /// <summary>Whether a press at the middle of the play button would reach it now.</summary>
    static bool TakesAPress(GameObject panel)
    {
        if (panel.transform.Find("Level") is not RectTransform play) return false;
        var button = play.GetComponent<Button>();
        if (button == null || !button.IsInteractable()) return false;
        var r = play.rect;
        var centre = Vector2.Transform(new Vector2(r.center.X, r.center.Y), play.localToWorldMatrix);
        var hit = EventSystem.current.Raycast(centre).gameObject;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == play) return true;
        return false;
    }
}

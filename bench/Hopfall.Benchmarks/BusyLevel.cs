using System.Diagnostics;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;
using Hopfall.Engine.Rendering;

namespace Hopfall.Benchmarks;

/// <summary>
/// The real game, booted headless straight into its busiest level (39: four laps of sixteen rows at the
/// fastest pace, two octopus rows), played with a scripted rhythm of charged jumps. When an attempt ends
/// (a fall, the laps running out, a win) the level is started again as the level-start view would; those
/// frames, and the frame the attempt ended in, are counted apart, so the figures are those of steady play. With HOPFALL_BENCH_ALLOC=1 it
/// also lists the types allocated during the measured frames and the bytes of each part of a step.
/// </summary>
public static class BusyLevel
{
    public const int LevelId = 39;
    const int Cycle = 60;       // frames from one press to the next
    const int Hold = 30;        // frames a press charges
    const int Delay = 60;       // frames after a start before the first press
    const int AfterRestart = 3; // frames after a restart still counted as restart
    static readonly System.Numerics.Vector2 PlayField = new(540, 900);

    public sealed record Window(FrameBenchmark.Result Steady, int Restarts, double RestartMaxUs, double DrawCallsMean, int DrawCallsMax,
        double BoardCallsMean, int BoardCallsMax, int Pages, int Alone, double BoardSpritesMean, int Endings, double EndingBytes,
        UiWork Ui);

    /// <summary>UI work per steady frame: layout passes, layout controllers applied, canvases drawn afresh and handed in as kept.</summary>
    public sealed record UiWork(double Passes, double Controllers, double CanvasesDrawn, double CanvasesReused, double Subtrees);

    public sealed record Report(Window First, JitSettle.Report Warmup, Window Settled);

    /// <summary>Frames of the first seconds of play measured before the JIT has settled.</summary>
    public const int FirstFrames = 120;

    /// <summary>A fresh game for a benchmark: no singletons of an earlier run, saves and log in a new temporary folder (returned).</summary>
    internal static string EnterFreshGame()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "hopfall-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Singletons.ResetAll();
        Application.DataDirOverride = dataDir;
        Debug.filePath = Path.Combine(dataDir, "Hopfall", "Log", "Debug.txt");
        return dataDir;
    }

    /// <summary>Puts back what <see cref="EnterFreshGame"/> changed and removes its folder.</summary>
    internal static void LeaveGame(string dataDir)
    {
        Singletons.ResetAll();
        Application.DataDirOverride = null;
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static Report Run(int frames)
    {
        var dataDir = EnterFreshGame();
        try
        {
            using var host = new HeadlessHost(frameTime: 1f / 60f);
            host.Engine.MakeCurrent();
            // A player who has reached the level: the tutorial of the first level would hold the board still.
            UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel = LevelId;
            HopfallGame.Boot(host.Engine, LevelId);
            if (!host.StepUntil(() => GamePanelView.HasInstance && host.Engine.Scenes.ActiveScene.name == SceneDefine.GameScene, 3000))
                throw new InvalidOperationException("The game scene never came up");
            host.Step(30);
            var player = new Player(host);
            player.Restart();

            var list = new RenderList();
            var model = new DrawCallModel();
            var first = Measure(host, player, list, model, FirstFrames, null);
            var warmup = JitSettle.Run(() => { player.BeforeFrame(); host.Step(); host.Engine.Render(list); model.Frame(list); });

            using var types = Environment.GetEnvironmentVariable("HOPFALL_BENCH_ALLOC") == "1" ? new AllocationTypes() : null;
            var settled = Measure(host, player, list, model, frames, types);
            return new Report(first, warmup, settled);
        }
        finally
        {
            LeaveGame(dataDir);
        }
    }

    static Window Measure(HeadlessHost host, Player player, RenderList list, DrawCallModel model, int frames, AllocationTypes? types)
    {
        // With the type listing also comes the split of each frame's bytes over the parts of a step.
        var phases = types != null ? new long[Enum.GetValues<StepPhase>().Length] : null;
        var phaseTotals = phases != null ? new long[phases.Length] : null;
        host.Engine.PhaseAllocations = phases;
        var times = new List<double>(frames);
        double restartMax = 0;
        var restarts = 0;
        long bytes = 0, endingBytes = 0;
        var endings = 0;
        var ticksToUs = 1_000_000.0 / Stopwatch.Frequency;
        var calls = new FrameFigure();
        var board = new FrameFigure();
        double boardSprites = 0;
        var quiet = 0;
        long uiPasses = 0, uiControllers = 0, uiDrawn = 0, uiReused = 0, uiSubtrees = 0;
        // Until the window holds the frames asked for in steady play (restarts and endings are counted apart).
        var stepped = 0;
        for (; times.Count < frames && stepped < 2 * frames + 1000; stepped++)
        {
            if (types != null) types.On = false;
            if (player.BeforeFrame()) { restarts++; quiet = AfterRestart; }
            if (phases != null) Array.Clear(phases);
            // Types are listed for steady frames only (the frame an attempt ends in still slips in).
            if (types != null) types.On = quiet == 0;
            var wasOver = GameMain.Instance.gameOver;
            var ui = UiSystem.Find(host.Engine);
            var (passes0, controllers0) = ui != null ? (ui.LayoutPasses, ui.ControllersApplied) : (0, 0);
            var (drawn0, reused0) = host.Engine.Rendering.CanvasDraws;
            var subtrees0 = host.Engine.Rendering.SubtreesReused;
            var alloc = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            host.Engine.Render(list);
            var us = (Stopwatch.GetTimestamp() - start) * ticksToUs;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - alloc;
            if (quiet > 0) { quiet--; restartMax = Math.Max(restartMax, us); }
            else if (!wasOver && GameMain.Instance.gameOver)
            {
                // The frame an attempt ends in (the session's game-over handlers run) belongs with the restart.
                endings++;
                endingBytes += allocated;
                restartMax = Math.Max(restartMax, us);
            }
            else
            {
                times.Add(us);
                bytes += allocated;
                ui ??= UiSystem.Find(host.Engine);
                if (ui != null) { uiPasses += ui.LayoutPasses - passes0; uiControllers += ui.ControllersApplied - controllers0; }
                var (drawn1, reused1) = host.Engine.Rendering.CanvasDraws;
                uiDrawn += drawn1 - drawn0;
                uiReused += reused1 - reused0;
                uiSubtrees += host.Engine.Rendering.SubtreesReused - subtrees0;
                if (phases != null) for (var p = 0; p < phases.Length; p++) phaseTotals![p] += phases[p];
            }
            model.Frame(list);
            calls.Add(model.Counter.Calls);
            board.Add(model.Counter.BoardCalls);
            boardSprites += model.BoardSprites;
        }

        host.Engine.PhaseAllocations = null;
        if (types != null) { types.On = false; types.Print(); }
        if (phaseTotals != null && times.Count > 0)
            for (var p = 0; p < phaseTotals.Length; p++)
                if (phaseTotals[p] != 0) Console.WriteLine(FormattableString.Invariant($"  {(double)phaseTotals[p] / times.Count,8:0.0} B/frame  {(StepPhase)p}"));
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var n = sorted.Length;
        var steady = new FrameBenchmark.Result("busy-level", n, n == 0 ? 0 : sorted.Average(), n == 0 ? 0 : sorted[n / 2],
            n == 0 ? 0 : sorted[Math.Min(n - 1, (int)(n * 0.99))], n == 0 ? 0 : sorted[^1], n == 0 ? 0 : (double)bytes / n, list.Count);
        return new Window(steady, restarts, restartMax, calls.Mean, calls.Max, board.Mean, board.Max, model.Pages, model.Alone,
            boardSprites / Math.Max(1, stepped), endings, endings == 0 ? 0 : (double)endingBytes / endings,
            new UiWork((double)uiPasses / Math.Max(1, n), (double)uiControllers / Math.Max(1, n), (double)uiDrawn / Math.Max(1, n), (double)uiReused / Math.Max(1, n), (double)uiSubtrees / Math.Max(1, n)));
    }

    /// <summary>Goals of the busiest level, settled: per headless frame (step and draw list).</summary>
    public const double GoalMeanUs = 20, GoalP99Us = 60, GoalBytes = 0;
    public const int GoalFrames = 10_000;

    public static void Print(Report r)
    {
        Console.WriteLine(FormattableString.Invariant($"busy-level, first {FirstFrames} frames (first seconds of play, JIT not settled):"));
        FrameBenchmark.Print(r.First.Steady);
        Console.WriteLine("busy-level, " + JitSettle.Describe(r.Warmup));
        Console.WriteLine("busy-level, settled:");
        var w = r.Settled;
        FrameBenchmark.Print(w.Steady);
        Console.WriteLine(FormattableString.Invariant(
            $"{"",-26} restarts {w.Restarts} (slowest restart frame {w.RestartMaxUs:0} µs, not in the figures above); attempts ended {w.Endings}, {w.EndingBytes:0} B in the frame of each end (not above)"));
        Console.WriteLine(FormattableString.Invariant(
            $"{"",-26} window model: draw calls mean {w.DrawCallsMean:0.0}, max {w.DrawCallsMax}; board mean {w.BoardCallsMean:0.0}, max {w.BoardCallsMax} ({w.BoardSpritesMean:0} board sprites); atlas pages {w.Pages}, own textures {w.Alone}"));
        Console.WriteLine(FormattableString.Invariant(
            $"{"",-26} UI per frame: layout passes {w.Ui.Passes:0.00}, controllers applied {w.Ui.Controllers:0.00}; canvases drawn {w.Ui.CanvasesDrawn:0.00}, kept lists handed in {w.Ui.CanvasesReused:0.00}, unchanged subtrees handed in {w.Ui.Subtrees:0.00}"));
        var s = w.Steady;
        Console.WriteLine(FormattableString.Invariant($"  goal mean ≤ {GoalMeanUs:0} µs: {s.MeanUs:0.0} µs, {JitSettle.Verdict(s.MeanUs <= GoalMeanUs)}"));
        Console.WriteLine(FormattableString.Invariant($"  goal p99 ≤ {GoalP99Us:0} µs: {s.P99Us:0.0} µs, {JitSettle.Verdict(s.P99Us <= GoalP99Us)}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  goal {GoalBytes:0} B/frame over {GoalFrames} steady frames: {s.BytesPerFrame:0.00} B/frame over {s.Frames} frames, {JitSettle.Verdict(s.BytesPerFrame <= GoalBytes && s.Frames >= GoalFrames)}"));
    }

    /// <summary>Presses and releases on a rhythm; starts the level again when an attempt is over.</summary>
    sealed class Player
    {
        readonly HeadlessHost host;
        int frame;

        public Player(HeadlessHost host) { this.host = host; }

        /// <summary>True when this frame starts the level again.</summary>
        public bool BeforeFrame()
        {
            var main = GameMain.Instance;
            if (main.gameOver || main.IsPause)
            {
                Restart();
                return true;
            }
            var f = frame++ - Delay;
            if (f < 0) return false;
            var t = f % Cycle;
            if (t == 0) host.Press(PlayField.X, PlayField.Y);
            else if (t == Hold) host.Release(PlayField.X, PlayField.Y);
            return false;
        }

        public void Restart()
        {
            // Whatever the attempt's end opened (retry, out of laps, win) goes; the panel stays.
            foreach (var view in UIManager.Instance.viewList)
                if (view.IsAlive() && view.activeSelf && view.name != "GamePanelView(Clone)") UIManager.Instance.CloseUIView(view);
            GamePanelView.Instance.StopAllCoroutines();
            if (frame >= Delay && (frame - Delay) % Cycle < Hold) host.Release(PlayField.X, PlayField.Y);
            frame = 0;
            PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object> { { "LevelId", LevelId } });
            GameMain.Instance.RestartGame();
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hopfall.Benchmarks;

/// <summary>
/// The window's main-thread cost against a raw program drawing the same: the game runs its busiest
/// level in a real window, its step and draw timed per frame (not the present); one frame's sprites
/// are written down with the atlas pages they come from; then a second process, plain MonoGame with
/// one sprite batch and nothing else, replays that sprite list from the same pages for as many frames,
/// timed the same way. Both are timed in the main thread's processor time (where the system gives it)
/// and in wall time: a software rasterizer's threads keep every core busy, and the wall time of whatever
/// runs while they do counts its waits for a core. The goal is on processor time. Needs a display (Xvfb :N will do).
/// </summary>
public static class Replay
{
    // Frames before measuring: at least the first, then until the JIT has settled (at most the second).
    const int MinWarm = 3000, MaxWarm = 120_000, Measured = 3000;
    public const double Goal = 1.1;

    public static int Run(string[] args)
    {
        // The child process enters here, with the capture folder as its third argument.
        if (args.Length > 2 && args[1] == "--raw") return RawGame.Play(args[2]);
        var work = Path.Combine(Path.GetTempPath(), "hopfall-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var window = GameWindowRun(work);
            if (window == null) return 1;
            var psi = new ProcessStartInfo(Environment.ProcessPath!, new[] { "replay", "--raw", work }) { RedirectStandardOutput = true, UseShellExecute = false };
            using var raw = Process.Start(psi)!;
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit.
            var output = raw.StandardOutput.ReadToEnd();
            raw.WaitForExit();
            // The figures line starts with "raw " at the margin, while the warm-up note is
            // indented by two spaces, so this prefix tells them apart. "raw 400.0 520.0 (..."
            // splits into processor time at index 1 and wall time at index 2.
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("raw ", StringComparison.Ordinal));
            if (line == null) { Console.Error.WriteLine("the raw replay printed nothing:\n" + output); return 1; }
            var parts = line.Split(' ');
            var rawCpuUs = double.Parse(parts[1], CultureInfo.InvariantCulture);
            var rawWallUs = double.Parse(parts[2], CultureInfo.InvariantCulture);
            var w = window.Value;
            var clock = ThreadCpuClock.Supported ? "processor time" : "wall time (no thread processor clock here)";
            Console.WriteLine(FormattableString.Invariant(
                $"window, busy level, main thread {clock}: {w.StepCpu + w.DrawCpu:0.0} µs/frame (step {w.StepCpu:0.0}, collect and draw {w.DrawCpu:0.0}); wall {w.Step + w.Draw:0.0} µs/frame (step {w.Step:0.0}, collect and draw {w.Draw:0.0}); over {Measured} frames"));
            Console.WriteLine("  window " + JitSettle.Describe(w.Warmup));
            foreach (var note in output.Split('\n').Where(l => l.StartsWith("  raw ", StringComparison.Ordinal))) Console.WriteLine(note.TrimEnd());
            Console.WriteLine(FormattableString.Invariant(
                $"raw replay of the same {w.Sprites} sprites from the same atlas pages, {clock}: {rawCpuUs:0.0} µs/frame; wall {rawWallUs:0.0} µs/frame"));
            // Step 100 µs and draw 320 µs against a raw 400 µs give 1.05, which meets the goal of
            // 1.1; a draw of 380 µs gives 1.20, which does not.
            var ratio = (w.StepCpu + w.DrawCpu) / rawCpuUs;
            Console.WriteLine(FormattableString.Invariant($"  wall time ratio (not the goal): {(w.Step + w.Draw) / rawWallUs:0.00} ×"));
            Console.WriteLine(FormattableString.Invariant($"  goal window ≤ {Goal:0.0} × raw, {clock}: {ratio:0.00} ×, {JitSettle.Verdict(ratio <= Goal)}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    readonly record struct WindowFigures(double Step, double Draw, double StepCpu, double DrawCpu, int Sprites, JitSettle.Report Warmup);

    /// <summary>Plays the busiest level in a window; the per-frame step and draw (µs), and the captured frame under <paramref name="work"/>.</summary>
    static WindowFigures? GameWindowRun(string work)
    {
        JitSettle.Report? warmup = null;
        Singletons.ResetAll();
        Application.DataDirOverride = Path.Combine(work, "data");
        Debug.filePath = Path.Combine(work, "data", "Hopfall", "Log", "Debug.txt");
        WindowHost? host = null;
        var inLevel = -1;
        // Step and draw, wall and processor seconds so far: at the start and at the end of the measured frames.
        (double step, double draw, double stepCpu, double drawCpu) first = default, last = default;
        (double, double, double, double) Figures(WindowHost h) => (h.StepSeconds, h.DrawSeconds, h.StepCpuSeconds, h.DrawCpuSeconds);
        var captured = 0;
        List<DrawnSprite>? capture = null;
        JitSettle.Watch? jit = null;
        var from = -1;
        void AfterDraw(int frame)
        {
            if (host == null) return;
            if (inLevel < 0)
            {
                if (GamePanelView.HasInstance && Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name == SceneDefine.GameScene)
                {
                    inLevel = frame;
                    jit = new JitSettle.Watch(MinWarm);
                }
                return;
            }
            var n = frame - inLevel;
            if (from < 0)
            {
                var settled = jit!.Stepped();
                if (!settled && n < MaxWarm) return;
                warmup = jit.Report(settled);
                from = n;
                first = Figures(host);
            }
            else if (n == from + Measured)
            {
                last = Figures(host);
                capture = new List<DrawnSprite>();
                host.Renderer!.Capture = capture;
            }
            else if (n == from + Measured + 1)
            {
                host.Renderer!.Capture = null;
                captured = CapturedFrames.Save([capture!], work);
                host.RequestExit();
            }
        }
        var options = new WindowHostOptions { Width = 540, Height = 960, FramesPerSecond = 0, Resizable = false, AfterDraw = AfterDraw, MeasureThreadCpu = true };
        try
        {
            host = new WindowHost(options, engine =>
            {
                engine.Scenes.SimulatedLoadSeconds = 0;
                HopfallGame.Boot(engine, BusyLevel.LevelId);
            });
            host.Run();
        }
        finally
        {
            host?.ShutdownOnce();
            host?.Dispose();
            Singletons.ResetAll();
            Application.DataDirOverride = null;
        }
        if (captured == 0)
        {
            Console.Error.WriteLine("the window run ended before a frame was captured");
            return null;
        }
        const double us = 1e6 / Measured;
        return new WindowFigures((last.step - first.step) * us, (last.draw - first.draw) * us,
            (last.stepCpu - first.stepCpu) * us, (last.drawCpu - first.drawCpu) * us, captured, warmup!);
    }

    /// <summary>Plain MonoGame: one sprite batch drawing the captured list, nothing else.</summary>
    sealed class RawGame : Game
    {
        readonly string work;
        readonly GraphicsDeviceManager graphics;
        CapturedFrames.Sprite[] sprites = [];
        List<GpuTexture> pages = new();
        readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
        SpriteBatch? batch;
        int frames;
        readonly Stopwatch drawing = new();
        double cpuSeconds;
        readonly JitSettle.Watch jit = new(MinWarm);
        JitSettle.Report? warmup;
        int from = -1;

        RawGame(string work)
        {
            this.work = work;
            graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960, SynchronizeWithVerticalRetrace = true, GraphicsProfile = GraphicsProfile.HiDef };
            // A fixed time step would make MonoGame wait between frames to hold its target rate.
            IsFixedTimeStep = false;
        }

        public static int Play(string work)
        {
            using var game = new RawGame(work);
            game.Run();
            Console.WriteLine("  raw " + JitSettle.Describe(game.warmup!));
            // Run finds this line by its "raw " prefix and takes the two numbers by position, so
            // they must stay directly after it.
            Console.WriteLine(FormattableString.Invariant(
                $"raw {game.cpuSeconds * 1e6 / Measured:0.0} {game.drawing.Elapsed.TotalMilliseconds * 1000 / Measured:0.0} (µs/frame: processor, wall)"));
            return 0;
        }

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice, 2048);
            var (loaded, frames) = CapturedFrames.Load(GraphicsDevice, work);
            pages = loaded;
            sprites = frames[0];
        }

        protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
        {
            if (from < 0 && (jit.Stepped() || frames >= MaxWarm))
            {
                from = frames;
                warmup = jit.Report(frames < MaxWarm);
            }
            var timed = from >= 0;
            var cpu = timed ? ThreadCpuClock.Now() : 0;
            if (timed) drawing.Start();
            CapturedFrames.Draw(GraphicsDevice, batch!, clipped, pages, sprites);
            if (timed) { drawing.Stop(); cpuSeconds += ThreadCpuClock.Now() - cpu; }
            base.Draw(gameTime);
            frames++;
            if (from >= 0 && frames >= from + Measured) Exit();
        }
    }
}

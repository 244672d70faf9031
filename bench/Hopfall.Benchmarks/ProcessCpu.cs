/*
 * Measures how much processor time the built game uses per second of wall time, beside a bare
 * program that replays the same sprites, and prints the ratio against a goal. Run serves the
 * parent and its children alike: the parent starts this same program with --capture, which plays
 * the game in a window and writes sprites and atlas pages to a folder, and then with --bare, which
 * draws them from there. So a capture has to finish before its bare runs can start. Parent and
 * children share only arguments, files in a temporary folder, standard output and exit codes.
 * Window_ takes the reading for both sides.
 */
using System.Diagnostics;
using System.Globalization;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GpuTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hopfall.Benchmarks;

/// <summary>
/// What a player's machine feels: the whole game process's processor time per second of wall time at
/// the paced rate, on the idle main panel and in the busiest level, beside a bare program drawing the
/// same captured frame sequence from the same atlas pages at the same rate (ABAB); and a still screen
/// (the pause dialog over a frozen level once shown), whose goal is under 5 % of one core. Also prints
/// the game's memory in use. Every side runs in a process of its own. Needs a display (Xvfb :N will do).
/// </summary>
public static class ProcessCpu
{
    public const string Name = "process";
    public const double RatioGoal = 1.1, StillGoal = 0.05;
    /// <summary>
    /// Rate paces the bare program, sizes the game's frame limit and turns seconds into frames in
    /// Capture. 240 captured frames are 4 seconds at 60 a second, so the bare program goes through
    /// them about twice in an 8 second window.
    /// </summary>
    const int Rate = 60, CaptureFrames = 240;
    /// <summary>
    /// Both in seconds. Settle keeps start-up work out of the reading, which covers only the Window
    /// that follows it.
    /// </summary>
    const double Settle = 8, Window = 8;

    /// <summary>
    /// A null CaptureLevel stands for the main panel and reaches the capturing child as 0. GameArgs
    /// must bring the game to the same screen that CaptureLevel selects, or the two sides would
    /// draw different things.
    /// </summary>
    sealed record Scenario(string Name, string[] GameArgs, int? CaptureLevel);

    static readonly Scenario[] Compared =
    [
        new("idle main panel", [], null),
        new($"busiest level ({BusyLevel.LevelId})", ["--level", BusyLevel.LevelId.ToString(CultureInfo.InvariantCulture)], BusyLevel.LevelId),
    ];

    /// <summary>
    /// Returns 0 once the figures are printed, whether or not a goal is met, 1 when a capture fails
    /// and 2 when the game's executable is not found.
    /// </summary>
    public static int Run(string[] args)
    {
        // The child modes are tested first, because the second argument is otherwise taken as the
        // path of the game.
        if (args.Length > 2 && args[1] == "--capture") return Capture(args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length > 2 && args[1] == "--bare") return BareGame.Play(args[2]);
        var exe = args.Length > 1 ? args[1] : FindGame();
        if (exe == null || !File.Exists(exe))
        {
            Console.Error.WriteLine("the built game was not found: dotnet build -c Release src/Hopfall.Desktop, or give its path");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), "hopfall-process-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            Console.WriteLine(FormattableString.Invariant($"whole-process processor time per second, {Window:0} s after {Settle:0} s, {Rate} frames per second"));
            foreach (var s in Compared)
            {
                // One folder per scenario, named from the first word and the level, such as idle0,
                // so that the page and frame files of two captures do not mix.
                var seq = Path.Combine(work, s.Name.Split(' ')[0] + (s.CaptureLevel ?? 0));
                Directory.CreateDirectory(seq);
                // Self gives null when no process was started, and the pattern treats that like a
                // non-zero exit code. One capture serves both bare rounds.
                if (Self("--capture", seq, (s.CaptureLevel ?? 0).ToString(CultureInfo.InvariantCulture)) is not { } captured || captured.Code != 0)
                {
                    Console.Error.WriteLine($"capturing {s.Name} failed");
                    return 1;
                }
                var game = new List<double>();
                var bare = new List<double>();
                double rss = 0;
                // A B A B: the two sides take turns, so a change in the machine's load falls on both.
                for (var round = 0; round < 2; round++)
                {
                    // A run that ended early comes back as NaN with 0 MB. NaN carries through the
                    // average into the ratio, and comparing it gives false, so the goal counts as
                    // not met, while Math.Max keeps the memory of the other round.
                    var g = MeasureGame(exe, s.GameArgs, Path.Combine(work, "data" + round));
                    game.Add(g.Cpu);
                    rss = Math.Max(rss, g.RssMb);
                    bare.Add(MeasureBare(seq));
                }
                var ratio = game.Average() / bare.Average();
                Console.WriteLine(FormattableString.Invariant(
                    $"{s.Name}: game {Percent(game)} of a core, bare program on the same {CaptureFrames} captured frames {Percent(bare)}; memory in use {rss:0} MB"));
                Console.WriteLine(FormattableString.Invariant($"  goal game ≤ {RatioGoal:0.0} × bare: {ratio:0.00} ×, {JitSettle.Verdict(ratio <= RatioGoal)}"));
            }
            // The still screen is held to a fixed share of a core, so it needs no capture and no
            // bare run. It settles for 14 seconds instead of 8, which leaves the level and then
            // the dialog time to appear before the window opens.
            var still = new List<double>();
            for (var round = 0; round < 2; round++)
                still.Add(MeasureGame(exe, ["--level", "1", "--view", "GamePauseView"], Path.Combine(work, "still" + round), settle: 14).Cpu);
            Console.WriteLine(FormattableString.Invariant($"still screen (pause dialog over level 1, shown): {Percent(still)} of a core"));
            Console.WriteLine(FormattableString.Invariant($"  goal ≤ {StillGoal:0%} of a core: {still.Average():0.0%}, {JitSettle.Verdict(still.Average() <= StillGoal)}"));
            return 0;
        }
        finally
        {
            // A file still in use must not turn a finished measurement into a failure; the folder
            // is then left behind.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    static string Percent(List<double> runs) => string.Join(" / ", runs.Select(r => r.ToString("0.0%", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Climbs from the running benchmark's folder towards the root and takes the first ancestor
    /// that holds a Release build of the game, so the depth of the output folder does not matter.
    /// Null when no ancestor has one.
    /// </summary>
    static string? FindGame()
    {
        var root = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(root); d != null; d = d.Parent)
        {
            var exe = Path.Combine(d.FullName, "src", "Hopfall.Desktop", "bin", "Release", "net10.0", "Hopfall");
            if (File.Exists(exe)) return exe;
        }
        return null;
    }

    /// <summary>The game as a player starts it; its processor seconds per wall second over the window, and its memory at the end.</summary>
    static (double Cpu, double RssMb) MeasureGame(string exe, string[] gameArgs, string data, double settle = Settle)
    {
        // Room for a build that runs faster than it should; the run is ended once measured.
        var frames = (int)((settle + Window + 2) * Rate * 4);
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With the default settle time the limit is (8 + 8 + 2) × 60 × 4 = 4320 frames, 72 seconds
        // at the paced rate, so the game outlasts the 16 seconds it is watched.
        foreach (var a in gameArgs.Concat(["--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture)])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The text is dropped, but both pipes have to be read: a game that logs a lot would block
        // on a full pipe and use less processor time than it should.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try { return Window_(p, settle); }
        catch (InvalidOperationException) { return (double.NaN, 0); } // it ended early
        finally
        {
            // Reached on the normal path too, since the game still has frames left. Waiting for
            // the exit keeps it from taking processor time from the next side or holding files in
            // the work folder.
            try { p.Kill(); } catch (InvalidOperationException) { /* already gone */ }
            p.WaitForExit();
        }
    }

    /// <summary>
    /// The child measures itself and prints a line such as "bare 0.1234", whose second word is the
    /// result. Without that line the answer is NaN, as for a game that ended early.
    /// </summary>
    static double MeasureBare(string seq)
    {
        var r = Self("--bare", seq);
        var line = r?.Output.Split('\n').FirstOrDefault(l => l.StartsWith("bare ", StringComparison.Ordinal));
        return line == null ? double.NaN : double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <summary>Processor time per wall second of the process over the window after <paramref name="settle"/> seconds.</summary>
    static (double Cpu, double RssMb) Window_(Process p, double settle)
    {
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        // Process keeps the values it has read, so each reading needs a Refresh first. Once the
        // process has exited, the reading throws InvalidOperationException, which MeasureGame
        // turns into NaN.
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(Window));
        p.Refresh();
        // Divides by the time that really passed, because Sleep can overrun. 4 processor seconds
        // over 8 wall seconds give 0.5, half of one core; several busy threads can take it above
        // 1.
        var cpu = (p.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return (cpu, p.WorkingSet64 / 1e6);
    }

    /// <summary>
    /// Starts this program again with the scenario name in front, so that Program hands the
    /// arguments back to Run, and blocks until the child ends.
    /// </summary>
    static (int Code, string Output)? Self(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { Name }.Concat(args)) psi.ArgumentList.Add(a);
        // Under the dotnet host the process path is the host's own, and the host needs the
        // assembly as its first argument, ahead of the scenario name.
        if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Insert(0, typeof(ProcessCpu).Assembly.Location);
        using var p = Process.Start(psi);
        if (p == null) return null;
        // Read to the end before waiting; the other way round, a child that filled the pipe would
        // never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>Runs the game in a window here and writes down the sprites of <see cref="CaptureFrames"/> frames in a row, with their atlas pages.</summary>
    static int Capture(string dir, int level)
    {
        Application.DataDirOverride = Path.Combine(dir, "data");
        WindowHost? host = null;
        var frames = new List<List<DrawnSprite>>();
        // The frame at which capturing begins; -1 until the wanted screen is up.
        var start = -1;
        var saved = false;
        // Takes the list filled by the frame just drawn, then gives the renderer an empty one for
        // the next. If start is 180, that frame only sets the first list, 181 is the first one
        // kept and 420 the 240th.
        void AfterDraw(int frame)
        {
            if (host?.Renderer == null) return;
            var inPlace = level > 0 ? GamePanelView.HasInstance && Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name == SceneDefine.GameScene
                : Hopfall.Engine.Engine.Current.Scenes.ActiveScene.name == SceneDefine.MainScene;
            // Lets 180 frames pass once the screen is up, so that its first moments stay out of
            // the capture. Being set only while negative, start does not move afterwards.
            if (start < 0 && inPlace) start = frame + 3 * Rate;
            if (start < 0 || frame < start) return;
            if (host.Renderer.Capture != null) frames.Add(host.Renderer.Capture);
            if (frames.Count >= CaptureFrames)
            {
                // Callbacks that still arrive before the window closes land in this branch again;
                // saved keeps them from writing the files twice.
                host.Renderer.Capture = null;
                if (!saved) Save(frames, dir);
                saved = true;
                host.RequestExit();
                return;
            }
            host.Renderer.Capture = new List<DrawnSprite>();
        }
        var options = new WindowHostOptions { Width = 540, Height = 960, Resizable = false, AfterDraw = AfterDraw };
        try
        {
            host = new WindowHost(options, engine =>
            {
                engine.Scenes.SimulatedLoadSeconds = 0;
                HopfallGame.Boot(engine, level > 0 ? level : null);
            });
            host.Run();
        }
        finally
        {
            host?.ShutdownOnce();
            host?.Dispose();
        }
        // A window that closes before all 240 frames are collected has written no sprites, and
        // code 1 makes the parent stop.
        return saved ? 0 : 1;
    }

    /// <summary>One file a frame, one sprite a line; the pages as raw pixels, read back while the device is up.</summary>
    static void Save(List<List<DrawnSprite>> frames, string dir)
    {
        // A page's number is its place in this list, by first use over all frames, so a texture
        // shared by many frames is stored once.
        var pages = new List<GpuTexture>();
        for (var i = 0; i < frames.Count; i++)
        {
            var lines = new List<string>();
            foreach (var sp in frames[i])
            {
                var page = pages.IndexOf(sp.Texture);
                if (page < 0) { page = pages.Count; pages.Add(sp.Texture); }
                // Twelve fields that BareGame.LoadContent reads back by position, so their order
                // has to change in both places together. The invariant culture keeps decimal
                // commas out.
                lines.Add(FormattableString.Invariant(
                    $"{page} {sp.Position.X} {sp.Position.Y} {sp.Source.X} {sp.Source.Y} {sp.Source.Width} {sp.Source.Height} {sp.Color.PackedValue} {sp.Rotation} {sp.Scale.X} {sp.Scale.Y} {(int)sp.Effects}"));
            }
            File.WriteAllLines(Path.Combine(dir, $"frame{i}.txt"), lines);
        }
        for (var i = 0; i < pages.Count; i++)
        {
            var t = pages[i];
            // Four bytes a pixel, matching the SurfaceFormat.Color textures that LoadContent
            // creates: a 2 by 3 page takes 24 bytes.
            var pixels = new byte[t.Width * t.Height * 4];
            t.GetData(pixels);
            File.WriteAllText(Path.Combine(dir, $"page{i}.size"), FormattableString.Invariant($"{t.Width} {t.Height}"));
            File.WriteAllBytes(Path.Combine(dir, $"page{i}.rgba"), pixels);
        }
    }

    /// <summary>Plain MonoGame at the same rate: one sprite batch drawing the captured frames in turn, nothing else.</summary>
    sealed class BareGame : Game
    {
        readonly string dir;
        readonly List<GpuTexture> pages = new();
        readonly List<(int page, XVector2 pos, Rectangle src, XColor color, float rot, XVector2 scale, SpriteEffects fx)[]> frames = new();
        readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
        SpriteBatch? batch;
        /// <summary>
        /// Counts draws; the remainder by the number of captured frames picks the list, so with 240
        /// of them draw 240 shows frame 0 again.
        /// </summary>
        int frame;

        BareGame(string dir)
        {
            this.dir = dir;
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960, SynchronizeWithVerticalRetrace = true, GraphicsProfile = GraphicsProfile.HiDef };
            // The framework's own pacing, at the game's rate.
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Rate);
            // Without this the framework sleeps whenever the window lacks focus, and the pace
            // would fall below the game's.
            InactiveSleepTime = TimeSpan.Zero;
        }

        public static int Play(string dir)
        {
            using var game = new BareGame(dir);
            // Runs on a pool thread, because game.Run holds this one. Its clock starts before the
            // window exists, so loading falls into the settle time.
            var measuring = Task.Run(() =>
            {
                using var self = Process.GetCurrentProcess();
                return Window_(self, Settle);
            });
            var run = Task.Run(async () =>
            {
                var (cpu, _) = await measuring;
                Console.WriteLine(FormattableString.Invariant($"bare {cpu:0.0000}"));
                game.stop = true;
            });
            game.Run();
            // Makes sure the line the parent looks for is written before the process ends, even if
            // the window was closed early.
            run.Wait();
            return 0;
        }

        /// <summary>
        /// Written by the measuring task and read by the game loop on another thread; volatile lets
        /// the loop see the change.
        /// </summary>
        volatile bool stop;

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice, 2048);
            // Pages, and frames below, are read until the first missing number, so the files must
            // be numbered from 0 without gaps, as Save writes them.
            for (var i = 0; File.Exists(Path.Combine(dir, $"page{i}.rgba")); i++)
            {
                var size = File.ReadAllText(Path.Combine(dir, $"page{i}.size")).Split(' ');
                var t = new GpuTexture(GraphicsDevice, int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), false, SurfaceFormat.Color);
                t.SetData(File.ReadAllBytes(Path.Combine(dir, $"page{i}.rgba")));
                pages.Add(t);
            }
            for (var i = 0; File.Exists(Path.Combine(dir, $"frame{i}.txt")); i++)
                frames.Add(File.ReadAllLines(Path.Combine(dir, $"frame{i}.txt")).Select(line =>
                {
                    var f = line.Split(' ');
                    float F(int k) => float.Parse(f[k], CultureInfo.InvariantCulture);
                    int I(int k) => int.Parse(f[k], CultureInfo.InvariantCulture);
                    return (I(0), new XVector2(F(1), F(2)), new Rectangle(I(3), I(4), I(5), I(6)),
                        new XColor { PackedValue = uint.Parse(f[7], CultureInfo.InvariantCulture) }, F(8), new XVector2(F(9), F(10)), (SpriteEffects)I(11));
                }).ToArray());
        }

        protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
        {
            if (stop) Exit();
            base.Update(gameTime);
        }

        protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
        {
            GraphicsDevice.Clear(XColor.Black);
            GraphicsDevice.ScissorRectangle = new Rectangle(0, 0, 540, 960);
            // Deferred mode draws in the order of the calls, which is the captured order, so
            // overlapping sprites cover each other as they did in the capture.
            batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped);
            if (frames.Count > 0)
                foreach (var s in frames[frame++ % frames.Count]) batch.Draw(pages[s.page], s.pos, s.src, s.color, s.rot, XVector2.Zero, s.scale, s.fx, 0f);
            batch.End();
            base.Draw(gameTime);
        }
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Hopfall.Engine.Rendering;
using NVector2 = System.Numerics.Vector2;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// The game in a desktop window: owns one engine, steps it once per frame with the real frame time,
/// draws what it renders, feeds it mouse, keyboard and focus, and shuts it down exactly once however
/// the process ends (window closed, quit requested, Ctrl+C, SIGTERM).
/// </summary>
public sealed class WindowHost : Game
{
    readonly GraphicsDeviceManager graphics;
    readonly WindowHostOptions options;
    readonly Action<Engine>? start;
    readonly PointerMapper pointer = new();
    readonly PadMapper pad = new();
    bool padFailedLogged;
    readonly RenderList renderList = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly object shutdownGate = new();
    readonly ManualResetEventSlim shutdownDone = new();
    readonly FrameFigure drawCalls = new(), boardDrawCalls = new(), gpuDrawCalls = new();
    readonly FramePacer pacer;
    readonly PictureMemory picture = new();
    DisplayInfo? display;
    readonly DesktopSettings? settings;
    // The window's client size and place before it went full screen, to come back to.
    (int W, int H, int X, int Y)? windowed;
    // A window manager may put the frame where the window was asked to go, not the window: the place asked
    // for is kept while the window stays where that put it, so it does not creep a title bar each run.
    Point? placedAt, seenAt;
    int placedFrame = -1;
    PosixSignalRegistration? sigterm;
    TextureCache? textures;
    FontLibrary? fonts;
    FrameRenderer? renderer;
    volatile bool exitAsked;
    bool exitPending, exitCalled, shutDown, resizing, stepFailedLogged, lastFrame;
    double lastFrameTime;

    public Engine Engine { get; }
    /// <summary>0, or 1 when something the run was asked to do failed (the screenshot, the window).</summary>
    public int ExitCode { get; private set; }
    /// <summary>Frames of the loop so far, drawn or not; <see cref="WindowHostOptions.FrameLimit"/> counts these.</summary>
    public int Frames { get; private set; }
    public int FramesDrawn { get; private set; }
    /// <summary>Main-thread seconds spent in frame steps and in drawing (collect and batch, not the present), for benchmarks.</summary>
    public double StepSeconds { get; private set; }
    public double DrawSeconds { get; private set; }
    /// <summary>The main thread's processor time in steps and draws, kept when <see cref="WindowHostOptions.MeasureThreadCpu"/> is on.</summary>
    public double StepCpuSeconds { get; private set; }
    public double DrawCpuSeconds { get; private set; }
    /// <summary>The frame renderer once the device is up.</summary>
    public FrameRenderer? Renderer => renderer;

    public WindowHost(WindowHostOptions options, Action<Engine>? start)
    {
        this.options = options;
        this.start = start;
        settings = options.Settings;
        // The process's store: the first screens' pictures are decoded into it before the window is up.
        Engine = new Engine(ResourceStore.Process);
        pacer = new FramePacer(options.FramesPerSecond);
        pacer.SyncNotHonoured += rate => EngineLog.Info($"Vertical sync does not hold the frames back here; the frame limiter holds {rate} per second");
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(64, !options.SizeGiven && settings?.WindowWidth is int w ? w : options.Width),
            PreferredBackBufferHeight = Math.Max(64, !options.SizeGiven && settings?.WindowHeight is int h ? h : options.Height),
            // Full screen is borderless on the desktop's own mode: switching is quick and other windows stay put.
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = pacer.WantsVerticalSync,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        // The pacer slows a window that is out of sight; the framework's own nap would also slow one merely unfocused.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = options.Resizable;
        pointer.SpacePoint = options.SpacePoint;

        Window.TextInput += OnTextInput;
        Window.KeyDown += (_, e) => OnKey(e.Key, true);
        Window.KeyUp += (_, e) => OnKey(e.Key, false);
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => OnFocus(true);
        Deactivated += (_, _) => OnFocus(false);
        Exiting += (_, _) => { KeepWindow(); ShutdownOnce(); };

        Console.CancelKeyPress += OnCancelKeyPress;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        try { sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSigterm); }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException) { /* no signals here */ }
    }

    /// <summary>
    /// Opens the window, calls <paramref name="start"/> once the device, font and sound are ready
    /// (register and load scenes there), runs until the window closes, and returns the exit code.
    /// </summary>
    public static int Run(WindowHostOptions options, Action<Engine>? start)
    {
        WindowHost? host = null;
        try
        {
            host = new WindowHost(options, start);
            host.Run();
            return host.ExitCode;
        }
        catch (Exception e)
        {
            EngineLog.Error($"The window could not run: {e}");
            return 1;
        }
        finally
        {
            if (host != null)
            {
                host.ShutdownOnce();
                try { host.Dispose(); } catch (Exception e) { EngineLog.Warning($"Closing the window failed: {e.Message}"); }
            }
        }
    }

    /// <summary>Reference-screen point that Space presses, for a game whose play area moves.</summary>
    public NVector2 SpacePoint
    {
        get => pointer.SpacePoint;
        set => pointer.SpacePoint = value;
    }

    /// <summary>Asks the game loop to finish the frame and exit; safe from any thread.</summary>
    public void RequestExit() => exitAsked = true;

    protected override void Initialize()
    {
        Engine.Audio = MonoGameAudioOutput.Open();
        display = DisplayInfo.Open();
        base.Initialize();
        RestoreWindow();
    }

    /// <summary>Where the last run left the window: its place (if still on a display) and full screen.</summary>
    void RestoreWindow()
    {
        if (settings == null) return;
        try
        {
            var at = WindowPlacement.Restore(settings.WindowX, settings.WindowY, graphics.PreferredBackBufferWidth, display?.Displays() ?? []);
            if (at is var (x, y)) PlaceWindow(x, y);
            if (settings.FullScreen) SetFullScreen(true, keep: false);
        }
        catch (Exception e) { EngineLog.Warning($"Restoring the window failed: {e.Message}"); }
    }

    /// <summary>F11 and Alt+Enter: between a window and borderless full screen on the window's display.</summary>
    public void ToggleFullScreen() => SetFullScreen(!graphics.IsFullScreen, keep: true);

    public bool IsFullScreen => graphics.IsFullScreen;

    void SetFullScreen(bool on, bool keep)
    {
        if (on == graphics.IsFullScreen) return;
        resizing = true;
        try
        {
            if (on)
            {
                windowed = WindowPlace();
                var screen = display?.DisplayOf(Window.Handle);
                var mode = GraphicsDevice?.Adapter.CurrentDisplayMode ?? GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = screen?.Width ?? mode.Width;
                graphics.PreferredBackBufferHeight = screen?.Height ?? mode.Height;
                graphics.IsFullScreen = true;
                graphics.ApplyChanges();
            }
            else
            {
                var back = windowed ?? (settings?.WindowWidth is int w && settings.WindowHeight is int h ? (w, h, settings.WindowX ?? 0, settings.WindowY ?? 0) : (options.Width, options.Height, 0, 0));
                graphics.IsFullScreen = false;
                graphics.PreferredBackBufferWidth = back.W;
                graphics.PreferredBackBufferHeight = back.H;
                graphics.ApplyChanges();
                if (WindowPlacement.Restore(back.X, back.Y, back.W, display?.Displays() ?? []) is var (x, y)) PlaceWindow(x, y);
            }
            EngineLog.Info(on ? "Full screen" : "Back in a window");
        }
        catch (Exception e) { EngineLog.Warning($"Switching full screen failed: {e.Message}"); }
        finally { resizing = false; }
        pacer.Invalidate();
        if (keep && settings != null)
        {
            settings.FullScreen = graphics.IsFullScreen;
            KeepWindow();
        }
    }

    void PlaceWindow(int x, int y)
    {
        Window.Position = new Point(x, y);
        placedAt = new Point(x, y);
        seenAt = null;
        placedFrame = Frames;
    }

    (int W, int H, int X, int Y) WindowPlace()
    {
        var b = Window.ClientBounds;
        var p = Window.Position;
        if (placedAt is Point asked && seenAt == p) p = asked;
        return (b.Width, b.Height, p.X, p.Y);
    }

    /// <summary>Writes the window's size and place (as a window) and the full-screen choice to the settings file.</summary>
    void KeepWindow()
    {
        if (settings == null) return;
        try
        {
            var place = graphics.IsFullScreen ? windowed : WindowPlace();
            if (place is var (w, h, x, y) && w >= DesktopSettings.MinWindowSide && h >= DesktopSettings.MinWindowSide)
            {
                (settings.WindowWidth, settings.WindowHeight, settings.WindowX, settings.WindowY) = (w, h, x, y);
            }
            settings.Save();
        }
        catch (Exception e) { EngineLog.Warning($"Keeping the window's place failed: {e.Message}"); }
    }

    protected override void LoadContent()
    {
        textures = new TextureCache(GraphicsDevice);
        fonts = FontLibrary.Load(options.FontFiles);
        // Before any picture, so the glyphs head the first page, next to the small pieces of the panel.
        fonts.RenderGlyphsInto(() => textures.OpenGlyphArea(FontLibrary.GlyphAreaRows));
        if (fonts.IsLoaded) Engine.Fonts = fonts;
        renderer = new FrameRenderer(GraphicsDevice, textures, fonts);
        if (start != null)
        {
            Engine.MakeCurrent();
            try { start(Engine); }
            catch (Exception e) { EngineLog.Error($"Starting the game failed: {e}"); }
        }
        pacer.RefreshRate = display?.RefreshRate(Window.Handle);
        lastFrameTime = clock.Elapsed.TotalSeconds;
    }

    protected override void Update(XnaGameTime gameTime)
    {
        if (exitAsked) exitPending = true;
        if (exitCalled) return;
        // The last frame's draw did not come (the framework skipped it): leave without it.
        if (lastFrame) { CallExit(); return; }
        PreciseWait.Seconds(pacer.WaitBefore(clock.Elapsed.TotalSeconds));
        var now = clock.Elapsed.TotalSeconds;
        pacer.Started(now);
        var dt = (float)Math.Clamp(now - lastFrameTime, 0, options.MaxFrameTime);
        lastFrameTime = now;

        PollMouse();
        PollPad(now);
        var stepStart = Stopwatch.GetTimestamp();
        var stepCpu = options.MeasureThreadCpu ? ThreadCpuClock.Now() : 0;
        try { Engine.Step(dt); }
        catch (Exception e)
        {
            if (!stepFailedLogged) EngineLog.Error($"A frame step failed: {e}");
            stepFailedLogged = true;
        }
        StepSeconds += Stopwatch.GetElapsedTime(stepStart).TotalSeconds;
        if (options.MeasureThreadCpu) StepCpuSeconds += ThreadCpuClock.Now() - stepCpu;
        if (Engine.QuitRequested) exitPending = true;
        Frames++;
        lastFrame = exitPending || (options.FrameLimit is int limit && Frames >= limit);
        base.Update(gameTime);

        FollowWindow();
        // Where the desktop really put the window, once it has had time to.
        if (placedAt != null && seenAt == null && Frames - placedFrame >= 30 && !graphics.IsFullScreen) seenAt = Window.Position;
        var drawStart = Stopwatch.GetTimestamp();
        var drawCpu = options.MeasureThreadCpu ? ThreadCpuClock.Now() : 0;
        var changed = CollectPicture();
        DrawSeconds += Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
        if (options.MeasureThreadCpu) DrawCpuSeconds += ThreadCpuClock.Now() - drawCpu;
        if (!pacer.ShouldDraw(now, changed, mustDraw: lastFrame && options.ScreenshotPath != null))
        {
            // The window keeps showing the last picture presented.
            SuppressDraw();
            if (lastFrame) CallExit();
        }
    }

    /// <summary>Collects this frame's commands; true when they would draw another picture than the last one.</summary>
    bool CollectPicture()
    {
        // During a change of scene the last picture (the full loading bar) stays.
        if (Engine.HoldsPicture && FramesDrawn > 0) return false;
        try
        {
            Engine.Render(renderList);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Collecting the frame failed: {e}");
            renderList.Clear();
        }
        return picture.Changed(renderList);
    }

    /// <summary>What the window library tells of the window: out of sight, its display's refresh, the game's own rate.</summary>
    void FollowWindow()
    {
        var handle = Window.Handle;
        var hidden = display?.IsHidden(handle) ?? false;
        if (pacer.Hidden && !hidden) pacer.Invalidate();
        pacer.Hidden = hidden;
        // Asked now and then: the window may have moved to another display.
        if (display != null && Frames % 120 == 0) pacer.RefreshRate = display.RefreshRate(handle);
        Engine.MakeCurrent();
        pacer.GameRate = Application.targetFrameRate;
    }

    protected override void Draw(XnaGameTime gameTime)
    {
        if (renderer == null || exitCalled) return;
        var drawStart = Stopwatch.GetTimestamp();
        var drawCpu = options.MeasureThreadCpu ? ThreadCpuClock.Now() : 0;
        FramesDrawn++;
        if (lastFrame && options.ScreenshotPath != null) Capture(options.ScreenshotPath);

        var pp = GraphicsDevice.PresentationParameters;
        renderer.Draw(renderList, Letterbox.For(pp.BackBufferWidth, pp.BackBufferHeight));
        DrawSeconds += Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
        if (options.MeasureThreadCpu) DrawCpuSeconds += ThreadCpuClock.Now() - drawCpu;
        CountDrawCalls();
        base.Draw(gameTime);
        if (options.AfterDraw != null)
        {
            try { options.AfterDraw(FramesDrawn); }
            catch (Exception e) { EngineLog.Error($"The after-draw hook failed: {e}"); }
        }
        if (lastFrame) CallExit();
    }

    void CallExit()
    {
        if (exitCalled) return;
        exitCalled = true;
        EngineLog.Info($"Window closing after {Frames} frames ({FramesDrawn} drawn)");
        if (options.FrameLimit != null) ReportDrawCalls();
        Exit();
    }

    void CountDrawCalls()
    {
        drawCalls.Add(renderer!.Counter.Calls);
        boardDrawCalls.Add(renderer.Counter.BoardCalls);
        // What the device itself saw since the last present (the screenshot's draw included).
        try { gpuDrawCalls.Add((int)GraphicsDevice.Metrics.DrawCount); }
        catch (Exception) { /* not every device keeps figures */ }
    }

    void ReportDrawCalls()
    {
        EngineLog.Info(FormattableString.Invariant($"draw calls: mean {drawCalls.Mean:0.0}, max {drawCalls.Max}"));
        EngineLog.Info(FormattableString.Invariant(
            $"board draw calls: mean {boardDrawCalls.Mean:0.0}, max {boardDrawCalls.Max}; device draws: mean {gpuDrawCalls.Mean:0.0}, max {gpuDrawCalls.Max}; atlas pages {textures?.PageCount ?? 0}, own textures {textures?.AloneCount ?? 0}"));
    }

    bool secondaryDown;

    void PollMouse()
    {
        try
        {
            var m = Mouse.GetState();
            var bounds = Window.ClientBounds;
            pointer.UpdateMouse(Engine.Input, Letterbox.For(bounds.Width, bounds.Height), new NVector2(m.X, m.Y),
                m.LeftButton == ButtonState.Pressed);
            var secondary = m.RightButton == ButtonState.Pressed;
            if (secondary != secondaryDown) Engine.Input.QueueKey(Hopfall.Engine.Key.SecondaryButton, secondaryDown = secondary);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Reading the mouse failed: {e.Message}");
        }
    }

    /// <summary>The first pad plugged in; pads come and go between frames.</summary>
    void PollPad(double now)
    {
        try
        {
            var reading = default(PadReading);
            for (var i = 0; i < GamePad.MaximumGamePadCount; i++)
            {
                var s = GamePad.GetState(i);
                if (!s.IsConnected) continue;
                reading = PadReading.FromStick(s.Buttons.A == ButtonState.Pressed, s.Buttons.B == ButtonState.Pressed,
                    s.Buttons.Start == ButtonState.Pressed, s.DPad.Up == ButtonState.Pressed, s.DPad.Down == ButtonState.Pressed,
                    s.DPad.Left == ButtonState.Pressed, s.DPad.Right == ButtonState.Pressed, s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y);
                break;
            }
            pad.Update(reading, now, Engine.Input, pointer);
        }
        catch (Exception e)
        {
            if (!padFailedLogged) EngineLog.Warning($"Reading the game pad failed: {e.Message}");
            padFailedLogged = true;
        }
    }

    void OnKey(Keys key, bool down)
    {
        var input = Engine.Input;
        if (down && (key == Keys.F11 || (key == Keys.Enter && AltHeld())))
        {
            ToggleFullScreen();
            return;
        }
        switch (key)
        {
            case Keys.Space:
                input.QueueKey(Hopfall.Engine.Key.Space, down);
                pointer.SetSpace(input, down);
                break;
            case Keys.Escape: input.QueueKey(Hopfall.Engine.Key.Escape, down); break;
            case Keys.Enter: input.QueueKey(Hopfall.Engine.Key.Enter, down); break;
            case Keys.Back: input.QueueKey(Hopfall.Engine.Key.Backspace, down); break;
            case Keys.Tab: input.QueueKey(Hopfall.Engine.Key.Tab, down); break;
            case Keys.Left: input.QueueKey(Hopfall.Engine.Key.Left, down); break;
            case Keys.Right: input.QueueKey(Hopfall.Engine.Key.Right, down); break;
            case Keys.Up: input.QueueKey(Hopfall.Engine.Key.Up, down); break;
            case Keys.Down: input.QueueKey(Hopfall.Engine.Key.Down, down); break;
            case Keys.LeftControl or Keys.RightControl: input.QueueKey(Hopfall.Engine.Key.Control, down); break;
            case Keys.LeftShift or Keys.RightShift: input.QueueKey(Hopfall.Engine.Key.Shift, down); break;
            case Keys.Delete: input.QueueKey(Hopfall.Engine.Key.Delete, down); break;
            case Keys.Insert: input.QueueKey(Hopfall.Engine.Key.Insert, down); break;
            case >= Keys.A and <= Keys.Z: input.QueueKey(Hopfall.Engine.Key.A + (key - Keys.A), down); break;
            case >= Keys.D0 and <= Keys.D9: input.QueueKey(Hopfall.Engine.Key.D0 + (key - Keys.D0), down); break;
        }
    }

    static bool AltHeld()
    {
        try
        {
            var k = Keyboard.GetState();
            return k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);
        }
        catch (Exception) { return false; }
    }

    void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Backspace, Enter and Tab arrive as keys; only printable characters go to text fields.
        if (!char.IsControl(e.Character)) Engine.Input.QueueChar(e.Character);
    }

    void OnFocus(bool focused)
    {
        if (!focused) pointer.ReleaseAll(Engine.Input);
        pacer.Invalidate();
        try { Engine.SetApplicationPaused(!focused); }
        catch (Exception e) { EngineLog.Error($"Pause notification failed: {e}"); }
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            pacer.Invalidate();
        }
        catch (Exception ex) { EngineLog.Warning($"Resizing failed: {ex.Message}"); }
        finally { resizing = false; }
    }

    /// <summary>Draws the current frame into an off-screen target of the window's size and saves it as PNG.</summary>
    void Capture(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            renderer!.Draw(renderList, Letterbox.For(w, h));
            GraphicsDevice.SetRenderTarget(null);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = File.Create(path)) target.SaveAsPng(file, w, h);
            EngineLog.Info($"Screenshot saved: {path} ({w}x{h})");
        }
        catch (Exception e)
        {
            EngineLog.Error($"Screenshot '{path}' failed: {e.Message}");
            ExitCode = 1;
            try { GraphicsDevice.SetRenderTarget(null); } catch { /* already on the window */ }
        }
    }

    /// <summary>Runs the engine's shutdown (quit hooks, destroys, saves) once, whichever path gets here first.</summary>
    public void ShutdownOnce()
    {
        lock (shutdownGate)
        {
            if (shutDown) return;
            shutDown = true;
            try { Engine.Shutdown(); }
            catch (Exception e) { EngineLog.Error($"Shutdown failed: {e}"); }
            finally { shutdownDone.Set(); }
        }
    }

    void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        // Let the loop finish its frame and leave through the normal exit, which saves.
        e.Cancel = true;
        RequestExit();
    }

    void OnSigterm(PosixSignalContext context)
    {
        context.Cancel = true;
        RequestExit();
        if (shutdownDone.Wait(TimeSpan.FromSeconds(5))) return;
        EngineLog.Warning("The game loop did not stop in time; shutting down from the signal");
        ShutdownOnce();
    }

    void OnProcessExit(object? sender, EventArgs e) => ShutdownOnce();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Console.CancelKeyPress -= OnCancelKeyPress;
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            sigterm?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            textures?.Dispose();
        }
        base.Dispose(disposing);
    }
}

using System.Globalization;
using System.Numerics;
using Hopfall.DataTool.Play;
using Hopfall.Engine;

namespace Hopfall.Studio;

/// <summary>
/// One attempt at the draft in the studio's engine, at a fixed frame time so that it can be made
/// again: the designer playing (every input the game takes is recorded), the bot playing a seed
/// (recorded too), or a replay fed back frame by frame at 0.25x to 4x, paused or scrubbed.
/// </summary>
public sealed class AttemptRun
{
    public enum Mode { Play, Bot, Replay }

    public const float MinSpeed = 0.25f, MaxSpeed = 4f;
    const int ReadingFrames = 90;
    const int ScrubFrames = 300;
    static readonly DateTime Morning = new(2024, 5, 6, 9, 0, 0);

    readonly StudioApp app;
    readonly Hopfall.Engine.Engine engine;
    readonly int level;
    readonly List<ReplayInput> recorded = new();
    readonly HashSet<Key> held = new();
    FlightBook? book;
    HumanBot? bot;
    float budget;
    int reading;
    int overAt = -1;
    bool botStarted, bannerSeen, ended;
    ReplayBar? bar;

    public Mode Kind { get; }
    public LevelDraft Draft { get; }
    public int Seed { get; }
    public Replay? Source { get; }
    public string Record { get; }
    /// <summary>Frames run since the game booted.</summary>
    public int Frame { get; private set; }
    public float Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    /// <summary>How the attempt ended, once it has.</summary>
    public string? Ending { get; private set; }

    AttemptRun(StudioApp app, Mode kind, LevelDraft draft, int seed, Replay? source, string record)
    {
        this.app = app;
        engine = app.Engine;
        Kind = kind;
        Draft = draft;
        Seed = seed;
        Source = source;
        Record = record;
        level = app.Session.Content.LevelNumber(draft);
    }

    public static AttemptRun Start(StudioApp app, Mode kind, LevelDraft draft, int seed, Replay? source = null)
    {
        var record = app.PrepareData(draft);
        var run = new AttemptRun(app, kind, draft, seed, source, record);
        run.Boot();
        run.engine.FrameOverride = run.HostFrame;
        return run;
    }

    void Boot()
    {
        if (Kind == Mode.Bot)
        {
            var info = app.Session.Content.With(Draft).Levels.First(l => l.LevelId == Draft.LevelId).Record;
            book = FlightBook.Learn(info);
        }
        engine.MakeCurrent();
        app.TearDown();
        app.ClearProfile();
        Singletons.ResetAll();
        GameConfig.HttpIP = "off";
        GameClock.Now = () => Morning;
        GameRandom.FixedSeed = Seed;
        // Scenes load in the frame they are asked for, so an attempt's frames are the same each time.
        engine.Scenes.Preload = null;
        engine.Scenes.SimulatedLoadSeconds = 0;
        ViewTemplates.RegisterAll(replace: true);
        engine.RestartClock();
        Frame = 0;
        recorded.Clear();
        botStarted = bannerSeen = false;
        overAt = -1;
        reading = 0;
        bot = null;
        engine.Input.FrameTap = Tap;
        // The game speaks the studio's language.
        UserDataRoot.Instance.GetUserData().GetUserInfo().SystemLanguage = StudioText.Chinese ? LanguaueManager.Chinese : LanguaueManager.English;
        HopfallGame.Boot(engine, level);
        bar = ReplayBar.Build(this);
    }

    /// <summary>
    /// Counts the game's frames and records what each takes. Counted here, not where frames are
    /// asked for: the bot's tap for a skill runs frames of its own.
    /// </summary>
    void Tap(IReadOnlyList<PointerEvent> pointer, IReadOnlyList<(Key Key, bool Down)> keys)
    {
        var frame = Frame++;
        if (Kind == Mode.Replay) return;
        foreach (var p in pointer)
            recorded.Add(new ReplayInput(frame, p.Kind switch { PointerEventKind.Down => ReplayInput.Down, PointerEventKind.Up => ReplayInput.Up, _ => ReplayInput.Move }, p.Position.X, p.Position.Y));
        foreach (var (k, down) in keys)
            recorded.Add(new ReplayInput(frame, down ? ReplayInput.KeyDown : ReplayInput.KeyUp, 0, 0, k));
    }

    /// <summary>One frame of the window: the host's input is read here, the game's frames run at the chosen speed.</summary>
    void HostFrame(float dt)
    {
        var (pointer, keys, chars) = engine.Input.Drain();
        foreach (var (k, down) in keys)
        {
            if (down) held.Add(k); else held.Remove(k);
        }
        bool Pressed(Key k) => keys.Any(x => x.Key == k && x.Down);
        if (Pressed(Key.Escape)) { End("left"); return; }
        if (Kind == Mode.Play)
        {
            // The designer's own input goes to the game; the game runs in step with the window.
            foreach (var p in pointer) engine.Input.QueuePointer(p);
            foreach (var (k, down) in keys) engine.Input.QueueKey(k, down);
            foreach (var c in chars) engine.Input.QueueChar(c);
            GameFrame();
            return;
        }
        if (Pressed(Key.Space)) Paused = !Paused;
        if (Pressed(Key.Up)) Speed = MathF.Min(MaxSpeed, Speed * 2);
        if (Pressed(Key.Down)) Speed = MathF.Max(MinSpeed, Speed / 2);
        if (Kind == Mode.Replay)
        {
            if (Pressed(Key.Left)) Seek(Frame - ScrubFrames);
            if (Pressed(Key.Right)) Seek(Frame + ScrubFrames);
            if (Pressed(Key.S)) app.SaveReplay(Source!);
            foreach (var p in pointer.Where(p => p.Kind == PointerEventKind.Down))
                if (bar?.SeekAt(p.Position) is { } share) Seek((int)(share * Source!.Frames));
        }
        if (Paused) return;
        budget += Speed;
        while (budget >= 1 && !ended)
        {
            budget -= 1;
            GameFrame();
        }
    }

    /// <summary>Runs the game to a frame of the replay: from the start again when it lies behind.</summary>
    public void Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, Source!.Frames);
        if (frame < Frame)
        {
            engine.FrameOverride = null;
            Boot();
            engine.FrameOverride = HostFrame;
        }
        while (Frame < frame && !ended) GameFrame();
    }

    /// <summary>One game frame at the fixed frame time, with the replay's or the bot's input.</summary>
    void GameFrame()
    {
        if (Kind == Mode.Replay)
        {
            foreach (var i in Source!.Inputs.Where(i => i.Frame == Frame))
            {
                var at = new Vector2(i.X, i.Y);
                switch (i.Kind)
                {
                    case ReplayInput.Down: engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, at)); break;
                    case ReplayInput.Move: engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, at)); break;
                    case ReplayInput.Up: engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, at)); break;
                    case ReplayInput.KeyDown: engine.Input.QueueKey(i.Key, true); break;
                    case ReplayInput.KeyUp: engine.Input.QueueKey(i.Key, false); break;
                }
            }
        }
        else if (Kind == Mode.Bot) BotThinks();
        engine.Step(Replay.FrameTime);
        bar?.Show();
        Watch();
    }

    void BotThinks()
    {
        if (!InLevel()) return;
        if (!botStarted)
        {
            // The bot starts, as in the estimate, once the target banner has come and gone.
            if (Up("ShowTargetView")) { bannerSeen = true; return; }
            if (!bannerSeen) return;
            botStarted = true;
            bot = new HumanBot(new HeadlessHost(engine), book!, PlayField, Seed);
            return;
        }
        if (Find(GuideManager.ViewName) is { } guide)
        {
            bot!.Interrupt();
            if (++reading % ReadingFrames == 0 && guide.GetComponent<GuideView>()?.TouchTarget is { } target)
            {
                var c = Centre(target.transform as RectTransform);
                engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, c));
                engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, c));
            }
            return;
        }
        bot!.Think();
    }

    bool InLevel() => engine.Scenes.ActiveScene.name == SceneDefine.GameScene && !SceneLoadManager.Instance.IsLoading && GameMain.HasInstance;

    /// <summary>The end of the attempt: a win, out of laps, a fall; a replay also ends where its recording did.</summary>
    void Watch()
    {
        if (Kind == Mode.Replay && Frame >= Source!.Frames) { End(Source.Ending); return; }
        if (Up("GameResultWinView")) { End("won"); return; }
        if (Up("GameResultView")) { End("out of laps"); return; }
        if (!GameMain.HasInstance || !GameMain.Instance.gameOver || !InLevel()) return;
        if (overAt < 0) overAt = Frame;
        // The victory banner or the fall plays out first.
        if (Frame - overAt < 90) return;
        End(Find("ShowTargetView")?.GetComponent<ShowTargetView>()?.Victory == true ? "won" : "hit");
    }

    void End(string how)
    {
        if (ended) return;
        ended = true;
        Ending = how;
        engine.FrameOverride = null;
        engine.Input.FrameTap = null;
        var replay = Kind == Mode.Replay ? Source! : new Replay
        {
            Level = level, LevelId = Draft.LevelId, Record = Record, Seed = Seed, Source = Kind == Mode.Play ? "play-test" : "bot",
            Ending = how, Frames = Frame, Inputs = new List<ReplayInput>(recorded),
        };
        app.Back(this, replay);
    }

    /// <summary>The replay's words for its bar.</summary>
    public string Caption()
    {
        var what = Kind switch
        {
            Mode.Play => StudioText.T("Play-test", "试玩"),
            Mode.Bot => StudioText.T($"Bot, seed {Seed}", $"机器人，种子 {Seed}"),
            _ => StudioText.T($"Replay of a {Source!.Source}, seed {Source.Seed}", $"回放（{Source!.Source}），种子 {Source.Seed}"),
        };
        var total = Kind == Mode.Replay ? "/" + Source!.Frames.ToString(CultureInfo.InvariantCulture) : "";
        var back = StudioText.T("Esc: back", "Esc：返回");
        var keys = Kind == Mode.Play ? back
            : StudioText.T("Space: pause  Up/Down: speed  ", "空格：暂停  上/下：速度  ") +
              (Kind == Mode.Replay ? StudioText.T("Left/Right or the bar: scrub  S: save  ", "左/右或进度条：拖动  S：保存  ") : "") + back;
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}  {StudioText.T("frame", "帧")} {Frame}{total}  {Speed:0.##}x{(Paused ? StudioText.T(" paused", " 已暂停") : "")}\n{keys}");
    }

    public float Share => Kind == Mode.Replay && Source!.Frames > 0 ? (float)Frame / Source.Frames : 0;

    static GameObject? Find(string name) => LevelRun.Find(name);

    static bool Up(string name) => Find(name) != null;

    static Vector2 PlayField() => Centre(GamePanelView.Instance.transform.Find("Input") as RectTransform);

    static Vector2 Centre(RectTransform? t) => LevelRun.CentreOf(t) ?? new Vector2(Screen.ReferenceWidth / 2f, Screen.ReferenceHeight / 2f);
}

/// <summary>The strip over an attempt in the studio: what it is, its frame and speed, the scrub bar, the keys.</summary>
public sealed class ReplayBar : Behaviour
{
    const float Width = 1000, Y = 1850;
    [NonCloned] AttemptRun run = null!;
    [NonCloned] Text caption = null!;
    [NonCloned] RectTransform fill = null!;

    public static ReplayBar Build(AttemptRun run)
    {
        var root = UiKit.ViewRoot("StudioReplayBar", 500, takesPointer: false);
        EngineObject.DontDestroyOnLoad(root);
        var bar = root.AddComponent<ReplayBar>();
        bar.run = run;
        var strip = UiKit.Node("Strip", root.transform, new Vector2(0.5f, 0), new Vector2(0, Y), new Vector2(1060, 130));
        UiKit.AddImage(strip, UiArt.RoundedRect(16), UiArt.Ink.WithAlpha(0.7f), sliced: true);
        bar.caption = UiKit.Label("Caption", strip, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(1040, 90), "", 28);
        var track = UiKit.Node("Track", strip, new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(Width, 18));
        UiKit.AddImage(track, UiArt.RoundedRect(8), UiArt.Track, sliced: true);
        bar.fill = UiKit.Node("Fill", track, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 18));
        bar.fill.pivot = new Vector2(0, 0.5f);
        UiKit.AddImage(bar.fill, UiArt.RoundedRect(8), PopupArt.Green, sliced: true);
        return bar;
    }

    public void Show()
    {
        if (caption == null || !caption.IsAlive()) return;
        caption.text = run.Caption();
        fill.sizeDelta = new Vector2(Width * run.Share, 18);
    }

    /// <summary>Where on the bar a press landed, as a share of the replay; none off the bar.</summary>
    public float? SeekAt(Vector2 p)
    {
        var left = (Screen.ReferenceWidth - Width) / 2;
        var y = Y - 46;
        if (p.Y < y - 30 || p.Y > y + 30 || p.X < left || p.X > left + Width) return null;
        return (p.X - left) / Width;
    }
}

using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.MonoGame;
using Hopfall.Engine.Rendering;

namespace Hopfall.Desktop;

/// <summary>
/// Temporary scene that proves the window backend until the game's own scenes arrive: world quads
/// in sorting order moving each frame, corner marks for the letterbox, English and Chinese text,
/// a clipped strip, and a label that follows the pointer (pointer presses are logged).
/// </summary>
public static class BackendCheckScene
{
    public const string Name = "BackendCheck";

    public static void Start(Hopfall.Engine.Engine engine, DesktopOptions options)
    {
        engine.Scenes.Register(Name, _ => Build(options));
        engine.Scenes.LoadScene(Name);
    }

    static void Build(DesktopOptions options)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = Screen.ReferenceHeight / 200f; // 100 screen pixels per world unit
        camera.backgroundColor = Color.Hex("#1D2B53");

        // Back to front: a wide board, a spinning square over it, a small bar over both.
        Quad("Board", new Vector2(0, -1), new Vector2(8f, 6f), Color.Hex("#29ADFF"), order: 0, spin: 0, sway: 0);
        Quad("Spinner", new Vector2(-1.5f, -1), new Vector2(2.5f, 2.5f), Color.Hex("#FFA300"), order: 1, spin: 45, sway: 1.5f);
        Quad("Bar", new Vector2(1.5f, -1), new Vector2(3f, 0.8f), Color.Hex("#FF004D").WithAlpha(0.8f), order: 2, spin: -20, sway: 0);

        // Corner marks: they must touch the edges of the picture, not the window.
        var half = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight) / 200f;
        foreach (var (x, y) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Quad($"Corner{x}{y}", new Vector2(x * (half.X - 0.3f), y * (half.Y - 0.3f)), new Vector2(0.6f, 0.6f), Color.Hex("#00E436"), order: 5, spin: 0, sway: 0);

        // A picture and its mirror image: upload, straight-to-premultiplied alpha and flipping.
        var arrow = ArrowTexture();
        Picture("Arrow", arrow, new Vector2(-2.2f, 3.2f), flipX: false);
        Picture("ArrowMirrored", arrow, new Vector2(2.2f, 3.2f), flipX: true);

        var canvas = new GameObject("CheckCanvas").AddComponent<CheckCanvas>();
        canvas.level = options.Level;
        new GameObject("PointerLog").AddComponent<PointerLog>();
    }

    static void Picture(string name, Texture2D texture, Vector2 at, bool flipX)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        go.transform.localScale = new Vector3(flipX ? -1 : 1, 1, 1);
        var q = go.AddComponent<ColorQuad>();
        q.texture = texture;
        q.size = new Vector2(1.6f, 1.6f);
        q.sortingOrder = 3;
    }

    /// <summary>A 16 × 16 arrow pointing right, with a soft half-transparent tail.</summary>
    static Texture2D ArrowTexture()
    {
        var t = new Texture2D(16, 16) { name = "check-arrow" };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
            {
                var head = x >= 8 && Math.Abs(y - 7.5f) <= 15 - x;
                var shaft = x < 8 && y >= 5 && y <= 10;
                if (head) t.SetPixel(x, y, Color.white);
                else if (shaft) t.SetPixel(x, y, new Color(1f, 0.8f, 0.67f, 0.25f + x / 10f));
            }
        return t;
    }

    static void Quad(string name, Vector2 at, Vector2 size, Color color, int order, float spin, float sway)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        var q = go.AddComponent<ColorQuad>();
        q.size = size;
        q.color = color;
        q.sortingOrder = order;
        if (spin != 0 || sway != 0)
        {
            var m = go.AddComponent<Wobble>();
            m.degreesPerSecond = spin;
            m.sway = sway;
        }
    }
}

/// <summary>A plain coloured rectangle centred on its object.</summary>
public sealed class ColorQuad : Renderer
{
    public Vector2 size = Vector2.One;
    public Color color = Color.white;
    public Texture2D? texture;

    protected override void Render(RenderContext ctx)
    {
        var unit = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(-size / 2) * transform.localToWorldMatrix * ctx.WorldToScreen;
        var tex = texture ?? Texture2D.White;
        ctx.DrawQuad(tex, new Rect(0, 0, tex.width, tex.height), unit, color);
    }
}

/// <summary>Spins and sways its object so frame stepping shows.</summary>
public sealed class Wobble : Behaviour
{
    public float degreesPerSecond;
    public float sway;
    Vector3 home;

    protected override void Start() => home = transform.position;

    protected override void Update()
    {
        transform.localRotation += degreesPerSecond * Time.deltaTime;
        transform.position = home + new Vector3(sway * MathF.Sin(Time.time * 1.5f), 0, 0);
    }
}

/// <summary>Screen-space text: titles, a clipped scrolling line and a label at the pointer.</summary>
public sealed class CheckCanvas : Behaviour, ICanvasDrawer
{
    public int? level;
    float scroll;

    public int SortingOrder => 0;
    public bool IsVisible => isActiveAndEnabled;

    protected override void OnEnable() => Hopfall.Engine.Engine.Current.Rendering.RegisterCanvas(this);
    protected override void OnDisable() => Hopfall.Engine.Engine.Current.Rendering.UnregisterCanvas(this);
    protected override void Update() => scroll = (scroll + 240f * Time.deltaTime) % 1400f;

    public void Draw(RenderContext ctx)
    {
        Centered(ctx, "Hopfall — 跳跃忍者", 96, 1700, Color.white);
        Centered(ctx, "开始游戏   Level " + (level ?? 12), 64, 1560, Color.Hex("#FFEC27"));
        Centered(ctx, "Hopfall 跳跃忍者 开始游戏 Level 12", 44, 1460, Color.Hex("#C2C3C7"));

        // A strip that clips a line of text scrolling through it.
        var strip = new Rect(140, 330, 800, 90);
        ctx.DrawQuad(Texture2D.White, new Rect(0, 0, 1, 1), Matrix3x2.CreateScale(strip.width, strip.height) * Matrix3x2.CreateTranslation(strip.x, strip.y), Color.Hex("#000000").WithAlpha(0.5f));
        ctx.PushClip(strip);
        ctx.DrawText("clip 裁剪: only inside the strip", 56, TextAt(strip.xMax - scroll, strip.yMax - 12), Color.Hex("#FF77A8"));
        ctx.PopClip();

        var p = Input.mousePosition;
        var held = Input.GetMouseButton(0);
        var label = FormattableString.Invariant($"{(held ? "●" : "○")} {p.X:0}, {p.Y:0}");
        var mark = held ? 28f : 16f;
        ctx.DrawQuad(Texture2D.White, new Rect(0, 0, 1, 1), Matrix3x2.CreateScale(mark) * Matrix3x2.CreateTranslation(p.X - mark / 2, p.Y - mark / 2), Color.white);
        ctx.DrawText(label, 40, TextAt(p.X + 24, p.Y + 20), Color.white);
        Centered(ctx, "click, drag or hold Space", 40, 160, Color.Hex("#83769C"));
    }

    static Matrix3x2 TextAt(float left, float top) => Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(left, top);

    static void Centered(RenderContext ctx, string text, float size, float top, Color color)
    {
        var w = ctx.Fonts.MeasureWidth(text, size);
        ctx.DrawText(text, size, TextAt((Screen.ReferenceWidth - w) / 2, top), color);
    }
}

/// <summary>Logs pointer presses and releases with their reference-screen position, and beeps on a press.</summary>
public sealed class PointerLog : Behaviour
{
    IAudioVoice? beep;

    protected override void Start()
    {
        // 0.12 s of 880 Hz with a short fade, made here so the check needs no sound file.
        const int rate = 22050;
        var samples = new short[rate * 12 / 100];
        for (var i = 0; i < samples.Length; i++)
        {
            var fade = MathF.Min(1f, (samples.Length - i) / 600f);
            samples[i] = (short)(6000 * fade * MathF.Sin(2 * MathF.PI * 880 * i / rate));
        }
        beep = Hopfall.Engine.Engine.Current.Audio.CreateVoice(new AudioClip("check-beep", 1, rate, samples));
        EngineLog.Info(beep == null ? "beep: no voice (silent output)" : "beep: voice ready");
    }

    protected override void OnDestroy() => beep?.Dispose();

    protected override void Update()
    {
        var events = Hopfall.Engine.Engine.Current.Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == PointerEventKind.Move) continue;
            EngineLog.Info(FormattableString.Invariant($"pointer {e.Kind} at ({e.Position.X:0.0}, {e.Position.Y:0.0})"));
            if (e.Kind == PointerEventKind.Down) beep?.Play();
        }
        if (Input.GetKeyDown(Key.Escape)) EngineLog.Info("key Escape");
        foreach (var c in Hopfall.Engine.Engine.Current.Input.TypedChars) EngineLog.Info($"typed '{c}'");
    }

    protected override void OnApplicationPause(bool paused) => EngineLog.Info(paused ? "application paused" : "application resumed");
    protected override void OnApplicationQuit() => EngineLog.Info("quit hooks ran");
}

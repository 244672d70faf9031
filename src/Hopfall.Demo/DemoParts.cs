using System.Numerics;
using Hopfall.Engine;
using Hopfall.Engine.Rendering;

namespace Hopfall.Demo;

/// <summary>A line of text centred on its object in the world, drawn with the world sprites.</summary>
public sealed class WorldLabel : Renderer
{
    string _text = "";
    float measuredWidth = -1;
    IFontMetrics? measuredWith;

    public float fontSize = 34;
    public Color color = Color.white;

    public string text
    {
        get => _text;
        set { value ??= ""; if (value == _text) return; _text = value; measuredWidth = -1; }
    }

    protected override void Render(RenderContext ctx)
    {
        if (_text.Length == 0) return;
        if (measuredWidth < 0 || !ReferenceEquals(measuredWith, ctx.Fonts))
        {
            measuredWidth = ctx.Fonts.MeasureWidth(_text, fontSize);
            measuredWith = ctx.Fonts;
        }
        var at = Vector2.Transform(transform.position.XY(), ctx.WorldToScreen);
        var lineHeight = ctx.Fonts.LineHeight(fontSize);
        // Text space runs y down from the top-left of the line.
        var toScreen = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(at.X - measuredWidth / 2, at.Y + lineHeight / 2);
        ctx.DrawText(_text, fontSize, toScreen, color);
    }
}

/// <summary>
/// A trigger area that lights up while anything overlaps it, counts the entries and throws a
/// few sparks on each one.
/// </summary>
public sealed class TriggerZone : Behaviour
{
    public SpriteRenderer? fill;
    public WorldLabel? status;
    public ParticleSystem? sparks;
    public Color idleColor = Color.Hex("#38D9A9").WithAlpha(0.35f);
    public Color activeColor = Color.Hex("#FF6B9A").WithAlpha(0.9f);

    public int overlaps { get; private set; }
    public int entries { get; private set; }
    public bool occupied => overlaps > 0;

    protected override void Start() => Show();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        overlaps++;
        entries++;
        if (sparks != null) sparks.Emit(24);
        Show();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        overlaps = Math.Max(0, overlaps - 1);
        Show();
    }

    void Show()
    {
        if (fill != null) fill.color = occupied ? activeColor : idleColor;
        if (status != null) status.text = occupied ? "inside!" : FormattableString.Invariant($"hits {entries}");
    }
}

/// <summary>Puts a falling body back at the top once it has dropped below the screen.</summary>
public sealed class Respawner : Behaviour
{
    public Vector2 spawnPoint;
    /// <summary>World height below which the body counts as gone.</summary>
    public float floor = -11f;
    public int respawns { get; private set; }

    protected override void FixedUpdate()
    {
        if (transform.position.Y >= floor) return;
        transform.position = new Vector3(spawnPoint, 0);
        var rb = GetComponent<Rigidbody2D>();
        if (rb != null) rb.velocity = Vector2.Zero;
        respawns++;
    }
}

/// <summary>
/// The demo's wiring: the tap counter on the button and the toggle that pauses and plays every
/// demo tween. Holds the pieces tests and tools look at.
/// </summary>
public sealed class DemoController : Behaviour
{
    /// <summary>Id shared by every tween the toggle controls.</summary>
    public const string TweenId = "demo-tweens";

    public Button? button;
    public Text? counterText;
    public Toggle? tweenToggle;
    public Text? toggleLabel;
    public TriggerZone? zone;
    public Rigidbody2D? ball;
    public readonly List<Transform> movers = new();
    public AudioSource? tapSound;
    AudioClip? blip;

    public int taps { get; private set; }

    protected override void Start()
    {
        blip = Blip();
        button?.onClick.AddListener(OnTap);
        tweenToggle?.onValueChanged.AddListener(OnTweensToggled);
        ShowCounter();
        ShowToggle(tweenToggle?.isOn ?? true);
    }

    void OnTap()
    {
        taps++;
        ShowCounter();
        tapSound?.PlayOneShot(blip, 0.6f);
        if (button == null) return;
        // A quick second tap restarts the punch from rest, so the button never creeps in size.
        button.transform.DOKill(complete: true);
        button.transform.DOPunchScale(new Vector3(0.08f, 0.08f, 0), 0.3f, 6);
    }

    void OnTweensToggled(bool on)
    {
        if (on) Tweens.Play(TweenId); else Tweens.Pause(TweenId);
        ShowToggle(on);
    }

    /// <summary>0.1 s of a falling tone with a short fade, made here so the demo needs no sound file.</summary>
    static AudioClip Blip()
    {
        const int rate = 22050;
        var samples = new short[rate / 10];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            phase += MathF.Tau * (990 - 330 * t) / rate;
            samples[i] = (short)(7000 * MathF.Min(1, (1 - t) * 8) * MathF.Sin(phase));
        }
        return new AudioClip("demo-blip", 1, rate, samples);
    }

    void ShowCounter()
    {
        if (counterText != null) counterText.text = FormattableString.Invariant($"Taps: {taps}");
    }

    void ShowToggle(bool on)
    {
        if (toggleLabel != null) toggleLabel.text = on ? "Tweens playing" : "Tweens paused";
    }
}

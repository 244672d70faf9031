using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Plays a picture sequence on a UI image and lets it float gently up and down, for the ninja on
/// the menus. Runs on unscaled time, so a paused game does not freeze the home screen.
/// </summary>
public sealed class UiFrames : Behaviour
{
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 2f;
    /// <summary>Height of the float in reference pixels; 0 keeps the image still.</summary>
    public float bob;
    public float bobSeconds = 1.8f;

    [NonCloned] Image? image;
    [NonCloned] Vector2 rest;
    [NonCloned] bool started;

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        if (!started && transform is RectTransform rt) { rest = rt.anchoredPosition; started = true; }
        Show(Time.unscaledTime);
    }

    protected override void Update() => Show(Time.unscaledTime);

    /// <summary>The frame shown at a time (seconds), counting from the first.</summary>
    public int FrameAt(float time) => frames.Length == 0 ? -1 : (int)MathF.Floor(MathF.Max(0, time) * fps) % frames.Length;

    void Show(float time)
    {
        var at = FrameAt(time);
        if (image != null && at >= 0) image.sprite = frames[at];
        if (bob != 0 && started && transform is RectTransform rt)
            rt.anchoredPosition = rest + new Vector2(0, bob * MathF.Sin(time * 2 * MathF.PI / MathF.Max(0.1f, bobSeconds)));
    }
}

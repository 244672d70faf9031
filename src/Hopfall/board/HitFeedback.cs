using System.Collections;
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Shows why an attempt ended: the element that was hit flashes inside a danger ring, a burst
/// marks the ninja where it struck, and the board shakes for a moment. The retry offer waits until
/// this has played. It belongs to the game scene and goes with it.
/// </summary>
public class HitFeedback : SingletonOfMono<HitFeedback>
{
    public const string HitFolder = BoardArt.EffectFolder + "/Hit";
    public const string RingPicture = "HitRing";
    public const float FlashSeconds = 0.6f;
    public const float FlashPeriod = 0.1f;
    public const float BurstSeconds = 0.36f;
    public const float ShakeSeconds = 0.35f;
    public const float ShakeUnits = 0.22f;
    public static readonly Color FlashColor = new(1f, 0.3f, 0.3f, 1f);

    /// <summary>How long the whole feedback lasts; it ends before the retry offer is due.</summary>
    public float seconds = 0.9f;

    [NonCloned] readonly List<(SpriteRenderer renderer, Color color)> flashed = new();
    [NonCloned] GameObject? ring;
    [NonCloned] GameObject? burst;
    [NonCloned] Transform? shaken;
    [NonCloned] Vector3 shakeHome;
    // Reduced motion: no shake and no blinking; the hit stays marked by a steady tint and the ring.
    [NonCloned] bool calm;

    public bool IsPlaying { get; private set; }

    /// <summary>The element that ended the attempt, while the feedback plays.</summary>
    public GameObject? HitElement { get; private set; }

    /// <summary>True while a hit is being shown (false when there is none in this scene).</summary>
    public static bool Playing => HasInstance && Instance.IsPlaying;

    public void Play(GameObject element)
    {
        Finish();
        if (!element.IsAlive()) return;
        HitElement = element;
        IsPlaying = true;
        calm = DesktopSettings.Current.ReducedMotion;
        StartCoroutine(Run(element));
    }

    IEnumerator Run(GameObject element)
    {
        foreach (var sr in element.GetComponentsInChildren<SpriteRenderer>())
            if (sr.enabled && sr.sprite != null) flashed.Add((sr, sr.color));
        var figure = PlayerManager.HasInstance ? Children.Find<SpriteRenderer>(PlayerManager.Instance, PlayerLayout.FigureName) : null;
        if (figure != null) flashed.Add((figure, figure.color));

        var at = element.transform.position;
        ring = Mark("HitRing", BoardArt.Sprite(BoardArt.EffectFolder, RingPicture), at, BoardTemplates.OrderEffect + 1);
        var frames = BoardArt.Frames(HitFolder);
        var ninjaAt = PlayerManager.HasInstance ? PlayerManager.Instance.transform.position : at;
        // Between the two, leaning to the ninja: where the blow landed.
        burst = Mark("HitBurst", frames.FirstOrDefault(), Vector3.Lerp(at, ninjaAt, 0.7f), BoardTemplates.OrderEffect + 2);

        var camera = Camera.main;
        shaken = camera != null ? camera.transform : null;
        if (shaken != null) shakeHome = shaken.localPosition;

        for (var t = 0f; t < seconds; t += Time.deltaTime)
        {
            Flash(t);
            if (!element.IsAlive()) HitElement = null;
            Ring(t);
            Burst(t, frames);
            Shake(t);
            yield return null;
        }
        Finish();
    }

    void Flash(float t)
    {
        var on = t < FlashSeconds && (calm || (int)(t / FlashPeriod) % 2 == 0);
        foreach (var (sr, color) in flashed)
            if (sr.IsAlive()) sr.color = on ? color * FlashColor : color;
    }

    void Ring(float t)
    {
        if (ring == null) return;
        // The board may go on rising after the hit: the ring stays on its element.
        if (HitElement.IsAlive())
        {
            var at = HitElement.transform.position;
            ring.transform.position = new Vector3(at.X, at.Y, 0);
        }
        // Pops in, then pulses with the flash and fades out at the end.
        var pop = calm ? 1f : MathF.Min(1f, t / 0.12f);
        var pulse = calm ? 0f : 0.08f * MathF.Sin(t / FlashPeriod * MathF.PI);
        var scale = 0.6f + 0.55f * EaseCurves.Evaluate(Ease.OutBack, pop) + pulse;
        ring.transform.localScale = new Vector3(scale, scale, 1);
        var fade = Math.Clamp((seconds - t) / 0.2f, 0f, 1f);
        var sr = ring.GetComponent<SpriteRenderer>()!;
        sr.color = Color.white.WithAlpha(fade);
    }

    void Burst(float t, Sprite[] frames)
    {
        if (burst == null) return;
        var sr = burst.GetComponent<SpriteRenderer>()!;
        if (t >= BurstSeconds || frames.Length == 0)
        {
            sr.enabled = false;
            return;
        }
        sr.sprite = frames[Math.Min(frames.Length - 1, (int)(t / BurstSeconds * frames.Length))];
    }

    void Shake(float t)
    {
        if (calm || shaken == null || !shaken.IsAlive()) return;
        if (t >= ShakeSeconds)
        {
            shaken.localPosition = shakeHome;
            return;
        }
        var fall = 1f - t / ShakeSeconds;
        var a = ShakeUnits * fall * fall;
        shaken.localPosition = shakeHome + new Vector3(MathF.Sin(t * 95f) * a, MathF.Cos(t * 71f) * a * 0.7f, 0);
    }

    static GameObject Mark(string name, Sprite? sprite, Vector3 at, int order)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at.X, at.Y, 0);
        BoardArt.Draw(go, sprite, order);
        return go;
    }

    /// <summary>Puts everything back as it was: colours, camera, no marks left.</summary>
    void Finish()
    {
        StopAllCoroutines();
        foreach (var (sr, color) in flashed)
            if (sr.IsAlive()) sr.color = color;
        flashed.Clear();
        if (shaken.IsAlive()) shaken.localPosition = shakeHome;
        shaken = null;
        if (ring.IsAlive()) Destroy(ring);
        if (burst.IsAlive()) Destroy(burst);
        ring = burst = null;
        HitElement = null;
        IsPlaying = false;
    }

    protected override void OnDisable() => Finish();
}

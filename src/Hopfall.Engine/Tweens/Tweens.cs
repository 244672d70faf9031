/*
 * Creates tweens and hands them to the TweenModule of the current engine, which also carries out
 * the calls that kill, pause, play or look up tweens. Each To overload picks the Tweener subclass
 * with the arithmetic for its value type, and Make fills it in before adding it. Punches have
 * their own tween type and are set up separately.
 */
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>Makes tweens in the current engine and controls them by target or id.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up at every call, so a tween goes to the engine that is current at that moment.
    /// </summary>
    static TweenModule Module => Engine.Current.Module<TweenModule>();

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(new FloatTweener(), getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(new Vector2Tweener(), getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(new Vector3Tweener(), getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(new ColorTweener(), getter, setter, endValue, duration);

    /// <summary>An empty sequence, playing (it starts on the next frame, so it can be built first).</summary>
    public static Sequence Sequence() => Module.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds; kill the tween to cancel.</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        // The tween's duration is the wait itself and its values go nowhere. A negative delay
        // becomes zero.
        var t = Make(new FloatTweener(), static () => 0f, static _ => { }, 1f, Math.Max(0, delay));
        t.onComplete = callback;
        return t;
    }

    public static int Kill(object targetOrId, bool complete = false) => Module.Kill(targetOrId, complete);
    public static int KillAll(bool complete = false) => Module.KillAll(complete);
    public static int Pause(object targetOrId) => Module.Pause(targetOrId);
    public static int Play(object targetOrId) => Module.Play(targetOrId);
    public static bool IsTweening(object targetOrId) => Module.IsTweening(targetOrId);

    /// <summary>
    /// Init comes before Add, so the module never holds a tween without its getter and setter.
    /// </summary>
    static Tweener<T> Make<T>(Tweener<T> t, Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        t.Init(getter, setter, endValue, duration);
        return Module.Add(t);
    }

    internal static Tween MakePunch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        // Elasticity is held to 0..1: at 0 the swings back past the start vanish, at 1 they are
        // scaled like the forward ones.
        var t = new PunchTweener
        {
            getter = getter, setter = setter, punch = punch, duration = duration,
            vibrato = vibrato, elasticity = Mathf.Clamp01(elasticity),
        };
        Module.Add(t);
        // Set after Add, so it stands over any ease given there. The punch computes its swing from
        // elapsed time and does not read the ease.
        t.ease = Ease.Linear;
        return t;
    }
}

using System.Numerics;

namespace Hopfall.Engine;

/// <summary>A tween of one value from its start (read when the tween starts, after its delay) to an end value.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    internal Func<T> getter = null!;
    internal Action<T> setter = null!;
    internal T givenEnd, startValue, endValue, changeValue;
    internal bool fixedStart;

    internal Tweener() { }

    public T StartValue => startValue;
    public T EndValue => started ? endValue : givenEnd;

    /// <summary>Plays from <paramref name="value"/> instead of the value found at start; shown at once unless told otherwise.</summary>
    public Tweener<T> From(T value, bool setImmediately = true)
    {
        if (started) return this;
        fixedStart = true;
        startValue = value;
        if (setImmediately)
        {
            try { setter(value); }
            catch (Exception e) { EngineLog.Error($"Tween start value could not be set ({Describe()}): {e.Message}"); }
        }
        return this;
    }

    /// <summary>
    /// Makes a live tween (finished or not, best made with auto-kill off) new again towards
    /// <paramref name="endValue"/> over <paramref name="seconds"/>: as a fresh tween it reads its start
    /// when it first plays, waits its delay again and keeps its ease, loops and callbacks. It is left
    /// paused; <see cref="TweenSettings.Play{T}"/> it. Lets a recycled object reuse its tween instead of making one.
    /// </summary>
    public Tweener<T> Renew(T endValue, float seconds)
    {
        if (!active || owner != null) return this;
        version++;
        givenEnd = endValue;
        duration = seconds;
        fixedStart = false;
        started = false;
        complete = false;
        completedLoops = 0;
        position = 0;
        delayElapsed = 0;
        playing = false;
        return this;
    }

    internal void Init(Func<T> get, Action<T> set, T end, float seconds)
    {
        getter = get;
        setter = set;
        givenEnd = end;
        duration = seconds;
    }

    internal override void Startup()
    {
        if (!fixedStart) startValue = getter();
        endValue = relative ? Add(startValue, givenEnd) : givenEnd;
        changeValue = Sub(endValue, startValue);
    }

    internal override void Render(int loop, float pos, bool silent)
    {
        // The target went away within this frame: leave it alone, the module kills the tween next step.
        if (targetObject != null && targetObject.destroyed) return;
        var t = duration > 0 ? pos / duration : complete ? 1f : 0f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        var e = EaseCurves.Evaluate(ease, t);
        T value;
        if (loopType == LoopType.Incremental) value = Add(startValue, Scale(changeValue, loop + e));
        else if (e == 1f) value = endValue;
        else if (e == 0f) value = startValue;
        else value = Lerp(startValue, endValue, e);
        setter(value);
    }

    internal abstract T Add(T a, T b);
    internal abstract T Sub(T a, T b);
    internal abstract T Scale(T a, float k);
    internal abstract T Lerp(T a, T b, float t);
}

internal sealed class FloatTweener : Tweener<float>
{
    internal override float Add(float a, float b) => a + b;
    internal override float Sub(float a, float b) => a - b;
    internal override float Scale(float a, float k) => a * k;
    internal override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal sealed class Vector2Tweener : Tweener<Vector2>
{
    internal override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    internal override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    internal override Vector2 Scale(Vector2 a, float k) => a * k;
    internal override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal sealed class Vector3Tweener : Tweener<Vector3>
{
    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    internal override Vector3 Scale(Vector3 a, float k) => a * k;
    internal override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal sealed class ColorTweener : Tweener<Color>
{
    internal override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    internal override Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    internal override Color Scale(Color a, float k) => a * k;
    internal override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}

/// <summary>Shakes a vector away from its start and lets it settle back there.</summary>
internal sealed class PunchTweener : Tween
{
    internal Func<Vector3> getter = null!;
    internal Action<Vector3> setter = null!;
    internal Vector3 punch, startValue;
    internal int vibrato;
    internal float elasticity;

    internal override void Startup() => startValue = getter();

    internal override void Render(int loop, float pos, bool silent)
    {
        if (targetObject != null && targetObject.destroyed) return;
        var t = duration > 0 ? Mathf.Clamp01(pos / duration) : 1f;
        if (t >= 1f) { setter(startValue); return; }
        // vibrato half-swings, fading out linearly; swings back past the start are scaled by elasticity.
        var wave = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (wave < 0) wave *= elasticity;
        setter(startValue + punch * (wave * (1f - t)));
    }
}

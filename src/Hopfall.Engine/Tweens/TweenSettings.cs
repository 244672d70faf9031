namespace Hopfall.Engine;

/// <summary>Chained settings of a tween; each returns the tween itself, keeping its type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (t != null) t.ease = ease;
        return t!;
    }

    /// <summary>Number of loops (−1 loops forever) and how each new loop begins.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t == null) return t!;
        t.loops = loops < 0 ? -1 : loops;
        t.loopType = loopType;
        return t;
    }

    /// <summary>Seconds to wait before the first loop (once, not per loop). No effect once started.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t != null && !t.started) t.delay = Math.Max(0, delay);
        return t!;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        if (t != null) t.autoKill = autoKill;
        return t!;
    }

    /// <summary>With true the tween runs on unscaled time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        if (t != null) t.unscaledTime = unscaledTime;
        return t!;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t != null && !t.started) t.relative = relative;
        return t!;
    }

    /// <summary>The object the tween animates; a destroyed engine object kills it, and Kill/Pause/Play by target find it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        if (t == null) return t!;
        t.target = target;
        t.targetObject = target as EngineObject;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        if (t != null) t.id = id;
        return t!;
    }

    /// <summary>When the tween first plays, after its delay.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween
    {
        if (t != null) t.onStart = action;
        return t!;
    }

    /// <summary>Every time the tween shows a new value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween
    {
        if (t != null) t.onUpdate = action;
        return t!;
    }

    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween
    {
        if (t != null) t.onStepComplete = action;
        return t!;
    }

    /// <summary>When the last loop ends (never for endless loops), before an auto-kill.</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween
    {
        if (t != null) t.onComplete = action;
        return t!;
    }

    /// <summary>When the tween is killed, by completion with auto-kill or by anyone.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween
    {
        if (t != null) t.onKill = action;
        return t!;
    }

    public static T Play<T>(this T t) where T : Tween
    {
        t?.PlayNow();
        return t!;
    }

    public static T Pause<T>(this T t) where T : Tween
    {
        t?.PauseNow();
        return t!;
    }
}

namespace Hopfall.Engine;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Play backwards on every second loop.</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// A running animation of some value over time. Tweens play as soon as they are made and are
/// killed when they complete, unless told otherwise. Settings are chained through the extension
/// methods of <see cref="TweenSettings"/>; a tween inside a <see cref="Sequence"/> is driven by it.
/// </summary>
public abstract class Tween
{
    // Within this much of a loop's end the loop counts as finished, so frames of 1/60 s add up to a second.
    internal const float EndTolerance = 1e-5f;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool autoKill = true;
    internal bool unscaledTime;
    internal bool relative;
    internal object? target;
    internal EngineObject? targetObject;
    internal object? id;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal TweenModule? module;
    internal Sequence? owner;
    internal bool active = true, playing = true, started, complete;
    internal float delayElapsed;
    internal int completedLoops;
    internal float position;
    // Bumped by every jump and by kill, so code after a callback can tell the callback moved the tween.
    internal int version;

    internal Tween() { }

    public object? Target => target;
    public object? Id => id;

    /// <summary>False once the tween has been killed.</summary>
    public bool IsActive() => active;

    public bool IsPlaying() => owner != null ? owner.IsPlaying() : active && playing && !complete;

    public bool IsComplete() => complete;

    /// <summary>Seconds of one loop, or of all loops (infinite for endless loops). The delay is not counted.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : Math.Max(duration, 0);

    /// <summary>Seconds played so far (without the delay), over all loops or within the current loop.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? TotalPosition : position;

    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (duration <= 0) return complete ? 1 : 0;
        var full = FullDuration;
        if (!includeLoops || float.IsInfinity(full)) return position / duration;
        return TotalPosition / full;
    }

    public int CompletedLoops() => completedLoops;

    public void TogglePause()
    {
        if (playing) PauseNow(); else PlayNow();
    }

    /// <summary>Back to the start (delay included) and playing.</summary>
    public void Restart()
    {
        if (!active || owner != null) return;
        version++;
        RewindNow();
        playing = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind()
    {
        if (!active || owner != null) return;
        version++;
        RewindNow();
        playing = false;
    }

    /// <summary>
    /// Jumps to the end and fires OnComplete (then kills the tween when auto-kill is on). Endless tweens
    /// cannot complete. A sequence's own inserted callbacks are skipped unless <paramref name="withCallbacks"/>.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!active || complete || owner != null) return;
        var l = TimelineLoops;
        if (l < 0) return;
        var v = ++version;
        if (!started)
        {
            started = true;
            Startup();
            Fire(onStart);
            if (v != version || !active) return;
        }
        delayElapsed = delay;
        completedLoops = l;
        position = Math.Max(duration, 0);
        complete = true;
        Render(l - 1, position, silent: !withCallbacks);
        if (v != version || !active) return;
        Fire(onUpdate);
        if (v != version || !active) return;
        EndReached(v);
    }

    /// <summary>Kills the tween (fires OnKill); with <paramref name="complete"/> it first jumps to the end and fires OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (owner != null) return; // lives and dies with its sequence
        if (complete) { Complete(); if (!active) return; }
        KillNow();
    }

    /// <summary>Jumps to <paramref name="time"/> seconds (over all loops, delay skipped), then plays or pauses.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!active || owner != null) return;
        version++;
        delayElapsed = delay;
        time = Math.Max(0, time);
        if (time >= FullDuration - EndTolerance)
        {
            if (!complete) Complete();
        }
        else if (started && time < TotalPosition)
        {
            SeekBack(time);
        }
        else
        {
            Advance(time - TotalPosition);
        }
        if (active) playing = andPlay;
    }

    internal void PlayNow()
    {
        if (active && owner == null) playing = true;
    }

    internal void PauseNow()
    {
        if (active && owner == null) playing = false;
    }

    internal int TimelineLoops => loops < 0 ? (owner != null || duration <= 0 ? 1 : -1) : Math.Max(loops, 1);

    internal float FullDuration
    {
        get
        {
            var l = TimelineLoops;
            return l < 0 ? float.PositiveInfinity : Math.Max(duration, 0) * l;
        }
    }

    internal float TotalPosition => complete ? FullDuration : completedLoops * Math.Max(duration, 0) + position;

    /// <summary>One frame of a top-level tween: the delay first, then the timeline.</summary>
    internal void Step(float dt)
    {
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - EndTolerance) return;
            dt = Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        Advance(dt);
    }

    /// <summary>Moves forward by <paramref name="dt"/>, firing loop and completion callbacks on the way.</summary>
    internal void Advance(float dt)
    {
        var v = version;
        if (!started)
        {
            started = true;
            Startup();
            Fire(onStart);
            if (v != version || !active) return;
        }
        if (complete) return;
        var l = TimelineLoops;
        if (duration <= 0)
        {
            completedLoops = l;
            position = 0;
            complete = true;
            Render(l - 1, 0, silent: false);
            if (v != version || !active) return;
            Fire(onUpdate);
            if (v != version || !active) return;
            Fire(onStepComplete);
            if (v != version || !active) return;
            EndReached(v);
            return;
        }
        var p = position + dt;
        while (true)
        {
            if (p < duration - EndTolerance)
            {
                position = p;
                Render(completedLoops, p, silent: false);
                if (v != version || !active) return;
                Fire(onUpdate);
                return;
            }
            var leftover = Math.Max(0, p - duration);
            position = duration;
            if (l >= 0 && completedLoops + 1 >= l)
            {
                complete = true;
                Render(completedLoops, duration, silent: false);
                completedLoops = l;
                if (v != version || !active) return;
                Fire(onUpdate);
                if (v != version || !active) return;
                Fire(onStepComplete);
                if (v != version || !active) return;
                EndReached(v);
                return;
            }
            // Land exactly on this loop's end before wrapping into the next.
            Render(completedLoops, duration, silent: false);
            if (v != version || !active) return;
            completedLoops++;
            Fire(onStepComplete);
            if (v != version || !active) return;
            if (l < 0 && leftover > duration * 2)
            {
                // A long hitch on an endless tween: skip whole loops instead of replaying them.
                var skip = (int)(leftover / duration) - 1;
                completedLoops += skip;
                leftover -= skip * duration;
            }
            position = 0;
            LoopWrapped(completedLoops);
            if (v != version || !active) return;
            p = leftover;
        }
    }

    /// <summary>Puts a started tween back to an earlier point without firing callbacks.</summary>
    internal void SeekBack(float t)
    {
        var l = TimelineLoops;
        int li;
        float p;
        if (duration <= 0) { li = 0; p = 0; }
        else
        {
            li = (int)(t / duration);
            if (l >= 0 && li > l - 1) li = l - 1;
            p = Math.Min(t - li * duration, duration);
        }
        complete = false;
        completedLoops = li;
        position = p;
        Render(li, p, silent: true);
    }

    internal void RewindNow()
    {
        delayElapsed = 0;
        if (started) SeekBack(0);
        else { completedLoops = 0; position = 0; complete = false; }
        OnRewound();
    }

    void EndReached(int v)
    {
        Fire(onComplete);
        if (owner != null) return;
        if (autoKill && active && complete && v == version) KillNow();
    }

    internal void KillNow()
    {
        if (!active) return;
        active = false;
        version++;
        if (owner == null) module?.MarkDirty();
        OnKilled();
        Fire(onKill);
    }

    internal void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Error($"Tween callback failed ({Describe()}): {e}"); }
    }

    internal string Describe() => target != null ? $"{GetType().Name} on {target}" : GetType().Name;

    /// <summary>Reads start values; runs once, when the tween first plays after its delay.</summary>
    internal abstract void Startup();

    /// <summary>Shows the state at <paramref name="pos"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void Render(int loop, float pos, bool silent);

    internal virtual void LoopWrapped(int loop) { }
    internal virtual void OnRewound() { }
    internal virtual void OnKilled() { }
}

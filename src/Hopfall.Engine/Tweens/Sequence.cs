namespace Hopfall.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Tweens put into a sequence
/// belong to it: it alone steps them, and killing it kills them. Build it before it starts
/// playing (before the next frame); a child's delay shifts it later on the timeline.
/// Inserted callbacks fire when the playhead passes them going forward.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float start;
        public Tween? tween;
        public Action? callback;
    }

    readonly List<Item> items = new();
    float lastStart;
    // The sequence time last shown; below zero before a loop has shown anything (so callbacks at 0 fire).
    float shownAt = -1f;

    internal Sequence() { }

    /// <summary>Adds the tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        var at = Math.Max(duration, 0);
        if (Adopt(tween)) { Place(at, tween, null); lastStart = at; }
        return this;
    }

    /// <summary>Adds the tween at the same time as the last thing appended or inserted.</summary>
    public Sequence Join(Tween tween)
    {
        if (Adopt(tween)) Place(lastStart, tween, null);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        atTime = Math.Max(0, atTime);
        if (Adopt(tween)) { Place(atTime, tween, null); lastStart = atTime; }
        return this;
    }

    /// <summary>Adds the tween at time 0, moving everything already there later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        Shift(tween.delay + tween.FullDuration);
        Place(0, tween, null);
        lastStart = 0;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        lastStart = Math.Max(duration, 0);
        duration = lastStart + Math.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit()) return this;
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Math.Max(duration, 0), callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (callback == null || !CanEdit()) return this;
        Place(Math.Max(0, atTime), null, callback);
        return this;
    }

    bool CanEdit()
    {
        if (!active) return false;
        if (started)
        {
            EngineLog.Warning("A sequence cannot change once it has started playing");
            return false;
        }
        return true;
    }

    bool Adopt(Tween tween)
    {
        if (tween == null || !CanEdit()) return false;
        if (!tween.active || tween.owner != null || tween.started)
        {
            EngineLog.Warning("Only a fresh tween that no sequence holds can join a sequence");
            return false;
        }
        for (var s = this; s != null; s = s.owner)
            if (s == tween)
            {
                EngineLog.Warning("A sequence cannot contain itself");
                return false;
            }
        if (tween.loops < 0) EngineLog.Warning("An endless tween plays one loop inside a sequence");
        tween.owner = this;
        tween.module?.MarkDirty();
        return true;
    }

    void Place(float at, Tween? tween, Action? callback)
    {
        var start = tween != null ? at + Math.Max(0, tween.delay) : at;
        // Keep items ordered by start (stable), so a forward pass meets them in time order.
        var i = items.Count;
        while (i > 0 && items[i - 1].start > start) i--;
        items.Insert(i, new Item { start = start, tween = tween, callback = callback });
        var end = tween != null ? start + tween.FullDuration : start;
        if (end > duration) duration = end;
    }

    void Shift(float by)
    {
        if (by <= 0) return;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.start += by;
            items[i] = it;
        }
        duration = Math.Max(duration, 0) + by;
        lastStart += by;
    }

    internal override void Startup() { }

    internal override void Render(int loop, float pos, bool silent)
    {
        var at = pos;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) at = duration - pos;
        if (ease != Ease.Linear && duration > 0)
            at = Mathf.Clamp(EaseCurves.Evaluate(ease, at / duration) * duration, 0, duration);
        var v = version;
        var done = at >= shownAt ? Forward(shownAt, at, silent, v) : Backward(at, v);
        if (done) shownAt = at;
    }

    bool Forward(float from, float to, bool silent, int v)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.start > to) break;
            if (it.tween == null)
            {
                if (!silent && it.start > from) Fire(it.callback);
            }
            else
            {
                var c = it.tween;
                var local = Math.Min(to - it.start, c.FullDuration);
                if (c.started && local <= c.TotalPosition) continue;
                c.Advance(local - c.TotalPosition);
            }
            if (v != version || !active) return false;
        }
        return true;
    }

    bool Backward(float to, int v)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var c = items[i].tween;
            if (c == null || !c.started) continue;
            var local = Math.Max(to - items[i].start, 0);
            if (local >= c.TotalPosition) continue;
            c.SeekBack(local);
            if (v != version || !active) return false;
        }
        return true;
    }

    internal override void LoopWrapped(int loop)
    {
        if (loopType == LoopType.Yoyo)
        {
            if ((loop & 1) == 0) shownAt = -1f;
            return;
        }
        // Restart (and Incremental, which a timeline cannot add up) starts each loop from the first frame.
        if (shownAt > 0 && !Backward(0, version)) return;
        OnRewound();
    }

    internal override void OnRewound()
    {
        shownAt = -1f;
        for (var i = 0; i < items.Count; i++) items[i].tween?.OnRewound();
    }

    internal override void OnKilled()
    {
        for (var i = 0; i < items.Count; i++) items[i].tween?.KillNow();
    }
}

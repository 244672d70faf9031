namespace Hopfall.Engine;

/// <summary>
/// Steps every top-level tween of one engine once a frame, after the frame's routines and delayed
/// calls. Tweens on a destroyed object (or a component of one) are killed quietly at the next step,
/// since board pieces are routinely destroyed mid-move.
/// </summary>
public sealed class TweenModule : EngineModule
{
    readonly List<Tween> tweens = new();
    bool dirty;

    /// <summary>Ease given to new tweens (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Live top-level tweens (sequences count once, their children not at all).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < tweens.Count; i++) if (tweens[i].active && tweens[i].owner == null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.module = this;
        tween.ease = tween is Sequence ? Ease.Linear : DefaultEase;
        tweens.Add(tween);
        return tween;
    }

    internal void MarkDirty() => dirty = true;

    protected internal override void OnUpdate(float dt, float unscaledDt)
    {
        // Tweens made by callbacks during this pass land past n and start next frame.
        var n = tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.active || t.owner != null) continue;
            if (t.targetObject != null && t.targetObject.destroyed) { t.KillNow(); continue; }
            if (!t.playing || t.complete) continue;
            try
            {
                t.Step(t.unscaledTime ? unscaledDt : dt);
            }
            catch (Exception e)
            {
                EngineLog.Error($"Tween failed and was killed ({t.Describe()}): {e}");
                t.KillNow();
            }
        }
        if (dirty) Compact();
    }

    void Compact()
    {
        dirty = false;
        var w = 0;
        for (var r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.active && t.owner == null) tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    static bool Matches(Tween t, object key) =>
        t.active && t.owner == null && (Equals(t.target, key) || Equals(t.id, key));

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        var count = 0;
        var n = tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!Matches(t, targetOrId)) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    public int KillAll(bool complete = false)
    {
        var count = 0;
        var n = tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.active || t.owner != null) continue;
            t.Kill(complete);
            count++;
        }
        return count;
    }

    public int Pause(object targetOrId)
    {
        if (targetOrId == null) return 0;
        var count = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!Matches(t, targetOrId) || !t.playing) continue;
            t.PauseNow();
            count++;
        }
        return count;
    }

    public int Play(object targetOrId)
    {
        if (targetOrId == null) return 0;
        var count = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!Matches(t, targetOrId) || t.playing || t.complete) continue;
            t.PlayNow();
            count++;
        }
        return count;
    }

    /// <summary>True while a live, unfinished tween (playing or paused) has this target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        if (targetOrId == null) return false;
        for (var i = 0; i < tweens.Count; i++)
            if (Matches(tweens[i], targetOrId) && !tweens[i].complete) return true;
        return false;
    }

    protected internal override void OnShutdown()
    {
        for (var i = 0; i < tweens.Count; i++) tweens[i].active = false;
        tweens.Clear();
    }
}

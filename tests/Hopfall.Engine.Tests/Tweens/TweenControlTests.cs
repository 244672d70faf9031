/*
 * Checks how tweens are completed, killed, paused, restarted and cleaned up, and what their
 * callbacks may do meanwhile. Most tests start a tween, step the headless host by frames of 0.25
 * seconds and compare the tweened value with the order of entries the callbacks left in the log.
 * CaptureLog wraps the cases where the engine's own log output matters. The last class instead
 * calls the tween module's update directly, with hundreds of tweens running.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.Tweening;

/// <summary>
/// A component with nothing but a colour, so that colour and fade tweens have a target that can be
/// destroyed with its object.
/// </summary>
public class Tinted : Component, IColored
{
    public Color color { get; set; } = Color.white;
}

public class TweenControlTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.25f);
    readonly List<string> log = new();
    float value;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Linear, so the expected numbers are plain arithmetic: with the default second, each 0.25
    /// second frame adds 2.5 to the value.
    /// </summary>
    Tweener<float> ToTen(float duration = 1f) =>
        Tweens.To(() => value, v => value = v, 10f, duration).SetEase(Ease.Linear);

    [Fact]
    public void Complete_FiresCompleteThenKill_WhileKillFiresOnlyKill()
    {
        var t1 = ToTen().OnComplete(() => log.Add("1 complete")).OnKill(() => log.Add("1 kill"));
        host.Step();
        t1.Complete();
        Assert.Equal(10f, value);
        value = 0;
        var t2 = ToTen().OnComplete(() => log.Add("2 complete")).OnKill(() => log.Add("2 kill"));
        host.Step();
        t2.Kill();
        // The second kill must do nothing, as the log below holds "2 kill" once.
        t2.Kill();
        // Two more seconds would carry a living tween to 10; the value has to stay at the 2.5 of
        // its single frame.
        host.Step(8);
        Assert.Equal(new[] { "1 complete", "1 kill", "2 kill" }, log);
        Assert.Equal(2.5f, value, 4);
    }

    [Fact]
    public void KillByTarget_CountsAndCanComplete()
    {
        var go = new GameObject("e");
        var other = new GameObject("o");
        go.transform.DOMoveX(5, 1);
        go.transform.DOScale(2f, 1).OnComplete(() => log.Add("scaled"));
        other.transform.DOMoveX(5, 1);
        host.Step();
        Assert.True(Tweens.IsTweening(go.transform));
        // Counts the move and the scale on this transform but not the other object's move.
        // Completing jumps both to their ends, so the scale is 2 after just one frame.
        Assert.Equal(2, go.transform.DOKill(complete: true));
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Equal(new[] { "scaled" }, log);
        Assert.False(Tweens.IsTweening(go.transform));
        Assert.True(Tweens.IsTweening(other.transform));
        Assert.Equal(0, Tweens.Kill(go.transform));
    }

    [Fact]
    public void PauseAndPlayByTargetOrId()
    {
        var t = ToTen().SetId("bg");
        Assert.Equal(1, Tweens.Pause("bg"));
        // Time spent paused is not made up later: the two frames after Play give 5, not 10.
        host.Step(2);
        Assert.Equal(0f, value);
        Assert.Equal(1, Tweens.Play("bg"));
        host.Step(2);
        Assert.Equal(5f, value, 4);
        Assert.True(t.IsPlaying());
    }

    [Fact]
    public void DestroyedTargets_KillTheirTweensQuietly()
    {
        var lines = CaptureLog(() =>
        {
            var go = new GameObject("piece");
            var tint = go.AddComponent<Tinted>();
            var move = go.transform.DOMoveY(8.5f, 2).OnKill(() => log.Add("move kill"));
            // Paused, so it shows that a tween which isn't being advanced is also removed when its
            // target goes.
            var fade = tint.DOFade(0, 2).Pause();
            host.Step(2);
            EngineObject.Destroy(go);
            host.Step(); // destroyed at the end of this frame
            var yAtDestroy = go.transform.position.Y;
            host.Step();
            Assert.False(move.IsActive());
            Assert.False(fade.IsActive());
            Assert.Equal(yAtDestroy, go.transform.position.Y);
        });
        Assert.Equal(new[] { "move kill" }, log);
        Assert.Empty(lines);
        Assert.Equal(0, host.Engine.Module<TweenModule>().Count);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_AndTheTweenGoesOn()
    {
        var lines = CaptureLog(() =>
        {
            var t = ToTen().OnUpdate(() => throw new InvalidOperationException("boom"))
                .OnComplete(() => log.Add("complete"));
            // Four frames make up the whole second, so the update callback throws on the way and
            // the tween must still reach its end and complete.
            host.Step(4);
        });
        Assert.Equal(10f, value);
        Assert.Equal(new[] { "complete" }, log);
        Assert.Contains(lines, l => l.Contains("boom"));
    }

    [Fact]
    public void TweensMadeOrKilledInsideCallbacks()
    {
        float second = 0;
        Tween? victim = null;
        ToTen(0.5f).OnComplete(() =>
            Tweens.To(() => second, v => second = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("second done")));
        // Kills a tween later in the list during the same pass.
        Tweens.To(() => 0f, _ => { }, 1f, 0.25f).OnComplete(() => victim!.Kill());
        // Assigned after the killer was made; the killer's callback reads the variable only when
        // it runs. The killer completes in the first frame, before the victim's turn, so "victim
        // stepped" must not appear in the log.
        victim = Tweens.To(() => 0f, _ => log.Add("victim stepped"), 1f, 5f).OnKill(() => log.Add("victim kill"));
        host.Step(2);
        Assert.Equal(new[] { "victim kill" }, log);
        Assert.Equal(0f, second); // made during the pass: starts next frame
        host.Step(2);
        Assert.Equal(1f, second);
        Assert.Equal(new[] { "victim kill", "second done" }, log);
    }

    [Fact]
    public void RestartInsideOnComplete_KeepsTheTweenAlive()
    {
        var runs = 0;
        Tween t = null!;
        // The variable is declared first because the callback refers to the tween it belongs to.
        // Restarting there must win over the automatic kill that follows completion.
        t = ToTen(0.5f).OnComplete(() => { if (++runs < 3) t.Restart(); });
        host.Step(2);
        Assert.True(t.IsActive());
        host.Step(1);
        // Half of the second run. A start value read again at the restart would be 10 and leave
        // the value there, so this also shows that the first start, 0, is kept.
        Assert.Equal(5f, value, 4);
        // Runs two and three end within these frames; the third doesn't restart, so the tween is
        // killed.
        host.Step(10);
        Assert.Equal(3, runs);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void GotoRewindAndRestart_WithAutoKillOff()
    {
        var t = ToTen().SetAutoKill(false).SetLoops(2, LoopType.Yoyo);
        // One and a half seconds is halfway through the second, backward loop: 10 down to 5.
        t.Goto(1.5f);
        Assert.Equal(5f, value, 4);
        Assert.False(t.IsPlaying());
        t.Goto(2f, andPlay: true);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive());
        t.Rewind();
        Assert.Equal(0f, value);
        t.Restart();
        host.Step(2);
        Assert.Equal(5f, value, 4);
        // The percentage spans both loops: 0.5 of 2 seconds.
        Assert.Equal(0.25f, t.ElapsedPercentage(), 4);
    }

    [Fact]
    public void ColorTween_ReachesTheEndColour()
    {
        var tint = new GameObject("t").AddComponent<Tinted>();
        tint.DOColor(Color.red, 0.5f);
        // One frame more than the duration needs, so overshooting the end must not change the
        // colour.
        host.Step(3);
        Assert.Equal(Color.red, tint.color);
    }

    /// <summary>
    /// Runs the body with the log sink replaced and returns the lines logged on the calling thread.
    /// Other threads' lines are only passed on to the previous sink, so they can't upset a check
    /// for an empty log. The previous sink comes back even when an assertion in the body throws.
    /// </summary>
    List<string> CaptureLog(Action body)
    {
        var lines = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        var previous = EngineLog.Sink;
        EngineLog.Sink = (level, text) =>
        {
            if (Environment.CurrentManagedThreadId == thread) lock (lines) lines.Add(text);
            previous(level, text);
        };
        try { body(); }
        finally { EngineLog.Sink = previous; }
        return lines;
    }
}

public class TweenSteadyStateTests
{
    [Fact]
    public void ManyRunningTweens_EachAdvancesWithTheModule()
    {
        using var host = new HeadlessHost(1f / 60f);
        var root = new GameObject("board");
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("e" + i);
            go.transform.SetParent(root.transform);
            go.transform.DOMoveY(8.5f, 100f).SetEase(Ease.Linear);
            go.transform.DOScale(2f, 3f).SetLoops(-1, LoopType.Yoyo);
        }
        // Slides the parent along x only, so the children's world heights still come from their
        // own tweens.
        Tweens.Sequence().Append(root.transform.DOLocalMoveX(1, 1)).AppendInterval(1).SetLoops(-1);
        host.Step(5);
        var module = host.Engine.Module<TweenModule>();
        var children = root.transform.Cast<Transform>().ToList();
        var heights = children.Select(c => c.position.Y).ToList();
        for (var i = 0; i < 60; i++) module.OnUpdate(1f / 60f, 1f / 60f);
        // A second of a hundred-second rise, beside the board's own slide.
        Assert.All(children.Zip(heights), p => Assert.Equal(p.Second + 8.5f / 100f, p.First.position.Y, 3));
    }
}

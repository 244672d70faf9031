/*
 * Tests how tween time advances: frame steps, delays, loops, leftover time, pausing and unscaled
 * time, and when a tween reads its start value. The host steps 0.25 s per frame unless a test sets
 * another frame time. Most tests drive one float field to 10 with a linear ease, so the expected
 * value is simply the share of the duration that has passed.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.Tweening;

public class TweenTimingTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.25f);
    float value;

    public void Dispose() => host.Dispose();

    Tweener<float> ToTen(float duration = 1f) =>
        Tweens.To(() => value, v => value = v, 10f, duration).SetEase(Ease.Linear);

    [Fact]
    public void AdvancesByFrameTime_AndLandsExactlyOnTheEnd()
    {
        value = 2;
        var t = ToTen(0.6f);
        host.Step();
        Assert.Equal(2 + 8 * (0.25f / 0.6f), value, 4);
        Assert.Equal(0.25f, t.Elapsed(), 5);
        host.Step(2); // 0.75 s: overshoot clamps
        Assert.Equal(10f, value);
        Assert.True(t.IsComplete());
        Assert.False(t.IsActive()); // auto-killed
    }

    [Fact]
    public void SixtyFramesOfASixtieth_CompleteAOneSecondTween()
    {
        // Sixty float additions of 1/60 need not sum to exactly 1, yet completion must not slip to
        // a 61st frame.
        host.FrameTime = 1f / 60f;
        var done = false;
        ToTen().OnComplete(() => done = true);
        host.Step(60);
        Assert.True(done);
        Assert.Equal(10f, value);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_EndWhereTheirTypeSays(LoopType type, int loops, float end)
    {
        var steps = 0;
        var t = ToTen().SetLoops(loops, type).OnStepComplete(() => steps++);
        // Two frames more than the loops need, so a loop too many would show in the counts.
        host.Step(4 * loops + 2);
        // An even number of Yoyo loops ends back at 0, while three Incremental loops add 10 each
        // and end at 30.
        Assert.Equal(end, value);
        Assert.Equal(loops, steps);
        Assert.Equal(loops, t.CompletedLoops());
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f)]
    [InlineData(LoopType.Yoyo, 7.5f)]
    [InlineData(LoopType.Incremental, 12.5f)]
    public void LeftoverTime_CarriesIntoTheNextLoop(LoopType type, float expected)
    {
        ToTen(0.4f).SetLoops(-1, type);
        // The leftover 0.1 s is a quarter of the next loop: 2.5 from the start, 7.5 on the way
        // back, or 12.5 when loops add up.
        host.Step(2); // 0.5 s = one loop of 0.4 + 0.1 into the second
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Yoyo_RunsBackwardsOnTheSecondLoop()
    {
        ToTen().SetLoops(-1, LoopType.Yoyo);
        host.Step(5); // 1.25 s
        Assert.Equal(7.5f, value, 4);
        host.Step(4); // 2.25 s: forwards again
        Assert.Equal(2.5f, value, 4);
    }

    [Fact]
    public void Delay_HoldsTheStart_AndTheStartValueIsReadAfterIt()
    {
        var started = 0;
        ToTen().SetDelay(0.5f).OnStart(() => started++);
        host.Step(1);
        value = 6; // changed during the delay: the tween must start from here
        // This frame ends the delay at exactly 0.5 s. The tween starts and reads 6 but has no time
        // of its own yet, so the value does not move.
        host.Step(1);
        Assert.Equal(6f, value);
        Assert.Equal(1, started);
        host.Step(2);
        Assert.Equal(6 + 4 * 0.5f, value, 4);
    }

    [Fact]
    public void CreatedPaused_ShowsNoMovement_UntilPlayed()
    {
        var go = new GameObject("e");
        go.transform.position = new Vector3(1, 2, 0);
        var t = go.transform.DOMoveY(8.5f, 1f).SetEase(Ease.Linear).Pause();
        host.Step(8);
        Assert.Equal(2f, go.transform.position.Y);
        Assert.Equal(0f, t.Elapsed());
        go.transform.position = new Vector3(1, 4.5f, 0); // placed again while paused
        t.Play();
        // Half of the way from 4.5 to 8.5 is 6.5. Reading the start before Play would have given
        // 5.25 from the old height of 2.
        host.Step(2);
        Assert.Equal(new Vector3(1, 6.5f, 0), go.transform.position);
    }

    [Fact]
    public void UnscaledTween_RunsWhileTimeIsStopped()
    {
        float scaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f);
        // Opts this tween out of the time scale; the one above stays on scaled time and must stand
        // still.
        ToTen().SetUpdate(true);
        Time.timeScale = 0;
        host.Step(2);
        Assert.Equal(0f, scaled);
        Assert.Equal(5f, value, 4);
    }

    [Fact]
    public void Relative_AddsToTheStartValue()
    {
        value = 3;
        ToTen(0.5f).SetRelative();
        host.Step(2);
        Assert.Equal(13f, value);
    }

    [Fact]
    public void From_OverridesTheStartAndShowsItAtOnce()
    {
        var go = new GameObject("fish");
        // The end stays 0 and only the start becomes 3, written to the transform before any frame
        // has run.
        go.transform.DOMoveX(0f, 1f).SetEase(Ease.Linear).From(3f);
        Assert.Equal(3f, go.transform.position.X);
        host.Step(2);
        Assert.Equal(1.5f, go.transform.position.X, 4);
    }
}

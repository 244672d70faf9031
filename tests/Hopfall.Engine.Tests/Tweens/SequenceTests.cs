/*
 * Tests how a sequence lays child tweens, intervals and callbacks on one timeline and then drives
 * them. The host advances time in frames of 0.25 s, so expected values are worked out by counting
 * frames. Two float fields serve as tween targets, and callbacks append to a shared log whose
 * order is then compared. Most tweens are linear, which keeps the values at each time easy to
 * derive.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.Tweening;

public class SequenceTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.25f);
    float a, b;
    readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    Tweener<float> A(float end, float d) => Tweens.To(() => a, v => a = v, end, d).SetEase(Ease.Linear);
    Tweener<float> B(float end, float d) => Tweens.To(() => b, v => b = v, end, d).SetEase(Ease.Linear);

    [Fact]
    public void AppendJoinInsertAndIntervals_PlaceTweensOnTheTimeline()
    {
        // a: 0→4 over [0.5, 1.5]; b: 0→2 joined with it; then a → 0 over [2, 2.5]; b → 10 inserted at 3.
        var s = Tweens.Sequence()
            .PrependInterval(0.5f)
            .Append(A(4, 1))
            .Join(B(2, 1))
            .AppendInterval(0.5f)
            .Append(A(0, 0.5f))
            .Insert(3f, B(10, 1));
        // The appended steps end at 2.5 s; the tween inserted at 3 s lasts one second and
        // stretches the total to 4.
        Assert.Equal(4f, s.Duration());
        var at = new (float t, float a, float b)[]
        {
            (0.25f, 0, 0), (0.75f, 1, 0.5f), (1.5f, 4, 2), (1.75f, 4, 2), (2.25f, 2, 2), (3.5f, 0, 6), (4f, 0, 10),
        };
        var elapsed = 0f;
        foreach (var (t, ea, eb) in at)
        {
            // The table holds absolute times, so each step covers only the difference from the
            // previous row. At 3.5 s the inserted tween is half way from 2 to 10, giving b = 6.
            host.StepSeconds(t - elapsed);
            elapsed = t;
            Assert.True(MathF.Abs(a - ea) < 1e-4f && MathF.Abs(b - eb) < 1e-4f, $"at {t}: a={a} b={b}, wanted {ea}, {eb}");
        }
        Assert.False(s.IsActive());
    }

    [Fact]
    public void LaterTween_StartsFromWhereTheEarlierOneLeftTheValue()
    {
        // Banner style: slide in, wait, slide out, each reading its start when its turn comes.
        var go = new GameObject("banner");
        go.transform.localPosition = new Vector3(-1536, 0, 0);
        var closed = false;
        Tweens.Sequence()
            .Append(go.transform.DOLocalMoveX(0, 1).SetEase(Ease.OutBack))
            .AppendInterval(1)
            .Append(go.transform.DOLocalMoveX(1536, 1).SetEase(Ease.OutBack))
            .OnComplete(() => closed = true);
        // At 1.5 s the first slide has ended and the interval from 1 to 2 s is running, so the
        // position must rest at 0.
        host.StepSeconds(1.5f);
        Assert.Equal(0f, go.transform.localPosition.X);
        // Now at 2.5 s, half way through the second slide. Had it read its start at creation it
        // would have started from -1536 instead of 0.
        host.StepSeconds(1f);
        Assert.False(closed);
        Assert.True(go.transform.localPosition.X > 1536, "OutBack overshoots half way");
        host.StepSeconds(0.5f);
        Assert.True(closed);
        Assert.Equal(1536f, go.transform.localPosition.X);
    }

    [Fact]
    public void Callbacks_FireInTimeOrder_AndCompletionPrecedesKill()
    {
        var child = A(1, 0.5f).OnComplete(() => log.Add("child done"));
        Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(child)
            .InsertCallback(0.25f, () => log.Add("quarter"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        // One frame reaches 0.25 s, which includes the callbacks at 0 and at exactly 0.25 but not
        // the child's end at 0.5.
        host.Step(1);
        Assert.Equal(new[] { "start", "quarter" }, log);
        host.Step(4);
        Assert.Equal(new[] { "start", "quarter", "child done", "end", "complete", "kill" }, log);
    }

    [Fact]
    public void KillingTheSequence_KillsItsChildren_WithoutCompleting()
    {
        var child = A(1, 1).OnKill(() => log.Add("child kill"));
        var s = Tweens.Sequence().Append(child).AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // Half the child's second has passed, so a is 0.5. The eight frames after the kill would
        // carry a live sequence past its end, so they show that nothing moves or completes.
        host.Step(2);
        s.Kill();
        host.Step(8);
        Assert.Equal(new[] { "child kill", "kill" }, log);
        Assert.False(child.IsActive());
        Assert.Equal(0.5f, a, 4);
    }

    [Fact]
    public void ChildrenAreSteppedOnlyByTheirSequence()
    {
        var child = A(1, 1);
        var s = Tweens.Sequence().AppendInterval(0.5f).Append(child).Pause();
        // A child also stepped on its own would have reached 1 in these four frames, although its
        // sequence is paused.
        host.Step(4);
        Assert.Equal(0f, a);
        s.Play();
        // 0.75 s of sequence time is 0.5 of interval and 0.25 of the child. The module counts one
        // tween because the child belongs to the sequence.
        host.Step(3);
        Assert.Equal(0.25f, a, 4);
        Assert.Equal(1, host.Engine.Module<TweenModule>().Count);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2f, 2f, 2f, 4f, 2)] // second loop: children rewound, then replayed
    [InlineData(LoopType.Yoyo, 1f, 0f, 0f, 0f, 1)]    // second loop: the timeline runs backwards
    public void Loops_ApplyToTheWholeTimeline(LoopType type, float midA, float midB, float endA, float endB, int starts)
    {
        var started = 0;
        var s = Tweens.Sequence()
            .AppendCallback(() => started++)
            .Append(A(2, 0.5f))
            .Append(B(4, 0.5f))
            .SetLoops(2, type);
        host.Step(3);
        Assert.Equal((2f, 2f), (a, b));
        // The second loop is 0.75 s in. Restart replays to a = 2 and b = 2; Yoyo stands at 0.25 on
        // the timeline, where a is 1 and b is still 0. Running backwards does not fire the
        // callback at 0 again, hence one start instead of two.
        host.Step(4); // 1.75 s
        Assert.Equal((midA, midB), (a, b));
        host.Step(1);
        Assert.Equal((endA, endB), (a, b));
        Assert.Equal(starts, started);
        Assert.False(s.IsActive());
    }
}

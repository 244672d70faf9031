/*
 * Checks that tweens, delayed calls, animators and whole object trees behave the same on later
 * rounds as on the first, and that OnEnable and OnDisable hooks may change the tree while it is
 * being switched. Frames last 0.25 s, which a float holds exactly, so the timing tests can count
 * steps. The hook tests compare a log in which Switcher writes the object's name with + or -, and
 * they clear it between phases so that each comparison covers one switch.
 */
using System.Numerics;

namespace Hopfall.Engine.Tests.Core;

/// <summary>Objects used over and over (pooled board pieces) behave each time as the first time.</summary>
public class ReuseTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.25f);
    float value;

    public void Dispose() => host.Dispose();

    [Fact]
    public void RenewedTween_ReadsItsStartAgain_WaitsItsDelay_AndKeepsItsCallbacks()
    {
        var completions = 0;
        // Without SetAutoKill(false) the tween would not be there to renew after it completes.
        var t = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false)
            .OnComplete(() => completions++);
        // The delay and the tween take 1.25 s, five frames; the sixth shows that it completes only
        // once.
        host.Step(6);
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.True(t.IsActive());

        // Changed before the renewal so that a start read afresh (4) differs from the first one
        // (0). Half way to 0 that gives 2, where the old start would give 0.
        value = 4f;
        t.Renew(0f, 0.5f);
        host.Step(2);
        Assert.Equal(4f, value); // left paused
        t.Play();
        host.Step(); // the delay again
        Assert.Equal(4f, value);
        host.Step();
        Assert.Equal(2f, value, 4); // from 4, read when it started again
        host.Step();
        Assert.Equal(0f, value);
        Assert.Equal(2, completions);
    }

    public class Counter : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Asks for itself again from inside the call. The delay is one frame long, so 40 steps
        /// must give 40 calls: none twice in a frame, none a frame late.
        /// </summary>
        public void Tick() { Calls++; Invoke(nameof(Tick), 0.25f); }
    }

    [Fact]
    public void DelayedCalls_KeepTheirTimingOverManyRounds_AndCancelStillWorks()
    {
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Tick), 0.25f);
        host.Step(40);
        Assert.Equal(40, c.Calls);
        c.CancelInvoke();
        host.Step(4);
        Assert.Equal(40, c.Calls);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void ReEnabledAnimator_StartsAtItsDefaultState_WithDefaultParameters_AndItsTracksFromTheBase()
    {
        var go = new GameObject("a");
        var controller = new AnimatorController("c");
        var idle = new AnimationClip("Idle", Array.Empty<Sprite>(), 10f, loop: true).AddTrack("", AnimatedProperty.Scale, (0f, 1f), (1f, 2f));
        controller.AddState("Idle", idle, isDefault: true);
        controller.AddState("Other", new AnimationClip("Other", Array.Empty<Sprite>(), 10f, loop: true));
        controller.AddTrigger("Go");
        controller.AddTransition("Idle", "Other").WhenTrigger("Go");
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        // In the first round the object is already on. Later rounds start from what the previous
        // one left, which is where a leftover trigger or scale would show.
        for (var round = 0; round < 3; round++)
        {
            go.SetActive(true);
            Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
            Assert.False(animator.IsTriggerSet("Go"));
            host.Step(2);
            // Half a second into a one-second track from 1 to 2. A base taken from an animated
            // scale would spoil this number in the next round.
            Assert.Equal(1.5f, go.transform.localScale.X, 3);
            animator.SetTrigger("Go");
            host.Step();
            Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Other"));
            // Other has no transition that uses Go, so the trigger is still set when the object
            // goes off. Only the reset can clear it before the next round's check.
            animator.SetTrigger("Go");
            go.SetActive(false);
            Assert.Equal(Vector3.One, go.transform.localScale);
        }
    }

    /// <summary>
    /// Empty pieces between slashes are skipped, a piece must match a whole name, and a path whose
    /// last piece is missing finds nothing rather than its parent.
    /// </summary>
    [Theory]
    [InlineData("B", "B")]
    [InlineData("B/C", "C")]
    [InlineData("/B//C/", "C")]
    [InlineData("B/X", null)]
    [InlineData("BC", null)]
    public void FindByPath_WalksThePieces(string path, string? found)
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.transform.SetParent(a.transform, false);
        new GameObject("C").transform.SetParent(b.transform, false);
        Assert.Equal(found, a.transform.Find(path)?.name);
    }

    /// <summary>Logs its own switches into a shared log and may switch other objects from inside a hook.</summary>
    public class Switcher : Behaviour
    {
        // Components added from inside a hook wake before anyone could hand them a log.
        [ThreadStatic] internal static List<string>? sharedLog;
        public List<string> log = sharedLog ?? new();
        public Action? onDisable, onEnable;
        /// <summary>
        /// Writes its own entry before running the hook, so whatever the hook sets off is logged
        /// after it.
        /// </summary>
        protected internal override void OnEnable() { log.Add(name + "+"); onEnable?.Invoke(); }
        protected internal override void OnDisable() { log.Add(name + "-"); onDisable?.Invoke(); }
    }

    static Switcher Piece(string name, List<string> log, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var s = go.AddComponent<Switcher>();
        // AddComponent has already woken the component under an active parent, so that first +
        // went to the list it was born with.
        s.log = log;
        return s;
    }

    [Fact]
    public void SwitchingAndMovingObjectsFromInsideHooks_VisitsEveryoneOnce()
    {
        var log = new List<string>();
        var p = Piece("P", log, null);
        var a = Piece("A", log, p.transform);
        var b = Piece("B", log, p.transform);
        var c = Piece("C", log, p.transform);
        var d = Piece("D", log, null);
        var e = Piece("E", log, d.transform);
        var late = Piece("Late", log, null);
        d.gameObject.SetActive(false);
        late.gameObject.SetActive(false);
        // A leaves P mid-walk for a tree it wakes, and a newcomer is hung under P; B turns on C, which is on already.
        var armed = false;
        a.onDisable = () =>
        {
            // A is switched off a second time in each round, when D goes off. The flag makes the
            // hook act only on the first, while P is going off.
            if (!armed) return;
            armed = false;
            a.transform.SetParent(d.transform, false);
            d.gameObject.SetActive(true);
            late.transform.SetParent(p.transform, false);
        };
        b.onDisable = () => c.gameObject.SetActive(true);
        log.Clear();

        for (var round = 0; round < 3; round++)
        {
            armed = true;
            p.gameObject.SetActive(false);
            // A is off with P, then wakes under D before P's walk goes on to B. Late was hung
            // under P meanwhile but is off by its own flag, so it logs nothing.
            Assert.Equal(new[] { "P-", "A-", "D+", "E+", "A+", "B-", "C-" }, log);
            Assert.False(b.isActiveAndEnabled || c.isActiveAndEnabled);
            log.Clear();

            p.gameObject.SetActive(true); // the newcomer stays off by its own flag
            Assert.Equal(new[] { "P+", "B+", "C+" }, log);
            log.Clear();

            d.gameObject.SetActive(false);
            // D is off and P is on, so the move itself wakes A, which is the final A+ below.
            a.transform.SetParent(p.transform, false);
            // The next round expects A to be visited before B, so it has to be P's first child
            // again.
            a.transform.SetAsFirstSibling();
            late.transform.SetParent(null, false);
            Assert.Equal(new[] { "D-", "E-", "A-", "A+" }, log);
            log.Clear();
        }
    }

    [Fact]
    public void ComponentsAddedOrDestroyedInsideHooks_DoNotDisturbTheWalk()
    {
        var log = new List<string>();
        var go = new GameObject("G");
        var first = go.AddComponent<Switcher>(); first.log = log;
        var second = go.AddComponent<Switcher>(); second.log = log;
        go.SetActive(false);
        Switcher? added = null;
        // The component added inside the hook wakes during the add, so it must find the log when
        // it is constructed.
        Switcher.sharedLog = log;
        // Adds just once; the last switch-on below runs this hook again and must not add another.
        first.onEnable = () => added ??= go.AddComponent<Switcher>();
        first.onDisable = () => EngineObject.DestroyImmediate(second);
        log.Clear();

        go.SetActive(true);
        Assert.Equal(new[] { "G+", "G+", "G+" }, log);   // first, the one it added (woken by the add), second
        log.Clear();
        go.SetActive(false);
        Assert.Equal(new[] { "G-", "G-", "G-" }, log);   // first; second's own destroy; the added one
        Assert.True(second.IsDestroyed);
        log.Clear();
        go.SetActive(true);
        // Only the first and the added component are left; the destroyed one must not be visited.
        Assert.Equal(new[] { "G+", "G+" }, log);
    }
}


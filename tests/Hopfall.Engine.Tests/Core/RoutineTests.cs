/*
 * Checks when coroutines and delayed calls resume, and what stops them. Runner holds the coroutine
 * bodies and logs their progress, with a "late" entry per LateUpdate that marks where one frame
 * ends. A test starts a body, steps a known number of 0.1 s frames and reads the log. The
 * constructor has already used one frame, so game time is 0.1 when a test begins.
 */
using System.Collections;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall.Engine.Tests.Core;

public class Runner : Behaviour
{
    public List<string> log = new();
    public IEnumerator WaitSeconds(float s) { log.Add("begin"); yield return new WaitForSeconds(s); log.Add($"after@{Time.time:0.00}"); }
    public IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; log.Add("eof"); }
    public IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); log.Add("until"); }
    public IEnumerator Nested() { yield return Inner(); log.Add("outer"); }
    IEnumerator Inner() { yield return null; log.Add("inner"); }
    /// <summary>
    /// Every level above 0 waits on two children in turn and a leaf waits one frame, so Deep(2) has
    /// four leaves and needs four frames.
    /// </summary>
    public IEnumerator Deep(int depth)
    {
        log.Add($"in{depth}");
        if (depth > 0) { yield return Deep(depth - 1); yield return Deep(depth - 1); }
        else yield return null;
        log.Add($"out{depth}");
    }
    protected internal override void LateUpdate() => log.Add("late");
    /// <summary>
    /// Private and reached only through its name as a string, so renaming it would break the Invoke
    /// test without a compile error.
    /// </summary>
    void Ping() => log.Add($"ping@{Time.time:0.00}");
    void Pong() => log.Add("pong");
}

public class RoutineTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);
    readonly Runner r;
    /// <summary>
    /// The warm-up frame gets the first-frame work out of the way, and the clear removes the "late"
    /// it logged.
    /// </summary>
    public RoutineTests() { r = new GameObject("r").AddComponent<Runner>(); host.Step(); r.log.Clear(); }
    public void Dispose() => host.Dispose();

    [Fact]
    public void WaitSeconds_RunsOnScaledTime()
    {
        Time.timeScale = 0.5f;
        r.StartCoroutine(r.WaitSeconds(0.2f));
        // At half speed a frame adds 0.05 s, so the 0.2 s wait needs four frames: three are not
        // enough, and the fourth brings the time from 0.1 to 0.3.
        host.Step(3);
        Assert.DoesNotContain(r.log, l => l.StartsWith("after"));
        host.Step(1);
        Assert.Contains(r.log, l => l.StartsWith("after@0.3"));
    }

    [Fact]
    public void EndOfFrame_ResumesAfterLateUpdate_SameFrame()
    {
        r.StartCoroutine(r.EndOfFrame());
        host.Step();
        Assert.Equal(new[] { "late", "eof" }, r.log);
    }

    [Fact]
    public void DeeplyNestedBodies_EachResumeTheOneThatWaitedOnThem()
    {
        r.StartCoroutine(r.Deep(2));
        host.Step(5);
        // When a leaf resumes, the bodies waiting on it go on in the same frame, and the next leaf
        // runs up to its own wait. The fifth frame has nothing left to run and logs only "late".
        Assert.Equal(new[]
        {
            "in2", "in1", "in0",                     // up to the first wait, when started
            "out0", "in0", "late",
            "out0", "out1", "in1", "in0", "late",
            "out0", "in0", "late",
            "out0", "out1", "out2", "late",
            "late",
        }, r.log);
    }

    [Fact]
    public void Until_AndNested_AndStopOnDeactivate()
    {
        var flag = false;
        r.StartCoroutine(r.Until(() => flag));
        r.StartCoroutine(r.Nested());
        host.Step(2);
        Assert.Contains("inner", r.log);
        Assert.Contains("outer", r.log);
        Assert.DoesNotContain("until", r.log);
        flag = true; host.Step();
        Assert.Contains("until", r.log);

        r.log.Clear();
        r.StartCoroutine(r.WaitSeconds(0.1f));
        // Deactivating drops the running coroutine for good: switching the object back on does not
        // resume it, although three frames would cover the 0.1 s wait.
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        host.Step(3);
        Assert.DoesNotContain(r.log, l => l.StartsWith("after"));
    }

    [Fact]
    public void Invoke_ByName_AndCancelByName()
    {
        r.Invoke("Ping", 0.25f);
        r.Invoke("Pong", 0.25f);
        Assert.True(r.IsInvoking("Ping"));
        r.CancelInvoke("Pong");
        // Booked at 0.1, the call is due at 0.35. Two steps reach 0.3, and the third reaches 0.4,
        // where it fires.
        host.Step(2);
        Assert.DoesNotContain(r.log, l => l.StartsWith("p"));
        host.Step(1);
        Assert.Equal(new[] { "ping@0.40" }, r.log.Where(l => l != "late"));
        Assert.False(r.IsInvoking("Ping"));
    }
}

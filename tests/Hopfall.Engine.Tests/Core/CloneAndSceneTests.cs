/*
 * Checks that copying an object tree rewires the references inside it, and that scene loads wait
 * for what they are told to wait for. The clone test fills a Holder with different kinds of
 * reference and compares the copy's with the source's. The load tests step a headless host whose
 * loads take 0.2 s, four frames, so ten steps are more than enough and only a deliberate hold can
 * keep a load open.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Engine.Tests.Core;

public class Holder : Behaviour
{
    /// <summary>
    /// Between them these fields hold an object, a component, a list and a delegate, each of which
    /// a copy has to handle in its own way.
    /// </summary>
    public GameObject? child;
    public Holder? other;
    public GameObject? outside;
    public List<Transform> parts = new();
    public Action? onPing;
    public int pings;
    public void Ping() => pings++;
}

public class CloneAndSceneTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.05f, sceneLoadSeconds: 0.2f);
    public void Dispose() => host.Dispose();

    [Fact]
    public void Clone_RepointsReferencesInsideTheTree_KeepsOutsideOnes()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("T");
        var child = new GameObject("C"); child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 0);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.child = child; h.other = hc; h.outside = outside; h.parts.Add(child.transform);
        // The delegate is bound to the child's component, so the copy's must call the copied
        // child: after one ping the copy counts 1 and the source 0.
        h.onPing = hc.Ping;
        // Switched off before copying, so the copy must keep the flag and Find must still reach an
        // inactive child.
        child.SetActive(false);

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>();
        var copiedChild = copy.transform.Find("C")!.gameObject;
        Assert.NotSame(child, copiedChild);
        Assert.Same(copiedChild, ch!.child);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.other);
        Assert.Same(outside, ch.outside);
        Assert.Same(copiedChild.transform, ch.parts[0]);
        Assert.NotSame(h.parts, ch.parts);
        Assert.False(copiedChild.activeSelf);
        Assert.Equal(new Vector3(1, 2, 0), copiedChild.transform.localPosition);
        ch.onPing!();
        Assert.Equal(1, copiedChild.GetComponent<Holder>()!.pings);
        Assert.Equal(0, hc.pings);
    }

    [Fact]
    public void SceneLoad_HoldsActivation_AndSurvivorsStay()
    {
        var built = new List<string>();
        host.Engine.Scenes.Register("A", s => { _ = new GameObject("inA"); built.Add("A"); });
        host.Engine.Scenes.Register("B", s => { _ = new GameObject("inB"); built.Add("B"); });
        host.Engine.Scenes.LoadScene("A");
        host.Step();
        Assert.NotNull(GameObject.Find("inA"));
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);

        var op = host.Engine.Scenes.LoadSceneAsync("B")!;
        op.allowSceneActivation = false;
        // Half a second is well past the load time; progress stops at 0.9 and the old scene stays
        // until activation is allowed.
        host.Step(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("inA"));
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Equal("B", host.Engine.Scenes.ActiveScene.name);
    }

    [Fact]
    public void LoadWithPreparationWork_HoldsShortOfActivation_UntilTheWorkIsDone()
    {
        host.Engine.Scenes.Register("B", scene => { _ = new GameObject("inB"); });
        var work = new TaskCompletionSource();
        var asked = new List<string>();
        // The load waits on this task, which the test finishes by hand.
        host.Engine.Scenes.Preload = name => { asked.Add(name); return work.Task; };

        var op = host.Engine.Scenes.LoadSceneAsync("B")!;
        host.Step(10);
        Assert.Equal(new[] { "B" }, asked);
        // The upper bound lies below 0.9, where a load held only by allowSceneActivation would
        // stand.
        Assert.InRange(op.progress, 0.5f, 0.89f);
        Assert.False(op.isDone);

        work.SetResult();
        host.Step(2);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("inB"));
    }
}

/*
 * Checks when the engine calls behaviour hooks, and how activation, destruction, path lookup and
 * world positions behave. A test builds objects, adds a logging behaviour, advances frames by hand
 * through the host and compares the log with an exact list, clearing it in between to isolate one
 * phase. xUnit makes a new class instance per test, so the host field is created before the test
 * body and disposed after it. Some hooks run inside the call that causes them and others wait for
 * a Step, so where a log is read matters as much as what it holds.
 */
using Hopfall.Engine;

namespace Hopfall.Engine.Tests.Core;

/// <summary>Records every hook it sees into a shared log.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Field initialisers run during construction, so the list exists by the time Awake fires
    /// inside AddComponent.
    /// </summary>
    public List<string> log = new();
    public string label = "p";
    void Add(string s) => log.Add($"{label}.{s}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// The exact lists below rely on one FixedUpdate per Step at this frame time.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.02f);
    public void Dispose() => host.Dispose();

    [Fact]
    public void HooksRunInOrder_AwakeEnableBeforeStart_StartBeforeFirstStep()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Checked before any Step: Awake and OnEnable have already run inside AddComponent, while
        // Start still waits for a frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.log);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, p.log);
    }

    [Fact]
    public void InactiveObject_WakesOnFirstActivation_AndDisablesOnDeactivate()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        // The child's own flag is on; only its parent is off. A whole frame passes to show that
        // this alone holds back Awake as well as the frame hooks.
        host.Step();
        Assert.Empty(p.log);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.log);
        p.log.Clear();
        // No frame ran while the object was active, so Start is missing from the log and OnDisable
        // follows OnEnable directly.
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable" }, p.log);
        host.Step();
        Assert.Equal(new[] { "p.OnDisable" }, p.log);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        host.Step();
        p.log.Clear();
        // Destroy only schedules the removal. The object still gets a complete frame in the next
        // Step, and OnDisable and OnDestroy come after its LateUpdate.
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Empty(p.log);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, p.log);
        Assert.Null(GameObject.Find("a"));
    }

    sealed class Meddler : Behaviour
    {
        public List<string> log = new();
        public Action? onDestroy;
        /// <summary>
        /// The name is logged before the callback runs, so the log shows the order in which hooks
        /// were entered even when a callback destroys something else.
        /// </summary>
        protected internal override void OnDestroy() { log.Add(gameObject.name); onDestroy?.Invoke(); }
    }

    [Fact]
    public void DestroyHooks_ThatChangeTheTree_RunOnceForEveryPart_ParentsFirst()
    {
        var log = new List<string>();
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var b = new GameObject("b"); b.transform.SetParent(root.transform);
        var a1 = new GameObject("a1"); a1.transform.SetParent(a.transform);
        var other = new GameObject("other");
        foreach (var go in new[] { root, a, b, a1, other }) go.AddComponent<Meddler>().log = log;
        // While the tree goes: the root destroys an object outside it, "a" grows a child and a part,
        // "b" destroys its sibling's child that is already on its way out.
        root.GetComponent<Meddler>()!.onDestroy = () => EngineObject.Destroy(other);
        a.GetComponent<Meddler>()!.onDestroy = () =>
        {
            new GameObject("late").transform.SetParent(a.transform);
            a.AddComponent<Probe>();
        };
        b.GetComponent<Meddler>()!.onDestroy = () => EngineObject.Destroy(a1);
        host.Step();

        EngineObject.Destroy(root);
        host.Step();

        // The walk goes depth first: root, a, a's child a1, then b. The object destroyed from
        // root's hook waits until that tree is done but still goes in the same Step. Destroying a1
        // again from b's hook adds no second entry, and neither "late" nor the Probe writes to
        // this list.
        Assert.Equal(new[] { "root", "a", "a1", "b", "other" }, log);
        Assert.All(new[] { root, a, b, a1, other }, go => Assert.True(go.IsDestroyed));
    }

    [Fact]
    public void DisabledBehaviour_IsNotStepped_AndStartsWhenEnabled()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.enabled = false;
        // Setting enabled to false calls OnDisable at once, without a Step.
        Assert.Equal("p.OnDisable", p.log[^1]);
        p.log.Clear();
        host.Step(2);
        // Start is held back too, since the behaviour was disabled before its first frame; it runs
        // only in the Step after enabling.
        Assert.Empty(p.log);
        p.enabled = true;
        host.Step();
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, p.log);
    }

    [Fact]
    public void FindByPath_AndFindComponent()
    {
        var root = new GameObject("Top");
        var target = new GameObject("Target"); target.transform.SetParent(root.transform);
        var item = new GameObject("Item"); item.transform.SetParent(target.transform);
        item.AddComponent<Probe>();
        // A transform search is relative and leaves out the starting object's own name, whereas
        // GameObject.Find below takes the path from the root's name.
        Assert.Same(item.transform, root.transform.Find("Target/Item"));
        Assert.Same(item, GameObject.Find("Top/Target/Item"));
        Assert.Null(root.transform.Find("Target/Nope"));
        Assert.NotNull(GameObject.FindObjectOfType<Probe>());
        target.SetActive(false);
        Assert.Null(GameObject.Find("Top/Target/Item"));
        // Turning the parent off hides the item from GameObject.Find, but the host's own lookup
        // still reaches inactive objects.
        Assert.Same(item, host.Find("Top/Target/Item"));
    }

    [Fact]
    public void WorldPosition_FollowsParentScaleAndRotation()
    {
        var parent = new GameObject("p");
        parent.transform.position = new System.Numerics.Vector3(10, 0, 0);
        parent.transform.localRotation = 90;
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        var p = child.transform.position;
        // Local (1, 0) is scaled by 2 to (2, 0), turned 90 degrees to (0, 2) and moved by the
        // parent's (10, 0), which gives (10, 2).
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        child.transform.position = new System.Numerics.Vector3(10, 4, 0);
        // The setter runs the same chain backwards: (10, 4) minus (10, 0) is (0, 4), turned back
        // to (4, 0), halved to (2, 0).
        Assert.Equal(2f, child.transform.localPosition.X, 3);
        Assert.Equal(0f, child.transform.localPosition.Y, 3);
    }
}

/*
 * Checks the two singleton bases through small probe types. The component base returns a live,
 * active component or creates an object for one, and the plain base keeps one object until
 * Singletons.ResetAll.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.App;

public sealed class ProbeManager : SingletonOfMono<ProbeManager> { }

public sealed class PlainProbe : Singleton<PlainProbe>
{
    /// <summary>
    /// Private, so Instance has to reach it by some way other than an ordinary new.
    /// </summary>
    PlainProbe() { }
}

public class SingletonTests
{
    [Fact]
    public void SingletonOfMono_FindsTheLiveComponent_ElseCreatesANamedObject()
    {
        using var world = new GameWorld();
        var holder = new GameObject("Holder");
        var placed = holder.AddComponent<ProbeManager>();
        Assert.Same(placed, ProbeManager.Instance);

        // Takes effect at once, so the next read needs no step in between, unlike Destroy in the
        // test below.
        EngineObject.DestroyImmediate(holder);
        var created = ProbeManager.Instance;
        Assert.NotSame(placed, created);
        Assert.Equal("(singleton)ProbeManager", created.gameObject.name);
        Assert.Same(created, ProbeManager.Instance);
    }

    [Fact]
    public void SingletonOfMono_SkipsInactiveComponents_AndReplacesADestroyedInstance()
    {
        using var world = new GameWorld();
        var hidden = new GameObject("Hidden");
        var inactive = hidden.AddComponent<ProbeManager>();
        // Hidden before the first read of Instance, so no earlier lookup can have remembered this
        // component.
        hidden.SetActive(false);
        var first = ProbeManager.Instance;
        Assert.NotSame(inactive, first);

        EngineObject.Destroy(first.gameObject);
        world.Step(); // destruction happens at the end of the frame
        var second = ProbeManager.Instance;
        Assert.True(second.IsAlive());
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Singleton_IsOnePerRun_ThroughItsNonPublicConstructor()
    {
        var a = PlainProbe.Instance;
        Assert.Same(a, PlainProbe.Instance);
        Singletons.ResetAll();
        Assert.NotSame(a, PlainProbe.Instance);
    }
}

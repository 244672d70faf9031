namespace Hopfall.Engine;

/// <summary>Marks a field that a clone must not share with its original (runtime handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    public string name { get; set; } = "";

    /// <summary>Set once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    [NonCloned] internal bool destroyed;
    [NonCloned] internal bool destroyPending;

    public bool IsDestroyed => destroyed;

    /// <summary>Destroys the object at the end of the current frame (after an optional delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        Engine.Current.DestroyLater(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame steps.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        Engine.Current.DestroyNow(obj);
    }

    /// <summary>Deep copy of a game object's tree (or of the tree that carries a component).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Clone(original, parent, false);
        var go = copy as GameObject ?? (copy as Component)!.gameObject;
        go.transform.position = position;
        return copy;
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go != null) Engine.Current.Scenes.MoveToDontDestroy(go);
    }

    internal object ShallowCopy() => MemberwiseClone();

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) => obj != null && !obj.destroyed;
}

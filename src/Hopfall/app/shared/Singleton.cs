using Hopfall.Engine;

namespace Hopfall;

/// <summary>Base of the plain single objects; the instance lives for the whole run of its engine.</summary>
public abstract class Singleton<T> where T : class
{
    // One per engine, so games running side by side (tests) each have their own.
    static readonly EngineLocal<T?> instance = new(() => null);
    static readonly object SyncObject = new();

    public static T Instance
    {
        get
        {
            var found = instance.Value;
            if (found != null) return found;
            lock (SyncObject)
            {
                found = instance.Value;
                if (found == null)
                {
                    found = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    instance.Value = found;
                }
                return found;
            }
        }
    }

    /// <summary>Drops the instance so the next use builds a fresh one (a new run in tests).</summary>
    internal static void ResetInstance() => instance.Value = null;
}

/// <summary>Starts a new run (tests): the current engine's single objects and caches are dropped.</summary>
public static class Singletons
{
    /// <summary>Static state that must not outlive a run registers its reset here.</summary>
    public static event Action? Reset;

    public static void ResetAll()
    {
        EngineLocal.ResetRunState();
        Reset?.Invoke();
    }
}

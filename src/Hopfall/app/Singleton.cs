namespace Hopfall;

/// <summary>Base of the plain single objects; the instance lives for the whole run.</summary>
public abstract class Singleton<T> where T : class
{
    static T? instance;
    static readonly object SyncObject = new();

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                lock (SyncObject)
                {
                    if (instance == null)
                    {
                        instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                        Singletons.Reset += ResetInstance;
                    }
                }
            }
            return instance;
        }
    }

    /// <summary>Drops the instance so the next use builds a fresh one (a new run in tests).</summary>
    internal static void ResetInstance()
    {
        lock (SyncObject) instance = null;
        Singletons.Reset -= ResetInstance;
    }
}

/// <summary>Starts a new run in one process (tests): every plain single object and static cache is dropped.</summary>
public static class Singletons
{
    /// <summary>Static state that must not outlive a run registers its reset here.</summary>
    public static event Action? Reset;

    public static void ResetAll() => Reset?.Invoke();
}

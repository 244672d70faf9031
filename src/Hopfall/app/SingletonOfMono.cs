using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Base of the manager components: the first live one in the loaded scenes, or a new object
/// "(singleton)TypeName" carrying one when none exists.
/// </summary>
public abstract class SingletonOfMono<T> : Behaviour where T : Behaviour, new()
{
    static T? _instance;
    static Hopfall.Engine.Engine? owner;
    static readonly object SyncObject = new();

    public static T Instance
    {
        get
        {
            if (IsCurrent) return _instance!;
            lock (SyncObject)
            {
                if (!Hopfall.Engine.Engine.HasCurrent)
                {
                    Debug.LogErrorFormat("SingletonOfMono<{0}> 添加错误！", typeof(T));
                    return null!;
                }
                owner = Hopfall.Engine.Engine.Current;
                _instance = GameObject.FindObjectOfType<T>();
                if (_instance == null)
                {
                    try
                    {
                        var go = new GameObject("(singleton)" + typeof(T).Name);
                        _instance = go.AddComponent<T>();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                        _instance = null;
                    }
                }
                if (_instance == null) Debug.LogErrorFormat("SingletonOfMono<{0}> 添加错误！", typeof(T));
                return _instance!;
            }
        }
    }

    /// <summary>Whether a live instance exists, without creating one (for teardown paths).</summary>
    public static bool HasInstance => IsCurrent;

    // Tests run many engines one after another in one process; an instance left by an earlier engine is stale.
    static bool IsCurrent =>
        _instance.IsAlive() && Hopfall.Engine.Engine.HasCurrent && ReferenceEquals(owner, Hopfall.Engine.Engine.Current);
}

using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Base of the manager components: the first live one in the loaded scenes, or a new object
/// "(singleton)TypeName" carrying one when none exists.
/// </summary>
public abstract class SingletonOfMono<T> : Behaviour where T : Behaviour, new()
{
    // One per engine: games running side by side (tests) each find their own.
    static readonly EngineLocal<T?> _instance = new(() => null);
    static readonly object SyncObject = new();

    public static T Instance
    {
        get
        {
            var live = _instance.Value;
            if (live.IsAlive()) return live!;
            lock (SyncObject)
            {
                if (!Hopfall.Engine.Engine.HasCurrent)
                {
                    Debug.LogErrorFormat("SingletonOfMono<{0}> 添加错误！", typeof(T));
                    return null!;
                }
                var found = GameObject.FindObjectOfType<T>();
                if (found == null)
                {
                    try
                    {
                        var go = new GameObject("(singleton)" + typeof(T).Name);
                        found = go.AddComponent<T>();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                        found = null;
                    }
                }
                _instance.Value = found;
                if (found == null) Debug.LogErrorFormat("SingletonOfMono<{0}> 添加错误！", typeof(T));
                return found!;
            }
        }
    }

    /// <summary>
    /// The live one in the loaded scenes, or null: for code that only asks whether there is one (a
    /// scene-owned manager seen from a view). Never creates one, as <see cref="Instance"/> would.
    /// </summary>
    public static T? Current
    {
        get
        {
            var live = _instance.Value;
            if (live.IsAlive()) return live;
            if (!Hopfall.Engine.Engine.HasCurrent) return null;
            var found = GameObject.FindObjectOfType<T>();
            if (found != null) _instance.Value = found;
            return found;
        }
    }

    /// <summary>Whether a live instance exists, without creating one (for teardown paths).</summary>
    public static bool HasInstance => Hopfall.Engine.Engine.HasCurrent && _instance.Value.IsAlive();
}

/*
 * Loads resources by the key folder/name and, when the caller asks, keeps them for later calls.
 * The typed and sprite overloads all pass through the first Load, and give null when the resource
 * is missing or of another type.
 */
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Stand-in: loads and caches resources by folder and name.</summary>
public class ResManager : Singleton<ResManager>
{
    readonly Dictionary<string, object> m_resource = new();

    public object Load(string resPath, string resName, bool isCache)
    {
        var key = resPath + "/" + resName;
        // A destroyed engine object may still sit in the cache, so it counts as a miss and is
        // loaded again.
        if (isCache && m_resource.TryGetValue(key, out var hit) && (hit is not EngineObject eo || eo.IsAlive())) return hit;
        var obj = Resources.Load(key);
        if (obj == null)
        {
            Debug.LogErrorFormat("<Resource> loadResource Fiald. ResPath={0}  ResName={1}", resPath, resName);
            return null;
        }
        if (isCache) m_resource[key] = obj;
        return obj;
    }

    public T Load<T>(string resPath, string resName, bool isCache) where T : class => Load(resPath, resName, isCache) as T;

    /// <summary>
    /// The texture may come from the cache, but Sprite.Create runs on every call.
    /// </summary>
    public Sprite LoadSprite(string resPath, string resName, bool isCache) =>
        Load(resPath, resName, isCache) is Texture2D t ? Sprite.Create(t) : null;

    public Sprite LoadSprite(string resPath, int resName, bool isCache) => LoadSprite(resPath, resName.ToString(), isCache);
}

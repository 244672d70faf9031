using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Loads shipped assets (templates, textures, clips) by folder and name and keeps them for the
/// run. Sprites are made fresh on every call over the cached texture.
/// </summary>
public class ResManager : Singleton<ResManager>
{
    readonly Dictionary<string, object> m_resource = new();
    // Folder and name → resource key, so an asset looked up again during play (a view asked for on
    // every touch) spells no path out.
    readonly Dictionary<(string, string), string> keys = new();
    const int MaxKeys = 4096;

    string Key(string resPath, string resName)
    {
        if (keys.TryGetValue((resPath, resName), out var key)) return key;
        key = ResPath.GetResPath(resPath, true) + "/" + resName;
        if (keys.Count >= MaxKeys) keys.Clear();
        keys[(resPath, resName)] = key;
        return key;
    }

    public bool LoadDefaultPath(string resPath, string resName, bool isCache, out object? obj)
    {
        var key = Key(resPath, resName);
        if (isCache && m_resource.TryGetValue(key, out var cached) && Alive(cached))
        {
            obj = cached;
            return true;
        }
        obj = null;
        try { obj = Resources.Load(key); }
        catch (Exception e) { Debug.LogWarning("<Resource> " + key + ": " + e.Message); }
        if (obj == null) return false;
        m_resource[key] = obj;
        return true;
    }

    /// <summary>The asset at <paramref name="resPath"/>/<paramref name="resName"/>, or none (logged).</summary>
    public object? Load(string resPath, string resName, bool isCache)
    {
        if (LoadDefaultPath(resPath, resName, isCache, out var obj)) return obj;
        Debug.LogErrorFormat("<Resource> loadResource Fiald. ResPath={0}  ResName={1}", resPath, resName);
        return null;
    }

    /// <summary>The asset as a <typeparamref name="T"/>, or none.</summary>
    public T? Load<T>(string resPath, string resName, bool isCache) where T : class =>
        Load(resPath, resName, isCache) as T;

    /// <summary>A new sprite over the whole texture at the path, or none.</summary>
    public Sprite? LoadSprite(string resPath, string resName, bool isCache)
    {
        var asset = Load(resPath, resName, isCache);
        if (asset == null) return null;
        if (asset is not Texture2D texture)
        {
            Debug.LogWarningFormat("<Resource> {0}/{1} is a {2}, not a picture", resPath, resName, asset.GetType().Name);
            return null;
        }
        return new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = texture.name };
    }

    public Sprite? LoadSprite(string resPath, int resName, bool isCache) =>
        LoadSprite(resPath, resName.ToString(System.Globalization.CultureInfo.InvariantCulture), isCache);

    // A template may have been destroyed since it was cached (its engine shut down).
    static bool Alive(object asset) => asset is not EngineObject engineObject || engineObject.IsAlive();
}

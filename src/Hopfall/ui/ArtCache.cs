using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The one store behind every picture class: pictures drawn in code are made once per process under
/// their key, and shipped pictures are looked up once per path (a missing one is remembered as missing).
/// Keys carry their class's prefix ("ui-", "gp-", "pp-", "mp-", "ad-"), so they never meet.
/// </summary>
public static class ArtCache
{
    static readonly Dictionary<string, Sprite> drawn = new();
    static readonly Dictionary<string, Sprite?> shipped = new();
    static readonly object gate = new();

    static ArtCache() => Singletons.Reset += Clear;

    static void Clear()
    {
        lock (gate)
        {
            drawn.Clear();
            shipped.Clear();
        }
    }

    /// <summary>The picture drawn under <paramref name="key"/>, drawing it the first time; it and its texture take the key as name.</summary>
    public static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (gate)
        {
            if (drawn.TryGetValue(key, out var s)) return s;
            s = make();
            s.name = key;
            s.texture.name = key;
            drawn[key] = s;
            return s;
        }
    }

    /// <summary>
    /// The shipped picture at <paramref name="path"/> (with its nine-slice borders), else none.
    /// A missing picture is expected while the art is made: no error.
    /// </summary>
    public static Sprite? Shipped(string path)
    {
        lock (gate)
            if (shipped.TryGetValue(path, out var known)) return known;
        // Read outside the lock: loading a picture may take a while and needs none of this state.
        var found = Resources.ResolveFile(path, ".png") != null ? Resources.Load<Sprite>(path) : null;
        lock (gate) shipped[path] = found;
        return found;
    }

    /// <summary>The shipped picture at <paramref name="path"/>, else the drawn stand-in.</summary>
    public static Sprite Picture(string path, Func<Sprite> fallback) => Shipped(path) ?? fallback();
}

using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The one store behind every picture class: shipped pictures are looked up once per path (a missing
/// one is remembered as missing). The generator ships every picture a screen shows, so a screen
/// asking for one that is not there is a fault: it is logged once and a blank stands in.
/// </summary>
public static class ArtCache
{
    // Each engine has its own: its resource folder may be another, and a new run starts afresh.
    sealed class Store
    {
        public readonly Dictionary<string, Sprite?> shipped = new();
        public readonly HashSet<string> reported = new();
    }

    static readonly EngineLocal<Store> store = new(() => new Store());
    static Dictionary<string, Sprite?> shipped => store.Value.shipped;
    static HashSet<string> reported => store.Value.reported;
    static readonly object gate = new();
    static Sprite? blank;

    /// <summary>
    /// The shipped picture at <paramref name="path"/> (with its side settings), else none, quietly:
    /// for probes such as the end of a numbered frame run.
    /// </summary>
    public static Sprite? Shipped(string path)
    {
        lock (gate)
            if (shipped.TryGetValue(path, out var known)) return known;
        // Read outside the lock: decoding a picture may take a while and needs none of this state.
        var found = Resources.ResolveFile(path, ".png") != null ? Resources.Load<Sprite>(path) : null;
        lock (gate) shipped[path] = found;
        return found;
    }

    /// <summary>The shipped picture at <paramref name="path"/>; when it is missing, one error in the log and a blank.</summary>
    public static Sprite Picture(string path) => Shipped(path) ?? Missing(path, null);

    /// <summary>The shipped picture at <paramref name="path"/>; when it is missing, one error in the log and <paramref name="instead"/>.</summary>
    public static Sprite Picture(string path, Func<Sprite> instead) => Shipped(path) ?? Missing(path, instead);

    static Sprite Missing(string path, Func<Sprite>? instead)
    {
        bool first;
        lock (gate) first = reported.Add(path);
        if (first) Debug.LogError($"Picture '{path}' is not shipped (run the asset generator)");
        return instead?.Invoke() ?? Blank;
    }

    /// <summary>A fully transparent picture, for what should have been shipped.</summary>
    static Sprite Blank => blank ??= Sprite.Create(new Texture2D(4, 4) { name = "missing" });
}

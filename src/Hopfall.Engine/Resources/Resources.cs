using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace Hopfall.Engine;

/// <summary>
/// Loads shipped assets by resource path ("Images/Star/1", "Prefabs/UI/MainPanelView"): "/"
/// separated, no extension, always inside <see cref="Root"/>. Files (texts, pictures, sounds) are
/// decoded once into the running engine's <see cref="ResourceStore"/> (else the process's) and shared
/// by their full path; the root and the templates registered in code belong to the engine that set
/// them (else to the process); templates are built once per engine,
/// kept inert, and copied with <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>.
/// A missing asset gives null and one warning.
/// </summary>
public static class Resources
{
    static readonly string[] textExtensions = { ".txt", ".bytes", ".json" };
    // The running engine's registrations, else the process's (made before any engine starts).
    static readonly EngineLocal<ConcurrentDictionary<string, Func<GameObject>>> templateBuilders = new(() => new(), resetsWithRun: false);
    static readonly EngineLocal<string> root = EngineLocal<string>.Setting(Path.Combine(AppContext.BaseDirectory, "Resources"));

    /// <summary>Folder of the shipped resources; next to the executable unless set (for the running engine, if any).</summary>
    public static string Root
    {
        get => root.Value;
        set => root.Value = string.IsNullOrWhiteSpace(value) ? Path.Combine(AppContext.BaseDirectory, "Resources") : value;
    }

    /// <summary>Loads a template (<see cref="GameObject"/>, or a component type of its root), a
    /// <see cref="TextAsset"/>, <see cref="Texture2D"/>, <see cref="Sprite"/> or <see cref="AudioClip"/>.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!Valid(path)) return null;
        var t = typeof(T);
        object? result;
        if (t == typeof(GameObject)) result = LoadTemplate(path);
        else if (typeof(Component).IsAssignableFrom(t))
        {
            var go = LoadTemplate(path);
            result = go?.GetComponent(t);
            if (result == null) EngineLog.Warning(go == null ? $"Resource '{path}' ({t.Name}) not found" : $"Resource '{path}' has no {t.Name}");
            return result as T;
        }
        else if (t == typeof(TextAsset)) result = LoadFile(path, textExtensions, "text", ReadText);
        else if (t == typeof(Texture2D)) result = LoadFile(path, PngExtensions, "texture", ReadTexture);
        else if (t == typeof(Sprite)) result = LoadFile(path, PngExtensions, "sprite", ReadSprite);
        else if (t == typeof(AudioClip)) result = LoadFile(path, AudioExtensions, "audio", ReadAudio);
        else if (t == typeof(object)) return Load(path) as T;
        else
        {
            EngineLog.Warning($"Resources cannot load '{path}' as {t.Name}");
            return null;
        }
        if (result == null) EngineLog.Warning($"Resource '{path}' ({t.Name}) not found");
        return result as T;
    }

    /// <summary>Whatever lives at the path: a registered template, else a picture (as texture), sound or text file.</summary>
    public static object? Load(string path)
    {
        if (!Valid(path)) return null;
        if (IsTemplateRegistered(path)) return LoadTemplate(path);
        object? result =
            Exists(path, PngExtensions) ? LoadFile(path, PngExtensions, "texture", ReadTexture)
            : Exists(path, AudioExtensions) ? LoadFile(path, AudioExtensions, "audio", ReadAudio)
            : LoadFile(path, textExtensions, "text", ReadText);
        if (result == null) EngineLog.Warning($"Resource '{path}' not found");
        return result;
    }

    /// <summary>A text asset of one given extension (".bytes" or ".txt"), for folders that ship both forms.</summary>
    public static TextAsset? LoadTextAsset(string path, string extension)
    {
        if (!Valid(path)) return null;
        var ext = extension.StartsWith('.') ? extension : "." + extension;
        var result = LoadFile(path, new[] { ext }, "text", ReadText) as TextAsset;
        if (result == null) EngineLog.Warning($"Resource '{path}{ext}' not found");
        return result;
    }

    /// <summary>Registers the code that builds the template at <paramref name="path"/>; replaces an earlier one.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        var key = Normalize(path);
        if (key == null || build == null)
        {
            EngineLog.Warning($"Template path '{path}' is not a valid resource path");
            return;
        }
        templateBuilders.Value[key] = build;
        if (Engine.HasCurrent) Engine.Current.FindModule<TemplateStore>()?.Forget(key);
    }

    public static bool IsTemplateRegistered(string path)
    {
        var key = Normalize(path);
        return key != null && FindBuilder(key) != null;
    }

    static Func<GameObject>? FindBuilder(string key) =>
        templateBuilders.Value.TryGetValue(key, out var mine) ? mine
        : Engine.HasCurrent && templateBuilders.ProcessValue.TryGetValue(key, out var shared) ? shared : null;

    /// <summary>The store files are decoded into: the running engine's, else the process's.</summary>
    public static ResourceStore Store => Engine.Peek?.Assets ?? ResourceStore.Process;

    /// <summary>Lets go of the decoded files: what nothing uses any more is collected and read again when loaded next.</summary>
    public static void UnloadUnusedAssets() => Store.UnloadUnused();

    // ---- files ----

    static readonly string[] PngExtensions = { ".png" };
    static readonly string[] AudioExtensions = { ".ogg", ".wav" };

    /// <summary>The file a resource path names, or null when the path is unsafe or nothing is there.</summary>
    public static string? ResolveFile(string path, string extension)
    {
        var rel = Normalize(path);
        if (rel == null) return null;
        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, rel + extension));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    static bool Exists(string path, string[] extensions)
    {
        foreach (var e in extensions) if (ResolveFile(path, e) != null) return true;
        return false;
    }

    /// <summary>"/" separated and relative, with no "..", "." or empty parts, no drive or colon.</summary>
    internal static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || Path.IsPathRooted(p) || p.IndexOf('\0') >= 0) return null;
        // Part by part in place: paths are checked during play, and splitting them would make garbage.
        var rest = p.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            if (part.Length == 0 || part is "." || part is "..") return null;
            if (cut < 0) return p;
            rest = rest[(cut + 1)..];
        }
    }

    static bool Valid(string path)
    {
        if (Normalize(path) != null) return true;
        EngineLog.Warning($"Resource path '{path}' rejected: it must be relative and stay inside the resource folder");
        return false;
    }

    static object? LoadFile(string path, string[] extensions, string kind, Func<string, string, object?> read)
    {
        foreach (var ext in extensions)
        {
            var file = ResolveFile(path, ext);
            if (file == null) continue;
            return Store.GetOrRead(kind + "|" + file, () => SafeRead(read, file, path));
        }
        return null;
    }

    static object? SafeRead(Func<string, string, object?> read, string file, string path)
    {
        try { return read(file, path); }
        catch (Exception e)
        {
            EngineLog.Warning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    static string NameOf(string path)
    {
        var i = path.LastIndexOf('/');
        return i >= 0 ? path[(i + 1)..] : path;
    }

    static object? ReadText(string file, string path) => new TextAsset(File.ReadAllBytes(file), NameOf(path));

    static object? ReadAudio(string file, string path)
    {
        if (!Store.SharesDecodedFiles) return DecodeAudio(file, NameOf(path));
        if (Shared(file, DecodeAudio) is not AudioClip original) return null;
        var name = NameOf(path);
        // A clip of this store's own over the shared samples (the music's decode runs once, on a worker).
        return original.loadState == AudioDataLoadState.Loaded
            ? new AudioClip(name, original.channels, original.frequency, original.samples)
            : new AudioClip(name, original.channels, original.frequency, original.sampleFrames,
                () => original.WaitForLoad(Timeout.InfiniteTimeSpan) ? original.samples : null);
    }

    static AudioClip? DecodeAudio(string file, string name) =>
        file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? OggReader.Read(File.ReadAllBytes(file), name)
            : WavReader.Read(File.ReadAllBytes(file), name);

    static object? ReadTexture(string file, string path)
    {
        if (!Store.SharesDecodedFiles) return DecodePicture(file, NameOf(path));
        if (Shared(file, DecodePicture) is not Texture2D original) return null;
        var texture = Texture2D.Sharing(original.width, original.height, original.PixelsRead);
        texture.name = NameOf(path);
        return texture;
    }

    static Texture2D? DecodePicture(string file, string name)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        if (image == null || image.Width <= 0 || image.Height <= 0) return null;
        return new Texture2D(image.Width, image.Height, image.Data) { name = name };
    }

    // The read-only originals that stores sharing decoded files copy from, by file, checked against its size and time.
    static readonly ConcurrentDictionary<string, SharedFile> sharedFiles = new();

    sealed class SharedFile((long, long) stamp, Lazy<object?> decoded)
    {
        public readonly (long, long) Stamp = stamp;
        public readonly Lazy<object?> Decoded = decoded;
    }

    static object? Shared(string file, Func<string, string, object?> decode)
    {
        var info = new FileInfo(file);
        var stamp = (info.Length, info.LastWriteTimeUtc.Ticks);
        var entry = sharedFiles.AddOrUpdate(file,
            static (f, a) => new SharedFile(a.stamp, new Lazy<object?>(() => a.decode(f, ""), LazyThreadSafetyMode.ExecutionAndPublication)),
            static (f, old, a) => old.Stamp == a.stamp ? old : new SharedFile(a.stamp, new Lazy<object?>(() => a.decode(f, ""), LazyThreadSafetyMode.ExecutionAndPublication)),
            (stamp, decode));
        var value = entry.Decoded.Value;
        if (value == null) sharedFiles.TryRemove(new KeyValuePair<string, SharedFile>(file, entry));
        return value;
    }

    const int MaxSpriteSettingsBytes = 64 * 1024;

    static object? ReadSprite(string file, string path)
    {
        var texture = LoadFile(path, PngExtensions, "texture", ReadTexture) as Texture2D;
        if (texture == null) return null;
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = 100f;
        var border = Vector4.Zero;
        var side = Path.ChangeExtension(file, null) + ".sprite.json";
        if (File.Exists(side))
        {
            try
            {
                // A few numbers: anything big is not a settings file.
                if (new FileInfo(side).Length > MaxSpriteSettingsBytes) throw new InvalidDataException("over the size limit");
                using var doc = JsonDocument.Parse(File.ReadAllText(side));
                var r = doc.RootElement;
                if (r.TryGetProperty("pivot", out var pv) && pv.GetArrayLength() == 2)
                    pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
                if (r.TryGetProperty("pixelsPerUnit", out var pp)) ppu = pp.GetSingle();
                if (r.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }
            catch (Exception e)
            {
                EngineLog.Warning($"Sprite settings '{side}' ignored: {e.Message}");
            }
        }
        return new Sprite(texture, new Rect(0, 0, texture.width, texture.height), pivot, ppu, border) { name = texture.name };
    }

    // ---- templates ----

    static GameObject? LoadTemplate(string path)
    {
        var key = Normalize(path);
        if (key == null) return null;
        var build = FindBuilder(key);
        if (build == null) return null;
        if (!Engine.HasCurrent)
        {
            EngineLog.Warning($"Template '{path}' needs a running engine");
            return null;
        }
        return Engine.Current.Module<TemplateStore>().Get(key, build);
    }
}

/// <summary>
/// The templates of one engine: built once on first load with activation held off, so no hook of
/// theirs runs, then parked under a root that belongs to no scene (never drawn, stepped or found).
/// </summary>
internal sealed class TemplateStore : EngineModule
{
    readonly Dictionary<string, GameObject> built = new();
    readonly HashSet<string> building = new();
    GameObject? parking;

    public GameObject? Get(string key, Func<GameObject> build)
    {
        if (built.TryGetValue(key, out var go) && !go.IsDestroyed) return go;
        if (!building.Add(key))
        {
            EngineLog.Error($"Template '{key}' loads itself while being built");
            return null;
        }
        var life = Engine.Lifecycle;
        life.suppressActivation++;
        GameObject? result = null;
        try { result = build(); }
        catch (Exception e) { EngineLog.Error($"Building template '{key}' failed: {e}"); }
        finally
        {
            life.suppressActivation--;
            building.Remove(key);
        }
        if (result == null)
        {
            EngineLog.Error($"Template '{key}' built nothing");
            return null;
        }
        result.transform.SetParent(Parking().transform, false);
        built[key] = result;
        return result;
    }

    public void Forget(string key) => built.Remove(key);

    GameObject Parking()
    {
        if (parking != null) return parking;
        var life = Engine.Lifecycle;
        life.suppressActivation++;
        try
        {
            parking = new GameObject("[Templates]");
            parking.SetActive(false);
            parking._scene?.RemoveRoot(parking);
            parking._scene = null;
        }
        finally { life.suppressActivation--; }
        return parking;
    }

    protected internal override void OnShutdown()
    {
        built.Clear();
        parking = null;
    }
}

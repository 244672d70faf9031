using System.Text.Json;

namespace Hopfall.Engine;

/// <summary>
/// What a desktop player set outside the profile: full screen or the window's size and place, reduced
/// motion and the master volume. Kept as a small JSON file in the data folder; a missing file gives the
/// defaults quietly, a damaged one the defaults and one log line.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "DesktopSettings.json";
    public const int MinWindowSide = 64, MaxWindowSide = 16384;

    public bool FullScreen { get; set; }
    /// <summary>The window's client size and place on the desktop when it was last a window; null when never kept.</summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    /// <summary>No screen shake or hit flash; the cues stay as colour and sound.</summary>
    public bool ReducedMotion { get; set; }
    float masterVolume = 1f;
    /// <summary>0..1 over every sound the game makes.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Raised after a change made through <see cref="Change"/>.</summary>
    public event Action? Changed;

    static readonly EngineLocal<DesktopSettings?> current = EngineLocal<DesktopSettings?>.Setting(null);

    /// <summary>The settings of the running game, read from the data folder on first use.</summary>
    public static DesktopSettings Current
    {
        get => current.Value ??= Load(DefaultPath);
        set => current.Value = value;
    }

    public static string DefaultPath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Where <see cref="Save()"/> writes; the file it was read from.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Applies a change, keeps it on disk and tells who listens.</summary>
    public void Change(Action<DesktopSettings> edit)
    {
        edit(this);
        Save();
        try { Changed?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"A desktop settings listener failed: {e.Message}"); }
    }

    public static DesktopSettings Load(string path)
    {
        var s = new DesktopSettings { FilePath = path };
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return s;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Desktop settings '{path}' cannot be read ({e.Message}); using the defaults");
            return s;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            s.FullScreen = Bool(root, nameof(FullScreen));
            s.ReducedMotion = Bool(root, nameof(ReducedMotion));
            s.MasterVolume = root.TryGetProperty(nameof(MasterVolume), out var v) ? v.GetSingle() : 1f;
            s.WindowWidth = Int(root, nameof(WindowWidth), MinWindowSide, MaxWindowSide);
            s.WindowHeight = Int(root, nameof(WindowHeight), MinWindowSide, MaxWindowSide);
            s.WindowX = Int(root, nameof(WindowX), -MaxWindowSide * 4, MaxWindowSide * 4);
            s.WindowY = Int(root, nameof(WindowY), -MaxWindowSide * 4, MaxWindowSide * 4);
            if (s.WindowWidth == null || s.WindowHeight == null) s.WindowWidth = s.WindowHeight = null;
            if (s.WindowX == null || s.WindowY == null) s.WindowX = s.WindowY = null;
            return s;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Warning($"Desktop settings '{path}' are damaged ({e.Message}); using the defaults");
            return new DesktopSettings { FilePath = path };
        }
    }

    static bool Bool(JsonElement root, string name) => root.TryGetProperty(name, out var v) && v.GetBoolean();

    static int? Int(JsonElement root, string name, int min, int max)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        var n = v.GetInt32();
        return n >= min && n <= max ? n : null;
    }

    /// <summary>Writes the file whole (a new file moved over the old one); false, logged, when it cannot.</summary>
    public bool Save(string? path = null)
    {
        path ??= FilePath ?? DefaultPath;
        FilePath = path;
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = File.Create(temp))
            using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteBoolean(nameof(FullScreen), FullScreen);
                Write(w, nameof(WindowWidth), WindowWidth);
                Write(w, nameof(WindowHeight), WindowHeight);
                Write(w, nameof(WindowX), WindowX);
                Write(w, nameof(WindowY), WindowY);
                w.WriteBoolean(nameof(ReducedMotion), ReducedMotion);
                w.WriteNumber(nameof(MasterVolume), MathF.Round(MasterVolume, 3));
                w.WriteEndObject();
                w.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Desktop settings '{path}' cannot be saved: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing left to tidy */ }
            return false;
        }
    }

    static void Write(Utf8JsonWriter w, string name, int? value)
    {
        if (value is int n) w.WriteNumber(name, n);
        else w.WriteNull(name);
    }
}

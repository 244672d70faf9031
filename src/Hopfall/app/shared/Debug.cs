using System.Globalization;
using System.Text;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The game's log: every line is appended to "{persistent}/Hopfall/Log/Debug.txt" and flushed at
/// once; one lock keeps lines from the main and network threads whole.
/// </summary>
public static class Debug
{
    public const long MaxLogBytes = 20971520;
    static readonly object gate = new();
    // A test's run writes its own file; the process's until an engine sets its own.
    static readonly EngineLocal<string?> filePathOverride = EngineLocal<string?>.Setting(null);

    /// <summary>The log file path (for tests a different one can be set).</summary>
    public static string filePath
    {
        get => filePathOverride.Value ?? string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}", Application.persistentDataPath + "/Hopfall/Log", "Debug", ".txt");
        set => filePathOverride.Value = value;
    }

    /// <summary>The engine's own log, beside the game's: "Engine.txt", with at most two earlier files ("Engine.1.txt", "Engine.2.txt").</summary>
    public static string engineFilePath => Path.Combine(Path.GetDirectoryName(filePath) ?? ".", "Engine.txt");

    public const long MaxEngineLogBytes = 1048576;

    static readonly EngineLocal<EngineLogFile?> engineFile = new(() => null, resetsWithRun: false);

    /// <summary>Sends the engine's lines (component exceptions among them) to <see cref="engineFilePath"/> unless they already go somewhere.</summary>
    public static void RouteEngineLog()
    {
        if (EngineLog.IsUnrouted) EngineLog.Sink = WriteEngineLine;
    }

    /// <summary>One engine line into <see cref="engineFilePath"/>.</summary>
    public static void WriteEngineLine(EngineLogLevel level, string text)
    {
        EngineLogFile file;
        lock (gate)
        {
            var path = engineFilePath;
            var open = engineFile.Value;
            if (open == null || open.Path != path)
            {
                open?.Dispose();
                open = new EngineLogFile(path, MaxEngineLogBytes, kept: 2);
                engineFile.Value = open;
            }
            file = open;
        }
        file.Write(level, text);
    }

    public static void Log(object o) => Write("LOG", o, checkSize: true);
    public static void LogWarning(object o) => Write("WARNING", o, checkSize: false);
    public static void LogError(object o) => Write("ERROR", o, checkSize: false);

    public static void LogFormat(string format, params object?[] args) => Log(SafeFormat(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(SafeFormat(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(SafeFormat(format, args));

    /// <summary>Goes to the engine's own logger, not to this file: once routed (<see cref="RouteEngineLog"/>), its file beside this one.</summary>
    public static void LogException(Exception error, object? context = null) =>
        EngineLog.Error(context == null ? error.ToString() : $"{context}: {error}");

    public static void Assert(bool condition, string message) { }

    static string SafeFormat(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.CurrentCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }

    // The file stays open between lines, and each line is put together in buffers kept for the next,
    // so a line written during play makes no garbage; every line is flushed before the call returns.
    // Each engine keeps its own file open: games side by side (tests) write logs of their own.
    sealed class OpenFile
    {
        public FileStream? stream;
        public string? path;
    }

    static readonly EngineLocal<OpenFile> openFile = new(() => new OpenFile(), resetsWithRun: false);
    static char[] chars = new char[256];
    static byte[] bytes = new byte[512];
    static readonly UTF8Encoding utf8 = new(false);

    static void Write(string level, object? o, bool checkSize)
    {
        var message = o as string ?? o?.ToString() ?? "";
        var now = DateTime.Now;
        lock (gate)
        {
            try
            {
                var path = filePath;
                var fs = Open(path);
                if (checkSize && fs.Length > MaxLogBytes) fs.SetLength(0);
                var n = Compose(now, level, message);
                if (bytes.Length < utf8.GetMaxByteCount(n)) bytes = new byte[utf8.GetMaxByteCount(n)];
                var count = utf8.GetBytes(chars, 0, n, bytes, 0);
                fs.Seek(0, SeekOrigin.End);
                fs.Write(bytes, 0, count);
                fs.Flush();
            }
            catch (Exception)
            {
                // A log line that cannot be written is dropped; logging never disturbs the caller.
                Close();
            }
        }
    }

    /// <summary>The open log file at <paramref name="path"/>: opened again when the path changed or the file was removed.</summary>
    static FileStream Open(string path)
    {
        var f = openFile.Value;
        if (f.stream != null && f.path == path && File.Exists(path)) return f.stream;
        Close();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        f.stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        f.path = path;
        return f.stream;
    }

    static void Close()
    {
        var f = openFile.Value;
        try { f.stream?.Dispose(); } catch (Exception) { }
        f.stream = null;
        f.path = null;
    }

    /// <summary>"[time][LEVEL] message" and a line end into <see cref="chars"/>; the count of characters.</summary>
    static int Compose(DateTime now, string level, string message)
    {
        var need = 64 + level.Length + message.Length + Environment.NewLine.Length;
        if (chars.Length < need) chars = new char[Math.Max(need, chars.Length * 2)];
        var span = chars.AsSpan();
        var at = 0;
        span[at++] = '[';
        if (!now.TryFormat(span[at..], out var written, "G", CultureInfo.CurrentCulture)) written = 0;
        at += written;
        span[at++] = ']';
        span[at++] = '[';
        level.AsSpan().CopyTo(span[at..]);
        at += level.Length;
        span[at++] = ']';
        span[at++] = ' ';
        message.AsSpan().CopyTo(span[at..]);
        at += message.Length;
        Environment.NewLine.AsSpan().CopyTo(span[at..]);
        return at + Environment.NewLine.Length;
    }
}

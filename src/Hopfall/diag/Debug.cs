using System.Globalization;
using System.Text;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The game's log: every line is appended to "{persistent}/Hopfall/Log/Debug.txt". Each call opens,
/// appends and closes the file; one lock keeps lines from the main and network threads whole.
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
        get => filePathOverride.Value ?? string.Format("{0}/{1}{2}", Application.persistentDataPath + "/Hopfall/Log", "Debug", ".txt");
        set => filePathOverride.Value = value;
    }

    public static void Log(object o) => Write("LOG", o, checkSize: true);
    public static void LogWarning(object o) => Write("WARNING", o, checkSize: false);
    public static void LogError(object o) => Write("ERROR", o, checkSize: false);

    public static void LogFormat(string format, params object[] args) => Log(SafeFormat(format, args));
    public static void LogWarningFormat(string format, params object[] args) => LogWarning(SafeFormat(format, args));
    public static void LogErrorFormat(string format, params object[] args) => LogError(SafeFormat(format, args));

    /// <summary>Goes to the engine's own logger, not to the file.</summary>
    public static void LogException(Exception error, object? context = null) =>
        EngineLog.Error(context == null ? error.ToString() : $"{context}: {error}");

    public static void Assert(bool condition, string message) { }

    static string SafeFormat(string format, object[] args)
    {
        try { return string.Format(CultureInfo.CurrentCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }

    static void Write(string level, object? o, bool checkSize)
    {
        var line = string.Format("[{1}][{2}] {0}", o, DateTime.Now.ToString("G", CultureInfo.CurrentCulture), level) + Environment.NewLine;
        lock (gate)
        {
            try
            {
                var path = filePath;
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var mode = FileMode.Append;
                if (checkSize)
                {
                    var info = new FileInfo(path);
                    if (info.Exists && info.Length > MaxLogBytes) mode = FileMode.Create;
                }
                using var fs = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);
                using var sw = new StreamWriter(fs, new UTF8Encoding(false));
                sw.Write(line);
            }
            catch (Exception)
            {
                // A log line that cannot be written is dropped; logging never disturbs the caller.
            }
        }
    }
}

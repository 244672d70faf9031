using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Where the storage layer reports. Levels are "Log", "Warnning" and "Error", the names the
/// game's log facade uses; by default lines go to that facade and its log file.
/// </summary>
public static class StorageLog
{
    public const string LevelLog = "Log";
    public const string LevelWarning = "Warnning";
    public const string LevelError = "Error";

    /// <summary>Where lines go: the process's until a running engine sets its own.</summary>
    public static Action<string, string>? Sink { get => sink.Value; set => sink.Value = value; }

    static readonly EngineLocal<Action<string, string>?> sink = EngineLocal<Action<string, string>?>.Setting(ToGameLog);

    public static void Log(string text) => Write(LevelLog, text);
    public static void Warning(string text) => Write(LevelWarning, text);
    public static void Error(string text) => Write(LevelError, text);

    static void Write(string level, string text)
    {
        try { Sink?.Invoke(level, text); } catch { /* a broken sink must not break a save */ }
    }

    /// <summary>The default sink: the game's log facade at the matching level.</summary>
    public static void ToGameLog(string level, string text)
    {
        switch (level)
        {
            case LevelError: Debug.LogError(text); break;
            case LevelWarning: Debug.LogWarning(text); break;
            default: Debug.Log(text); break;
        }
    }
}

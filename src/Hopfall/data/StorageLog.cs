using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Where the storage layer reports. Levels are "Log", "Warnning" and "Error", the names the
/// game's log facade uses; until the facade takes over, lines go to the engine log.
/// </summary>
public static class StorageLog
{
    public const string LevelLog = "Log";
    public const string LevelWarning = "Warnning";
    public const string LevelError = "Error";

    public static Action<string, string>? Sink { get; set; } = ToEngineLog;

    public static void Log(string text) => Write(LevelLog, text);
    public static void Warning(string text) => Write(LevelWarning, text);
    public static void Error(string text) => Write(LevelError, text);

    static void Write(string level, string text)
    {
        try { Sink?.Invoke(level, text); } catch { /* a broken sink must not break a save */ }
    }

    static void ToEngineLog(string level, string text)
    {
        switch (level)
        {
            case LevelError: EngineLog.Error(text); break;
            case LevelWarning: EngineLog.Warning(text); break;
            default: EngineLog.Info(text); break;
        }
    }
}

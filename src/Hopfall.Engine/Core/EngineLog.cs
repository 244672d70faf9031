namespace Hopfall.Engine;

public enum EngineLogLevel { Info, Warning, Error }

/// <summary>
/// Where the engine reports its own troubles. The game routes this into its log facade;
/// until then lines go to standard error.
/// </summary>
public static class EngineLog
{
    public static Action<EngineLogLevel, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Write(EngineLogLevel.Info, text);
    public static void Warning(string text) => Write(EngineLogLevel.Warning, text);
    public static void Error(string text) => Write(EngineLogLevel.Error, text);

    static void Write(EngineLogLevel level, string text)
    {
        try { Sink?.Invoke(level, text); } catch { /* a broken sink must not take the game down */ }
    }
}

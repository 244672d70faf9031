namespace Hopfall.Engine;

public enum EngineLogLevel { Info, Warning, Error }

/// <summary>
/// Where the engine reports its own troubles. The game routes this into a log file of its own
/// (<see cref="EngineLogFile"/>); until then lines go to standard error.
/// </summary>
public static class EngineLog
{
    /// <summary>The process's until a running engine sets its own (a test's capture sees only its engine's lines).</summary>
    public static Action<EngineLogLevel, string> Sink { get => sink.Value; set => sink.Value = value; }

    /// <summary>The sink of code that runs with no engine, and of engines that set none.</summary>
    internal static Action<EngineLogLevel, string> ProcessSink { get => sink.ProcessValue; set => sink.ProcessValue = value; }

    /// <summary>The first sink: standard error.</summary>
    public static readonly Action<EngineLogLevel, string> StandardError = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    /// <summary>Whether nobody has routed the lines anywhere yet (they still go to <see cref="StandardError"/>).</summary>
    public static bool IsUnrouted => ReferenceEquals(Sink, StandardError);

    static readonly EngineLocal<Action<EngineLogLevel, string>> sink = EngineLocal<Action<EngineLogLevel, string>>.Setting(StandardError);

    public static void Info(string text) => Write(EngineLogLevel.Info, text);
    public static void Warning(string text) => Write(EngineLogLevel.Warning, text);
    public static void Error(string text) => Write(EngineLogLevel.Error, text);

    static void Write(EngineLogLevel level, string text)
    {
        try { Sink?.Invoke(level, text); } catch { /* a broken sink must not take the game down */ }
    }
}

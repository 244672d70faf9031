namespace Hopfall.Engine.Tests.Media;

/// <summary>Collects the engine log lines written on the calling thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    // Follows the test's flow (awaits included), so tests side by side each see their own lines.
    static readonly AsyncLocal<List<(EngineLogLevel level, string text)>?> current = new();
    static readonly object gate = new();
    static bool installed;

    public readonly List<(EngineLogLevel level, string text)> Lines = new();

    public LogCapture()
    {
        lock (gate)
        {
            if (!installed)
            {
                var previous = EngineLog.ProcessSink;
                EngineLog.ProcessSink = (level, text) =>
                {
                    var c = current.Value;
                    if (c != null) c.Add((level, text));
                    else previous?.Invoke(level, text);
                };
                installed = true;
            }
        }
        current.Value = Lines;
    }

    public int Count(string fragment) => Lines.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => current.Value = null;
}

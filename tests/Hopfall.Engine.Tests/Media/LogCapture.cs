namespace Hopfall.Engine.Tests.Media;

/// <summary>Collects the engine log lines written on the calling thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    [ThreadStatic] static List<(EngineLogLevel level, string text)>? current;
    static readonly object gate = new();
    static bool installed;

    public readonly List<(EngineLogLevel level, string text)> Lines = new();

    public LogCapture()
    {
        lock (gate)
        {
            if (!installed)
            {
                var previous = EngineLog.Sink;
                EngineLog.Sink = (level, text) =>
                {
                    var c = current;
                    if (c != null) c.Add((level, text));
                    else previous?.Invoke(level, text);
                };
                installed = true;
            }
        }
        current = Lines;
    }

    public int Count(string fragment) => Lines.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => current = null;
}

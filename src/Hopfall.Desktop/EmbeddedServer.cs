using Hopfall;
using Hopfall.Engine;
using Hopfall.Server;
using Microsoft.Extensions.Logging;

/// <summary>
/// With no configuration server set, the game brings its own on loopback: started when the login first
/// asks for it and off the main thread, so no frame waits, its database in the game's data folder.
/// </summary>
static class EmbeddedServer
{
    /// <summary>
    /// Null until a start is wanted, and its result is null when the start failed, so Stop has to
    /// allow for both.
    /// </summary>
    static Task<GameServer?>? starting;

    public static void StartIfWanted()
    {
        if (starting != null) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOPFALL_CONFIG_URL"))) return;
        var options = new ServerOptions
        {
            HttpPort = 0,
            TcpPort = -1,
            DatabasePath = Path.Combine(Application.persistentDataPath, "Server", "hopfall-server.db"),
            // A key set for the game is used; otherwise the server's own, handed to the game below.
            SigningKey = GameConfig.SigningKey,
        };
        starting = Task.Run(async () =>
        {
            try
            {
                var server = await GameServer.StartAsync(options, logging => logging.AddProvider(new GameLogProvider()).SetMinimumLevel(LogLevel.Warning));
                GameConfig.SigningKey = server.SigningKey;
                GameConfig.HttpIP = server.HttpAddress;
                Debug.Log("Embedded server on " + server.HttpAddress);
                return server;
            }
            catch (Exception e)
            {
                Debug.LogWarning("Embedded server did not start, playing offline: " + e.Message);
                GameConfig.HttpIP = "off";
                return null;
            }
        });
    }

    public static void Stop()
    {
        // Blocks until a start still under way has ended, so a server that comes up late is
        // disposed too.
        var server = starting?.GetAwaiter().GetResult();
        // After five seconds the wait gives up and Stop returns, even if disposal is still
        // running.
        if (server != null) server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>The server's warnings and errors go to the game's log.</summary>
    sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger();
        public void Dispose() { }
    }

    sealed class GameLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is tested again here.
            if (!IsEnabled(logLevel)) return;
            var text = "Server: " + formatter(state, exception) + (exception != null ? " " + exception.Message : "");
            if (logLevel >= LogLevel.Error) Debug.LogError(text);
            else Debug.LogWarning(text);
        }
    }
}

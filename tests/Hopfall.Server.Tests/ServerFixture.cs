/*
 * Runs a GameServer for tests and steps the game while that server answers in real time.
 * StartAsync builds the options, lets the test change them and calls StartAgainAsync, which starts
 * the server and writes the chosen ports back to Options. StopAsync followed by StartAgainAsync
 * therefore brings the server back at the same addresses with the same database. Warnings collects
 * log lines across those restarts, and DisposeAsync removes the folder.
 */
using Hopfall.Tests.EndToEnd;
using Hopfall.Server;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Hopfall.Tests;

/// <summary>A real server on loopback, system-chosen ports, its database in a temporary folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Replaced at each start, so read it anew after a restart.
    /// </summary>
    public GameServer Server { get; private set; } = null!;
    public string Folder { get; }
    public ServerOptions Options { get; }
    /// <summary>
    /// Server threads add to this list; lock it when reading while requests may still be running.
    /// </summary>
    public List<string> Warnings { get; } = new();
    public TimeProvider? Time { get; private init; }

    TestServer(ServerOptions options, string folder)
    {
        Options = options;
        Folder = folder;
    }

    /// <summary>
    /// The callback runs after the defaults are set, so it can override them. A folder passed in is
    /// used as it is, but it is deleted on dispose like a generated one.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, string? folder = null, TimeProvider? time = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "hopfall-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Signed without a key, as the hand-made requests and the game's default client sign.
        var options = new ServerOptions { HttpPort = 0, TcpPort = 0, DatabasePath = Path.Combine(folder, "server.db"), OwnSigningKey = false };
        configure?.Invoke(options);
        var t = new TestServer(options, folder) { Time = time };
        await t.StartAgainAsync();
        return t;
    }

    /// <summary>(Re)starts on the ports of the last run when it had any.</summary>
    public async Task StartAgainAsync()
    {
        Server = await GameServer.StartAsync(Options, logging => logging.AddProvider(new ListProvider(Warnings)).SetMinimumLevel(LogLevel.Warning), time: Time);
        Options.HttpPort = new Uri(Server.HttpAddress).Port;
        if (Server.TcpAddress.Length > 0) Options.TcpPort = int.Parse(Server.TcpAddress.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task StopAsync() => await Server.DisposeAsync();

    /// <summary>A count straight from the database file.</summary>
    public long Count(string table)
    {
        using var c = new SqliteConnection("Data Source=" + Options.DatabasePath);
        c.Open();
        using var cmd = c.CreateCommand();
        // The table name becomes part of the SQL text, so pass only names written in the test.
        cmd.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)cmd.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        // The server may already be disposed by a StopAsync in the test. The pools are cleared
        // before the delete because they hold the database file open.
        try { await Server.DisposeAsync(); } catch (ObjectDisposedException) { }
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class ListProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines);
        public void Dispose() { }
    }

    sealed class ListLogger(List<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The lock is on the list itself, the same object that tests reach as Warnings and can
            // lock. An entry reads like "Warning: text".
            lock (lines) lines.Add(logLevel + ": " + formatter(state, exception));
        }
    }
}

internal static class RealTime
{
    /// <summary>
    /// A fresh player logs in, starts level 1, pauses and goes home (a loss), and the server has the
    /// level's failure record; the player's user id.
    /// </summary>
    public static long PlayLevelOneAndGoHome(this Player p, TestServer server)
    {
        p.BootToMainPanel();
        Assert.True(p.World.StepUntilReal(() => GameMain.Instance.IsLoginComplete), p.World.LogText);
        p.StartLevelFromMainPanel();
        p.World.StepSeconds(2);
        p.ClickWidget("GamePanelView", "Pause");
        p.WaitForView("GamePauseView");
        p.ClickWidget("GamePauseView", "BG/Info/Func/Home");
        var user = long.Parse(Player.User.UserId!, System.Globalization.CultureInfo.InvariantCulture);
        // The row arrives some time after the click, so this waits until it can be read; the
        // caller may then query the store at once.
        Assert.True(p.World.StepUntilReal(() => server.Server.Store.RecordsOf(user).Any(r => r.EventId == "Level_1_Failed")), p.World.LogText);
        return user;
    }

    /// <summary>Steps frames while real time passes, until the condition holds or the time is up.</summary>
    public static bool StepUntilReal(this GameWorld world, Func<bool> condition, double seconds = 10)
    {
        // The limit is wall-clock time, because the server answers on its own threads whatever the
        // game's clock says; the short sleep leaves them room to work. The condition is tested
        // after a frame, and once more when time runs out.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            world.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// The search resumes one character after a match, so overlaps count: "aa" occurs twice in
    /// "aaa". The text sought must not be empty.
    /// </summary>
    public static int Count(this string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}

/*
 * Measures the operators' statistics page end to end over one generated history. Run makes the
 * history once, then for each database lets Store create and fill it and Page start a real server
 * on it and time HTTP requests. Store has to finish first: it disposes the store, and the server
 * in Page then opens the same database by path or connection string. SQLite comes first, and
 * PostgreSQL follows only when the environment variable holds an administrator's connection
 * string. Temporary data is removed in finally blocks, so a failed run cleans up too.
 */
using System.Globalization;
using System.Diagnostics;
using Hopfall.Server;
using Hopfall.Server.Analytics;
using Hopfall.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Hopfall.Benchmarks;

/// <summary>
/// The operators' page over a history of 100,000 players and 60 days, in SQLite and (with HOPFALL_TEST_POSTGRES) in
/// PostgreSQL: how long the history takes to make and store, and how long the page takes to answer over HTTP.
/// </summary>
static class StatsPageBenchmark
{
    /// <summary>
    /// Page sets this as the server's OperatorKey and sends it as a header with each request, so
    /// both sides must use the same value.
    /// </summary>
    const string Key = "bench-key";
    const int Runs = 5;

    /// <summary>With <paramref name="keep"/>, the SQLite history stays there as stats.db (to look at the page by hand).</summary>
    public static void Run(string? keep = null)
    {
        var clock = Stopwatch.StartNew();
        var history = SampleHistory.Make(BigHistory.Options(BigHistory.ShippedPredictions()));
        Console.WriteLine(FormattableString.Invariant(
            $"stats history: {history.Count} players, {history.Sum(p => p.Count)} records, made in {clock.Elapsed.TotalSeconds:F1} s"));
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "hopfall-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "stats.db");
            // A kept folder may hold the stats.db of an earlier run; stopping here keeps a second
            // history from being imported into it.
            if (File.Exists(path)) throw new InvalidOperationException(path + " is there already");
            Store("sqlite", new SqliteGameStore(path), history);
            Page("sqlite", new ServerOptions { DatabasePath = path });
            var admin = Environment.GetEnvironmentVariable("HOPFALL_TEST_POSTGRES");
            if (string.IsNullOrEmpty(admin))
            {
                Console.WriteLine("stats postgres: skipped, HOPFALL_TEST_POSTGRES is not set (an administrator's connection string to a loopback server)");
                return;
            }
            var db = ServerBenchmark.CreateDatabase(admin);
            try
            {
                Store("postgres", new PostgresGameStore(db), history);
                // The key file lies in the run's folder, so it is deleted with that folder unless
                // keep was given.
                Page("postgres", new ServerOptions { PostgresConnectionString = db, KeyFile = Path.Combine(folder, "postgres.keys") });
            }
            finally { ServerBenchmark.DropDatabase(admin, db); }
        }
        finally
        {
            // Pooled connections can hold the SQLite file open after the store and the server are
            // gone, and Windows does not delete an open file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (keep == null) try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static void Store(string name, SqlGameStore store, List<IReadOnlyList<(string EventId, DateTime Utc)>> history)
    {
        using (store)
        {
            var clock = Stopwatch.StartNew();
            store.Migrate();
            store.ImportHistory(history);
            Console.WriteLine(FormattableString.Invariant($"stats {name}: stored and totalled in {clock.Elapsed.TotalSeconds:F1} s"));
        }
    }

    static void Page(string name, ServerOptions options)
    {
        // Port 0 lets the system pick a free port, so the requests below take their address from
        // the started server.
        options.HttpPort = 0;
        options.OperatorKey = Key;
        var server = GameServer.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.None)).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var from = DateTime.UtcNow.AddDays(-BigHistory.Days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            foreach (var (label, query) in new[] { ("60 days en", $"from={from}&to={today}"), ("60 days zh", $"from={from}&to={today}&lang=zh"), ("default 30 days", "") })
            {
                var times = new List<double>();
                long bytes = 0;
                for (var i = 0; i < Runs; i++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, server.HttpAddress + "/stats?" + query);
                    request.Headers.Add("X-Operator-Key", Key);
                    // The clock covers sending the request and reading the whole body, but not
                    // building the request.
                    var clock = Stopwatch.StartNew();
                    using var answer = http.Send(request);
                    bytes = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    if (!answer.IsSuccessStatusCode) throw new InvalidOperationException("the page answered " + (int)answer.StatusCode);
                }
                // Once sorted, index 0 is the fastest run and index Runs / 2 = 2 the middle one of
                // five.
                times.Sort();
                Console.WriteLine(FormattableString.Invariant(
                    $"stats {name} page {label,-16}: first {times.Max(),7:F0} ms, median {times[Runs / 2],6:F0} ms, best {times[0],6:F0} ms ({bytes / 1024} KiB)"));
            }
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }
}

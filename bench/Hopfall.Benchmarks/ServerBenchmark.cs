/*
 * Measures how fast a server registers, logs in and takes records from 64 clients at once, over
 * HTTP and framed TCP. Run tries SQLite first and then, if the environment names an
 * administrator's connection, a new PostgreSQL database that it drops afterwards. For each setup a
 * server is started, Drive sends the load and prints a line per transport, and the server is shut
 * down. The PostgreSQL part adds a main server with two branch processes, which share its database
 * and key file. Within Drive the clients run as tasks that meet once, after logging in, and gather
 * their results under one lock.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Hopfall.Protocol;
using Hopfall.Server;
using Microsoft.Extensions.Logging;

namespace Hopfall.Benchmarks;

/// <summary>
/// Many concurrent loopback clients against one server, over HTTP and over framed TCP: each registers,
/// logs in and sends records. Bounded in clients, records and time; prints rates and latencies.
/// </summary>
static class ServerBenchmark
{
    /// <summary>
    /// With 50 records each, one call of Drive sends at most 64 × 50 = 3200 records.
    /// </summary>
    const int Clients = 64;
    const int RecordsPerClient = 50;
    /// <summary>
    /// Drive applies it three times: to the sending of records, to the wait for the logins and to
    /// the wait for the clients to finish.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopfall-bench", Guid.NewGuid().ToString("N"));
        try
        {
            OneServer("sqlite", Options(o => o.DatabasePath = Path.Combine(folder, "bench.db")));
            var admin = Environment.GetEnvironmentVariable("HOPFALL_TEST_POSTGRES");
            if (string.IsNullOrEmpty(admin))
            {
                Console.WriteLine("server postgres: skipped, HOPFALL_TEST_POSTGRES is not set (an administrator's connection string to a loopback server)");
                return;
            }
            var db = CreateDatabase(admin);
            try
            {
                // Keys beside a temporary file, not in the folder the benchmark is started from.
                var keys = Path.Combine(folder, "postgres.keys");
                OneServer("postgres", Options(o => { o.PostgresConnectionString = db; o.KeyFile = keys; }));
                // Uses the database that already holds the single server's rows. The device names
                // still differ, because the transport text is part of each DeviceID.
                TwoBranchProcesses(db, keys);
            }
            finally { DropDatabase(admin, db); }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // The limits that protect a real server would throttle a benchmark whose clients all share one address.
    // The clients sign without a key; every process of one run hashes secrets with the same key.
    const string BenchSecret = "benchmark-secret-key";

    /// <summary>
    /// The callback runs last, so a caller can replace what is set here, as TwoBranchProcesses does
    /// with TcpPort. Port 0 lets the system pick a free port, so addresses are known only once the
    /// server has started.
    /// </summary>
    static ServerOptions Options(Action<ServerOptions> store)
    {
        var o = new ServerOptions
        {
            HttpPort = 0, TcpPort = 0, AddressRequestsPerSecond = 0, AccountRequestsPerSecond = 0, AddressRegistrationsPerMinute = 0,
            MaxTcpConnectionsPerAddress = 10000, MaxHttpConnectionsPerAddress = 10000, OwnSigningKey = false, SecretKey = BenchSecret,
        };
        store(o);
        return o;
    }

    static void OneServer(string store, ServerOptions options)
    {
        var server = GameServer.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.None)).GetAwaiter().GetResult();
        try
        {
            // Allows a connection for each client. With fewer, requests would queue inside
            // HttpClient and the latencies would include that wait.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { Timeout = TimeSpan.FromSeconds(60) };
            // The url is the branch address from the registration answer; it is null for the
            // registration itself, which goes to this server.
            Drive(store + " http", (url, body) => PostAsync(http, url ?? server.HttpAddress, body));
            Drive(store + " tcp", null, server.TcpAddress);
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    /// <summary>A main server here, two branch servers in processes of their own, all on one database.</summary>
    static void TwoBranchProcesses(string db, string keys)
    {
        // The same settings as in Options, as text for another process. A limit changed in one
        // place has to be changed in the other, or main and branches run under different rules.
        var settings = new Dictionary<string, string>
        {
            ["Roles"] = "Branch", ["HttpPort"] = "0", ["PostgresConnectionString"] = db, ["AddressRequestsPerSecond"] = "0", ["AccountRequestsPerSecond"] = "0",
            ["MaxHttpConnectionsPerAddress"] = "10000", ["OwnSigningKey"] = "false", ["SecretKey"] = BenchSecret, ["KeyFile"] = keys,
        };
        // The branches start first, because the main server is given their addresses. They are
        // disposed after it, when the method ends.
        using var b1 = ServerProcess.Start(settings, TimeSpan.FromSeconds(60));
        using var b2 = ServerProcess.Start(settings, TimeSpan.FromSeconds(60));
        var options = Options(o =>
        {
            o.PostgresConnectionString = db;
            o.KeyFile = keys;
            o.Roles = ServerRoles.Config | ServerRoles.Main;
            o.TcpPort = -1;
            o.BranchServerAddress = b1.HttpAddress + "," + b2.HttpAddress;
        });
        var main = GameServer.StartAsync(options, logging => logging.SetMinimumLevel(LogLevel.None)).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { Timeout = TimeSpan.FromSeconds(60) };
            Drive("postgres 2 branch processes http", (url, body) => PostAsync(http, url ?? main.HttpAddress, body));
        }
        finally { main.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    /// <summary>
    /// Returns the administrator's connection string with only the database replaced. A database
    /// name cannot be sent as a parameter, so it is joined to the statement; hexadecimal digits
    /// need no quoting there.
    /// </summary>
    internal static string CreateDatabase(string admin)
    {
        var name = "hopfall_bench_" + Guid.NewGuid().ToString("N")[..12];
        using var c = new Npgsql.NpgsqlConnection(admin);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + name, c);
        cmd.ExecuteNonQuery();
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    internal static void DropDatabase(string admin, string db)
    {
        // Closed connections stay open in the pool, and a database in use cannot be dropped.
        // Clearing the pools ends this process's idle ones and FORCE ends other sessions. The
        // command runs on the administrator's connection, since a session cannot drop its own
        // database.
        Npgsql.NpgsqlConnection.ClearAllPools();
        using var c = new Npgsql.NpgsqlConnection(admin);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("DROP DATABASE IF EXISTS " + new Npgsql.NpgsqlConnectionStringBuilder(db).Database + " WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Passes the bytes on whatever the HTTP status; if they are not a valid packet, Read throws
    /// and the client counts a failure.
    /// </summary>
    static async Task<byte[]> PostAsync(HttpClient http, string url, string body)
    {
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        using var answer = await http.PostAsync(url + "/", content);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        // The handler is not set to decompress by itself, so the header still says gzip and the
        // body is unpacked here.
        return answer.Content.Headers.ContentEncoding.Contains("gzip") ? Frames.Gunzip(bytes) : bytes;
    }

    /// <summary>send(branch or null for the main server, body); null send means framed TCP to one server.</summary>
    static void Drive(string transport, Func<string?, string, Task<byte[]>>? send, string tcpAddress = "")
    {
        var loginLatency = new List<double>();
        var recordLatency = new List<double>();
        // Counted from the start of Drive, so slow logins leave less time for records.
        var deadline = DateTime.UtcNow + Limit;
        var logins = 0;
        var records = 0;
        var failures = 0;
        var loginClock = new Stopwatch();
        var recordClock = new Stopwatch();
        // Guards both latency lists and the logins, records and failures counters. loggedInCount
        // is changed through Interlocked instead.
        var gate = new object();
        // Records start once every client has logged in; the clients wait for it without holding a thread.
        var allIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var loggedInCount = 0;
        void LoggedIn()
        {
            if (Interlocked.Increment(ref loggedInCount) == Clients) allIn.TrySetResult();
        }

        async Task Client(int n)
        {
            TcpClient? tcp = null;
            NetworkStream? stream = null;
            Func<string?, string, Task<byte[]>> call = send!;
            if (send == null)
            {
                var parts = tcpAddress.Split(':');
                tcp = new TcpClient { NoDelay = true };
                await tcp.ConnectAsync(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                stream = tcp.GetStream();
                // Ignores the branch, as everything goes down one connection. The client awaits
                // each answer before its next request, so answers cannot be mixed up. A null frame
                // becomes an exception, which ends the client as a failure.
                call = async (_, body) =>
                {
                    await stream.WriteAsync(Frames.Frame(Encoding.ASCII.GetBytes(body)));
                    var frame = await Frames.ReadAsync(stream, Frames.MaxInflated, CancellationToken.None) ?? throw new IOException("closed");
                    return Frames.IsGzip(frame) ? Frames.Gunzip(frame) : frame;
                };
            }
            var tcpForm = send == null;
            var counted = false;
            // Number of the next request, raised after each answer: 1 registers, 2 logs in, and 50
            // records take 3 to 52. Body reads its value at the time of the call.
            var msg = 1;
            string Body(int action, string sid, string rest) =>
                RequestForm.BodyText(RequestForm.Header(msg, sid, 0, "") + "&actionId=" + action + rest, "", tcpForm);
            try
            {
                var clock = Stopwatch.StartNew();
                var reg = Read(await call(null, Body(21002, "", "&DeviceID=bench-" + transport + "-" + n)));
                msg++;
                var passport = reg.readString();
                var password = reg.readString();
                var branch = reg.readString();
                var login = Read(await call(branch, Body(21004, "", "&Pid=" + WireText.UrlEncode(passport) + "&Pwd=" + WireText.UrlEncode(password))));
                msg++;
                var session = login.readString();
                // The clock has not been restarted since before the registration, so this figure
                // covers both requests.
                lock (gate) { loginLatency.Add(clock.Elapsed.TotalMilliseconds); logins++; }
                // Set before signalling, so that a failure while sending records does not count
                // this client a second time.
                counted = true;
                LoggedIn();
                await allIn.Task;
                var json = WireText.UrlEncode("{\"Username_Device\":\"Username_1_Device_x\",\"Refill\":\"Refill_20\",\"Coins\":\"Coins_0\"}");
                for (var i = 0; i < RecordsPerClient && DateTime.UtcNow < deadline; i++)
                {
                    clock.Restart();
                    var answer = Read(await call(branch, Body(19804, session, "&EventId=Level_" + i + "_Play&EventSubJson=" + json)));
                    msg++;
                    lock (gate)
                    {
                        recordLatency.Add(clock.Elapsed.TotalMilliseconds);
                        // A refused record still adds a latency, since the round trip was made. An
                        // exception ends the client instead: a break at its 10th record leaves 9
                        // answered and adds a single failure, not 41.
                        if (answer.StatusCode == 0) records++; else failures++;
                    }
                }
            }
            catch (Exception)
            {
                lock (gate) failures++;
                // A client that fails before logging in still has to signal, or the others would
                // wait at allIn for good.
                if (!counted) LoggedIn();
            }
            finally { tcp?.Dispose(); }
        }

        loginClock.Start();
        var tasks = Enumerable.Range(0, Clients).Select(n => Task.Run(() => Client(n))).ToArray();
        // On a timeout this wait and the one below return instead of throwing, so the lines are
        // printed from what has been gathered.
        allIn.Task.Wait(Limit);
        loginClock.Stop();
        recordClock.Start();
        Task.WaitAll(tasks, Limit);
        recordClock.Stop();

        var loginsLine = FormattableString.Invariant(
            $"server {transport} {Clients} clients: logins {logins} in {loginClock.Elapsed.TotalSeconds:F2} s = {logins / loginClock.Elapsed.TotalSeconds:F0} logins/s (register + login p50 {P(loginLatency, 0.5):F1} ms, p99 {P(loginLatency, 0.99):F1} ms)");
        var recordsLine = FormattableString.Invariant(
            $"records {records} in {recordClock.Elapsed.TotalSeconds:F2} s = {records / recordClock.Elapsed.TotalSeconds:F0} records/s (p50 {P(recordLatency, 0.5):F2} ms, p99 {P(recordLatency, 0.99):F2} ms); failures {failures}");
        Console.WriteLine(loginsLine + "; " + recordsLine);
    }

    /// <summary>
    /// Turns an unreadable packet into an exception, which Client counts as a failure; a readable
    /// one keeps its status code beside the body.
    /// </summary>
    static NetReaderLite Read(byte[] packet)
    {
        if (!AnswerPacket.TryParse(packet, out var head, out var body)) throw new InvalidDataException("bad answer");
        return new NetReaderLite(head!.StatusCode, body!);
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy. With 64 values, q = 0.5 gives index 32 - 1 = 31,
    /// and q = 0.99 gives ceiling(63.36) - 1 = 63, the largest. No values give 0, so a run without
    /// logins or records still prints.
    /// </summary>
    static double P(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
    }

    /// <summary>Reads the strings of an answer body without the game's log.</summary>
    sealed class NetReaderLite(int status, byte[] body)
    {
        /// <summary>
        /// Offset of the next unread byte. Strings have no names, so they must be read in the order
        /// they were written.
        /// </summary>
        int pos;
        public int StatusCode => status;
        public string readString()
        {
            // A four-byte length comes before the UTF-8 bytes: for a length of 5 at the start, pos
            // goes from 0 to 4 and then to 9. A length that runs past the body makes GetString
            // throw.
            var n = BitConverter.ToInt32(body, pos);
            pos += 4;
            var s = Encoding.UTF8.GetString(body, pos, n);
            pos += n;
            return s;
        }
    }
}

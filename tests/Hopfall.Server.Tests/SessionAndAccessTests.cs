/*
 * Sends hand-built requests to a server and checks the answers' status codes, the HTTP codes and
 * what the server stored or logged. Wire.Body makes a signed request, Wire.PostAsync sends it and
 * returns the parsed answer; Login and SessionOf wrap the two for a login. The tests start servers
 * of their own with the limits they need, so they share no sessions, counters or rows. Where time
 * matters, the server runs on a FakeTimeProvider that the test advances, while waits for
 * background work use real time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hopfall.Protocol;
using Hopfall.Server;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Hopfall.Tests;

/// <summary>Sessions that end, the paths served, the connection cap, compression, registrations and the server's keys.</summary>
public sealed class SessionAndAccessTests
{
    /// <summary>
    /// Time on this clock stands still until a test calls Advance, so limits and lifetimes are
    /// crossed exactly when the test says.
    /// </summary>
    static FakeTimeProvider Clock() => new(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Returns the status code from the answer's head: 0 when the login is accepted,
    /// ServerCodes.BadLogin for a wrong password.
    /// </summary>
    static async Task<int> Login(string url, string passport, string password) =>
        (await Wire.PostAsync(url, Wire.Body(5, 21004, values: [("Pid", passport), ("Pwd", password)]))).Head.StatusCode;

    static async Task<string> SessionOf(string url, string passport, string password)
    {
        var login = await Wire.PostAsync(url, Wire.Body(6, 21004, values: [("Pid", passport), ("Pwd", password)]));
        Assert.Equal(0, login.Head.StatusCode);
        var r = new NetReader(new DefaultHeadFormater());
        r.SetBuffer(login.Body);
        // The session id is the first string in the login answer's body, so one read is enough;
        // reading anything before it would shift the fields.
        return r.readString()!;
    }

    [Fact]
    public async Task ASession_EndsAfterItsLifetime_AndAtTheNextLogin_AndIsCleanedAway()
    {
        var clock = Clock();
        // Clean-up at 120 minutes comes well after the one-hour lifetime, so the test can see a
        // session that has expired while its row still exists.
        await using var server = await TestServer.StartAsync(o => { o.SessionLifetimeHours = 1; o.CleanupMinutes = 120; }, time: clock);
        var url = server.Server.HttpAddress;
        var (passport, password, first) = await Wire.LoginAsync(url, "dev-s");
        Assert.Equal(0, await Wire.RecordAsync(url, first, 10, "E1"));

        var second = await SessionOf(url, passport, password);
        // Posted directly because the description is checked too, and Wire.RecordAsync gives only
        // the status code.
        var gone = await Wire.PostAsync(url, Wire.Body(11, 19804, sessionId: first, values: [("EventId", "E2"), ("EventSubJson", "{}")]));
        Assert.Equal((ServerCodes.NoSession, "session gone"), (gone.Head.StatusCode, gone.Head.Description));
        Assert.Equal(0, await Wire.RecordAsync(url, second, 12, "E3"));

        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(ServerCodes.NoSession, await Wire.RecordAsync(url, second, 13, "E4"));
        // One row, not two: the second login removed the first session, while the expired second
        // one still waits for the clean-up.
        Assert.Equal(1, server.Count("sessions"));
        // The clean-up runs on the server's clock, every two hours here.
        clock.Advance(TimeSpan.FromMinutes(60));
        // The clock now stands at 61 + 60 = 121 minutes, past the clean-up time. The work itself
        // runs in the background, so the table is polled for about 5 s of real time.
        for (var i = 0; i < 100 && server.Count("sessions") > 0; i++) await Task.Delay(50);
        Assert.Equal(0, server.Count("sessions"));
        // The account outlives its sessions, so the same passport and password still log in.
        Assert.Equal(0, await Login(url, passport, password));
    }

    [Fact]
    public async Task OnlyThePathsTheRolesServe_AreAnswered_EverythingElseIs404()
    {
        await using var all = await TestServer.StartAsync();
        // A server with the branch role alone answers the game's posts but not /environment.php,
        // which the server with the default roles does serve.
        await using var branch = await TestServer.StartAsync(o => o.Roles = ServerRoles.Branch);
        using var http = new HttpClient();
        var heartbeat = Wire.Body(1, ActionHandler.Heartbeat);
        // A path that is served gives 405 for a wrong method, while an unknown path gives 404
        // whatever the method.
        var cases = new (TestServer Server, HttpMethod Method, string Path, HttpStatusCode Status)[]
        {
            (all, HttpMethod.Post, "/", HttpStatusCode.OK),
            (all, HttpMethod.Post, "/etc/passwd", HttpStatusCode.NotFound),
            (all, HttpMethod.Post, "/environment.php", HttpStatusCode.MethodNotAllowed),
            (all, HttpMethod.Get, "/environment.php", HttpStatusCode.OK),
            (all, HttpMethod.Get, "/admin", HttpStatusCode.NotFound),
            (all, HttpMethod.Put, "/x", HttpStatusCode.NotFound),
            (branch, HttpMethod.Get, "/environment.php", HttpStatusCode.NotFound),
            (branch, HttpMethod.Post, "/", HttpStatusCode.OK),
        };
        foreach (var (server, method, path, status) in cases)
        {
            // The same heartbeat goes out with each request, even a GET, so only path, method and
            // role can change the result.
            using var request = new HttpRequestMessage(method, server.Server.HttpAddress + path) { Content = new StringContent(heartbeat) };
            using var answer = await http.SendAsync(request);
            Assert.True(status == answer.StatusCode, $"{method} {path} on {server.Options.Roles}: {answer.StatusCode}");
        }
    }

    [Fact]
    public async Task HttpConnectionsOverTheCapOfAnAddress_GetAnAnswer_AndAFreedPlaceIsTakenAgain()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxHttpConnectionsPerAddress = 3);
        var uri = new Uri(server.Server.HttpAddress);
        var idle = new List<TcpClient>();
        try
        {
            // Three kept-alive connections, each answered once so the server surely holds it.
            var body = Wire.Body(1, ActionHandler.Heartbeat);
            // HTTP/1.1 keeps the connection open unless told otherwise, so each of the three goes
            // on holding a place. Content-Length counts characters, which equals bytes because the
            // text is encoded as ASCII.
            var request = Encoding.ASCII.GetBytes($"POST / HTTP/1.1\r\nHost: x\r\nContent-Length: {body.Length}\r\n\r\n{body}");
            for (var i = 0; i < 3; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(uri.Host, uri.Port);
                idle.Add(c);
                await c.GetStream().WriteAsync(request);
                // Bounds the read, so a server that does not answer fails the test after 10 s and
                // does not hang it.
                using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                Assert.True(await c.GetStream().ReadAsync(new byte[4096], bound.Token) > 0);
            }
            // A new HttpClient for each call forces a new connection, and disposing it gives the
            // place back, so repeated calls do not fill the cap themselves.
            async Task<(HttpStatusCode, int)> Beat()
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                using var answer = await http.PostAsync(server.Server.HttpAddress + "/", new StringContent(Wire.Body(1, ActionHandler.Heartbeat)));
                Assert.True(AnswerPacket.TryParse(await answer.Content.ReadAsByteArrayAsync(), out var head, out _));
                return (answer.StatusCode, head!.StatusCode);
            }
            // The fourth connection is over the cap of 3, yet it gets a 503 with a packet the game
            // can parse, not just a closed socket.
            Assert.Equal((HttpStatusCode.ServiceUnavailable, ServerCodes.TooMany), await Beat());
            idle[0].Dispose();
            // Starts as a refusal so that the loop runs at least once.
            var again = (HttpStatusCode.ServiceUnavailable, ServerCodes.TooMany);
            // The server notices the closed connection only after a while, so the call is repeated
            // up to 50 times, 100 ms apart.
            for (var i = 0; i < 50 && again.Item1 != HttpStatusCode.OK; i++)
            {
                await Task.Delay(100);
                again = await Beat();
            }
            Assert.Equal((HttpStatusCode.OK, 0), again);
            Assert.Contains(server.Warnings, w => w.Contains("too many connections"));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    /// <summary>
    /// The cases fix the rules: names ignore case, a weight above 0 accepts, a star stands for gzip
    /// unless gzip is named, and an empty header accepts nothing. In "gzip;q=0.0, *" the explicit
    /// refusal wins over the star.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("gzip, deflate, br", true)]
    [InlineData("GZIP;q=0.5", true)]
    [InlineData("*", true)]
    [InlineData("gzip;q=0", false)]
    [InlineData("gzip;q=0.0, *", false)]
    [InlineData("*;q=0", false)]
    [InlineData("identity", false)]
    [InlineData("", false)]
    public void AcceptEncoding_WeighsGzip(string header, bool gzip) => Assert.Equal(gzip, GameServer.AcceptsGzip(header));

    [Fact]
    public async Task Gzip_GoesOnlyToWhoAcceptsIt_AndOnlyWhenItMakesTheAnswerSmaller()
    {
        // The registration answer carries the branch address: long and repetitive, it packs well.
        await using var server = await TestServer.StartAsync(o => { o.HttpGzipMinBytes = 1; o.AddressRegistrationsPerMinute = 0; o.BranchServerAddress = "http://" + new string('b', 300) + ":8080"; });
        // The handler must not unpack answers itself, or the Content-Encoding header and the
        // packed bytes would be gone before the test could look at them.
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
        async Task<bool> Gzipped(string accept, int action)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.HttpAddress + "/") { Content = new StringContent(Wire.Body(1, action, values: ("DeviceID", "d"))) };
            // Sent as written, without the client's own parsing; an empty string means that the
            // header is left out altogether.
            if (accept.Length > 0) request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
            using var answer = await http.SendAsync(request);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            var packed = answer.Content.Headers.ContentEncoding.Contains("gzip");
            // Packed or not, the bytes must come down to a valid answer with status 0, so a broken
            // gzip stream fails here and is not merely counted as packed.
            Assert.True(AnswerPacket.TryParse(packed ? Frames.Gunzip(bytes) : bytes, out var head, out _));
            Assert.Equal(0, head!.StatusCode);
            return packed;
        }
        Assert.True(await Gzipped("gzip", 21002));
        Assert.False(await Gzipped("gzip;q=0", 21002));
        Assert.False(await Gzipped("", 21002));
        // A heartbeat's answer is a few dozen bytes: gzip would only make it longer.
        Assert.False(await Gzipped("gzip", ActionHandler.Heartbeat));
    }

    [Fact]
    public async Task Refusals_AreLoggedOnceAMinutePerAddressAndReason_WithACount()
    {
        var clock = Clock();
        await using var server = await TestServer.StartAsync(time: clock);
        var url = server.Server.HttpAddress;
        // The first of the 30 badly signed requests is logged; the other 29 fall within the same
        // minute and are only counted.
        for (var i = 0; i < 30; i++) await Wire.PostAsync(url, Wire.Body(i, 21002, key: "wrong", values: ("DeviceID", "d")));
        // A different reason has its own line, even from the same address within the same minute.
        await Wire.PostAsync(url, Wire.Body(99, 4242));
        // Server threads write to the same list, so it is locked and the matches are copied out
        // before the lock is released.
        string[] Lines(string reason) { lock (server.Warnings) return server.Warnings.Where(w => w.Contains(reason)).ToArray(); }
        Assert.Single(Lines("bad signature"));
        Assert.Single(Lines("unknown action"));
        clock.Advance(TimeSpan.FromSeconds(61));
        // The next refusal after the minute has passed writes a new line and reports the earlier
        // count, 30 - 1 = 29.
        await Wire.PostAsync(url, Wire.Body(100, 21002, key: "wrong", values: ("DeviceID", "d")));
        Assert.Contains("29 more like it", Lines("bad signature").Last());
    }

    [Fact]
    public async Task Registrations_AreThrottledPerAddress_AndKeepAKeyedHash_WhileOldPbkdf2AccountsStillLogIn()
    {
        // A burst of 3 refilled at one a minute lets three of five quick registrations through and
        // refuses the last two. The device ids differ, so it is the address that is limited.
        await using var server = await TestServer.StartAsync(o => { o.AddressRegistrationsPerMinute = 1; o.AddressRegistrationBurst = 3; });
        var url = server.Server.HttpAddress;
        var codes = new List<int>();
        for (var i = 0; i < 5; i++) codes.Add((await Wire.PostAsync(url, Wire.Body(i + 1, 21002, values: ("DeviceID", "dev-" + i)))).Head.StatusCode);
        Assert.Equal([0, 0, 0, ServerCodes.TooMany, ServerCodes.TooMany], codes);
        // The prefix names the scheme, so hashes of the new and the old kind can stand side by
        // side in one column.
        Assert.All(Column(server, "SELECT password_hash FROM accounts"), h => Assert.StartsWith("hmac-sha256$", h));

        // A row written by the slow password hash of old.
        var old = new PasswordHasher<Hopfall.Server.Storage.Account>().HashPassword(null!, "old-secret");
        // Written straight to the store, since a registration over the wire would be refused by
        // the used-up limit and would get the new kind of hash.
        server.Server.Store.CreateAccount("Pold", old, "dev-old", url);
        Assert.Equal(0, await Login(url, "Pold", "old-secret"));
        // Differs from the right password only in the case of its last letter.
        Assert.Equal(ServerCodes.BadLogin, await Login(url, "Pold", "old-secreT"));
        Assert.Equal(ServerCodes.BadLogin, await Login(url, "Pold", "x"));
    }

    /// <summary>
    /// Reads the first column of a query as text, directly from the database file; a NULL in it
    /// would throw.
    /// </summary>
    static List<string> Column(TestServer server, string sql)
    {
        using var c = new SqliteConnection("Data Source=" + server.Options.DatabasePath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    [Fact]
    public async Task TheServersOwnSigningKey_IsKeptOwnerOnlyBesideTheDatabase_AndAnUnkeyedResignIsRefused()
    {
        // The test chooses the folder so that it can look for the key file there and use the same
        // path again after the server is gone.
        var folder = Path.Combine(Path.GetTempPath(), "hopfall-server-tests", Guid.NewGuid().ToString("N"));
        string key;
        // The fixture turns the server's own key off by default, so this test must turn it on.
        await using (var server = await TestServer.StartAsync(o => o.OwnSigningKey = true, folder))
        {
            key = server.Server.SigningKey;
            Assert.True(key.Length >= 32, key);
            var file = Path.Combine(folder, "server.keys");
            Assert.True(File.Exists(file));
            // Owner read and write only, mode 600. Windows has no such modes and the call throws
            // there, so the check is left out.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var url = server.Server.HttpAddress;
            var signed = await Wire.PostAsync(url, Wire.Body(3, 21002, key: key, values: ("DeviceID", "d")));
            Assert.Equal(0, signed.Head.StatusCode);
            // A captured request given a new message number can only be signed again without the key.
            var resigned = await Wire.PostAsync(url, Wire.Body(4, 21002, values: ("DeviceID", "d")));
            Assert.Equal(ServerCodes.BadSign, resigned.Head.StatusCode);
            // After a restart the key must come from the file; a newly made one would invalidate
            // the signatures of clients that hold the old key.
            await server.StopAsync();
            await server.StartAgainAsync();
            Assert.Equal(key, server.Server.SigningKey);
        }
        // Disposing the server deleted the folder, so it is made again for the second part.
        Directory.CreateDirectory(folder);
        // Listening on all interfaces with no signing key must stop the start with an exception;
        // the fixture's loopback servers may run without a key.
        var open = new ServerOptions { Host = "0.0.0.0", HttpPort = 0, DatabasePath = Path.Combine(folder, "o.db"), OwnSigningKey = false };
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServer.StartAsync(open));
        Assert.Contains("signing key is empty", e.Message);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/*
 * Runs the game client in the test process against a server on loopback and checks which records
 * end up as rows in event_records. A test starts a GameWorld on a config address, makes records
 * with Tools.NormalGameRecord and steps frames in real time until the row count, the outbox or the
 * log shows the expected state; then it compares the stored ids. The trouble on the way comes from
 * a FaultyProxy, a server restart, a rate limit or a small hand-made server. The game's user,
 * login state and outbox are reached through static members, so one world at a time is in use.
 */
using System.Net;
using System.Text;
using Hopfall.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hopfall.Tests;

/// <summary>Every record the game makes reaches the server's table exactly once, whatever happens on the way.</summary>
public sealed class RecordDeliveryTests : IAsyncLifetime
{
    TestServer server = null!;
    /// <summary>
    /// xUnit makes a new instance for each test, so no rows carry over. Port -1 replaces the
    /// fixture's 0, which asks for a system-chosen TCP port; only the Tcp_ test keeps that default.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(o => o.TcpPort = -1);
    public async Task DisposeAsync() => await server.DisposeAsync();

    static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();
    static string NewDataDir() => Path.Combine(Path.GetTempPath(), "hopfall-tests", Guid.NewGuid().ToString("N"));

    static GameWorld StartGame(string configUrl, string? dataDir = null) => LoginRoundTripTests.StartGame(configUrl, dataDir);

    /// <summary>
    /// Looks up rows by the game's current user id, so it can be called only once a login has given
    /// the game one.
    /// </summary>
    List<string> Stored(TestServer? from = null) => (from ?? server).Server.Store.RecordsOf(long.Parse(User.UserId!, System.Globalization.CultureInfo.InvariantCulture)).Select(r => r.EventId).ToList();

    [Fact]
    public void RecordsMadeWithoutAServer_OrStillQueuedAtQuit_AreSentAfterTheNextStart_InOrder()
    {
        var dir = NewDataDir();
        using (var offline = StartGame("http://127.0.0.1:9", dir))
        {
            // The next world starts on the same folder and needs the outbox file in it, so this
            // world must not delete it.
            offline.DeleteDataOnDispose = false;
            offline.Step(3);
            foreach (var id in new[] { "Offline_1", "Offline_2", "Offline_3" }) Tools.NormalGameRecord(id);
            offline.Step(3);
        }
        Assert.True(File.Exists(Path.Combine(dir, RecordOutbox.RelativePath)));
        using var online = StartGame(server.Server.HttpAddress, dir);
        // Four rows: the three made by hand and a single Game_Enter, although the game starts
        // twice.
        Assert.True(online.StepUntilReal(() => server.Count("event_records") == 4), online.LogText);
        // A condition that never holds just steps frames for 0.3 s, leaving time for a late
        // duplicate to arrive before the comparison.
        online.StepUntilReal(() => false, 0.3);
        Assert.Equal(new[] { "Game_Enter", "Offline_1", "Offline_2", "Offline_3" }, Stored());
        Assert.Equal(0, Tools.Outbox.Count);
    }

    [Fact]
    public async Task AnswersLost_RequestsRepeated_OrCut_EachRecordIsStoredOnce_InOrder()
    {
        await using var proxy = await FaultyProxy.StartAsync(() => server.Server.HttpAddress);
        // Set before the game starts, so that the addresses the server hands out lead back through
        // the proxy and not around it.
        server.Options.MainServerAddress = server.Options.BranchServerAddress = proxy.Address;
        using var world = StartGame(proxy.Address);
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && server.Count("event_records") == 1), world.LogText);
        var faults = new[] { ProxyFault.DropAnswer, ProxyFault.Repeat, ProxyFault.Cut, ProxyFault.DropAnswer, ProxyFault.Pass };
        var first = proxy.Posts;
        // Faults are counted from the posts already made by the login. With first = 7, post 8 gets
        // faults[0] (DropAnswer), post 12 gets faults[4] (Pass), and later posts pass.
        proxy.Decide = n => n - first <= faults.Length ? faults[n - first - 1] : ProxyFault.Pass;
        var made = Enumerable.Range(1, 4).Select(i => "Made_" + i).ToList();
        foreach (var id in made) Tools.NormalGameRecord(id);
        // The row count alone is not enough: when an answer is dropped, the row is stored while
        // the record still waits in the outbox to be sent again.
        Assert.True(world.StepUntilReal(() => server.Count("event_records") >= 5 && Tools.Outbox.Count == 0, 30), world.LogText);
        world.StepUntilReal(() => false, 0.5);
        Assert.Equal(made.Prepend("Game_Enter"), Stored());
        // The log line for action 21004, the login answer, appears once, so the faults were
        // overcome without a second login.
        Assert.Equal(1, world.LogText.Count("收到信息21004"));
    }

    [Fact]
    public async Task ThroughRandomDropsRepeatsAndCuts_RecordsMadeEqualRowsStored_InOrder()
    {
        // HOPFALL_PROXY_RECORDS=500 runs the long campaign; by default a short one.
        var count = int.TryParse(Environment.GetEnvironmentVariable("HOPFALL_PROXY_RECORDS"), out var n) ? n : 40;
        await using var proxy = await FaultyProxy.StartAsync(() => server.Server.HttpAddress);
        server.Options.MainServerAddress = server.Options.BranchServerAddress = proxy.Address;
        using var world = StartGame(proxy.Address);
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && server.Count("event_records") == 1), world.LogText);
        var random = new Random(17);
        // Of ten equally likely draws, two drop the answer, two repeat the request, one cuts it
        // and five let it pass. The fixed seed gives the same series of draws in each run.
        proxy.Decide = _ => random.Next(10) switch { 0 or 1 => ProxyFault.DropAnswer, 2 or 3 => ProxyFault.Repeat, 4 => ProxyFault.Cut, _ => ProxyFault.Pass };
        var made = new List<string> { "Game_Enter" };
        var started = DateTime.UtcNow;
        for (var i = 1; i <= count; i++)
        {
            made.Add("Campaign_" + i);
            Tools.NormalGameRecord(made[^1]);
            // A frame after every tenth record lets sending begin while more records are still
            // being made.
            if (i % 10 == 0) world.Step();
        }
        // The time limit grows with the campaign: 50 s for 40 records, 280 s for 500.
        Assert.True(world.StepUntilReal(() => Tools.Outbox.Count == 0, 30 + count / 2), world.LogText);
        world.StepUntilReal(() => false, 0.5);
        var stored = Stored();
        // The count of rows stored leaves out Game_Enter, which the loop did not make; duplicates
        // are the rows beyond the distinct ids.
        Console.WriteLine($"proxy campaign: {count} records made, {stored.Count - 1} rows stored, {stored.Count - stored.Distinct().Count()} duplicates, " +
            $"faults {string.Join(", ", proxy.Done.Select(d => d.Key + " " + d.Value))} in {(DateTime.UtcNow - started).TotalSeconds:F1} s");
        Assert.Equal(made, stored);
    }

    [Fact]
    public async Task Tcp_AServerBackAfterARestart_GetsTheWaitingRecordWithinSeconds_OnTheSameSession()
    {
        await using var tcp = await TestServer.StartAsync();
        // Login starts at the HTTP address, and the branch address it is given there is the TCP
        // one.
        tcp.Options.BranchServerAddress = tcp.Server.TcpAddress;
        using var world = StartGame(tcp.Server.HttpAddress);
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && tcp.Count("event_records") == 1), world.LogText);
        // The database file and the ports in Options outlive the stop, so the server comes back at
        // the same address with its sessions.
        await tcp.StopAsync();
        Tools.NormalGameRecord("Across_Restart");
        // Waits for a delivery to fail first; otherwise the record might simply be sent once the
        // server is back, and no retry would be tested.
        Assert.True(world.StepUntilReal(() => world.LogText.Contains("Record not delivered"), 10), world.LogText);
        await tcp.StartAgainAsync();
        // Game time, on the test's clock: well inside the 30 s a request may wait for its answer.
        var back = Hopfall.Engine.Time.realtimeSinceStartup;
        Assert.True(world.StepUntilReal(() => tcp.Count("event_records") == 2, 20), world.LogText);
        Assert.InRange(Hopfall.Engine.Time.realtimeSinceStartup - back, 0, 12);
        Assert.Equal(1, world.LogText.Count("收到信息21004"));
    }

    [Fact]
    public async Task HttpTooManyRequests_IsAPauseAsTheServerAsks_NotANewLogin()
    {
        // Six records made at once outrun a burst of 4 refilled at 2 a second, so some must be
        // refused and sent again.
        await using var tight = await TestServer.StartAsync(o => { o.TcpPort = -1; o.AddressRequestsPerSecond = 2; o.AddressRequestBurst = 4; });
        using var world = StartGame(tight.Server.HttpAddress);
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && tight.Count("event_records") == 1), world.LogText);
        for (var i = 1; i <= 6; i++) Tools.NormalGameRecord("Burst_" + i);
        Assert.True(world.StepUntilReal(() => tight.Count("event_records") == 7, 30), world.LogText);
        // Shows that the limit was really hit; without it the test could pass with no refusal at
        // all.
        Assert.Contains("Record refused while the server is busy", world.LogText);
        Assert.Equal(1, world.LogText.Count("收到信息21004"));
    }

    [Fact]
    public async Task ABusyPause_EndsAlthoughTheLoginStartsOverMeanwhile()
    {
        await using var limited = await TestServer.StartAsync(o => { o.TcpPort = -1; o.AccountRequestsPerSecond = 3; o.AccountRequestBurst = 2; });
        using var world = StartGame(limited.Server.HttpAddress);
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && limited.Count("event_records") == 1), world.LogText);
        var burst = new[] { "Burst_1", "Burst_2", "Burst_3", "Burst_4" };
        foreach (var id in burst) Tools.NormalGameRecord(id);
        // StartLogin must come while the pause is running, so the refusal has to be in the log
        // first.
        Assert.True(world.StepUntilReal(() => world.LogText.Contains("Record refused while the server is busy"), 10), world.LogText);
        // Focus lost, a failed login or a record that asks for one: every routine of the game stops.
        GameMain.Instance.StartLogin();
        Assert.True(world.StepUntilReal(() => burst.All(Stored(limited).Contains), 30), world.LogText);
    }

    [Fact]
    public async Task ToAServerThatIsNotOurs_ARecordCarriesExactlyItsTwoMembers()
    {
        // A server of the common form: its login answer names nothing in Scope.
        var keys = new List<string>();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        // The port is known only after the start. The handlers capture the variable, not its
        // value, so they see the address assigned further down.
        var self = "";
        app.MapGet("/environment.php", () => Results.Text(self, "text/plain"));
        app.MapPost("/", async (HttpContext c) =>
        {
            var text = Encoding.ASCII.GetString((await new StreamContent(c.Request.Body).ReadAsByteArrayAsync()));
            Assert.True(RequestForm.TryParse(text, "", out var r, out _));
            // Fields are read by position. Registration gives passport, password and server
            // address; login gives session S1, user 7 and, in sixth place, passport P1. Other
            // actions get an empty body.
            var body = r.ActionId switch
            {
                21002 => new BodyWriter().WriteString("P1").WriteString("pw").WriteString(self).ToArray(),
                21004 => new BodyWriter().WriteString("S1").WriteString("7").WriteInt(0).WriteString("").WriteInt(0).WriteString("P1").WriteString("").WriteString("").WriteString("").ToArray(),
                _ => [],
            };
            // Splits the still-encoded form at its escaped ampersands, skips the first five
            // members and keeps the name before each escaped equals sign. The lock is needed
            // because requests arrive on server threads while the test reads the list.
            if (r.ActionId == 19804) lock (keys) keys.Add(string.Join("&", text.Split("%26").Skip(5).Select(p => p.Split("%3d")[0])));
            await c.Response.Body.WriteAsync(AnswerPacket.Build(new AnswerHead(0, r.MsgId, "", r.ActionId, ""), body));
        });
        await app.StartAsync();
        self = app.Urls.First();
        using var world = StartGame(self);
        Assert.True(world.StepUntilReal(() => { lock (keys) return keys.Count == 1; }), world.LogText);
        Assert.Equal("EventId&EventSubJson&sign", keys.Single());
    }
}

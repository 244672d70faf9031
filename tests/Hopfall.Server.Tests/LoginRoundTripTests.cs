/*
 * Plays whole runs of the game client in the test process against a server started for the test,
 * and judges them by the server's stored records and the client's log text. StartGame builds a
 * world and points it at a server. The test then steps frames, mostly through StepUntilReal, until
 * a condition holds or a limit runs out, because answers arrive in real time while the game moves
 * only when stepped. Options that steer a login have to be set before the game gets that far.
 */
namespace Hopfall.Tests;

/// <summary>The game's own client against the real server over HTTP and TCP on loopback.</summary>
public sealed class LoginRoundTripTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body. Each test runs on a new
    /// instance and so has its own server.
    /// </summary>
    TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    // The server address and the heartbeat are the test's game's own settings; nothing to put back.
    public async Task DisposeAsync() => await server.DisposeAsync();

    static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();

    /// <summary>
    /// The order matters: the world first, then the address, and only then the first touch of
    /// GameMain.Instance, so that the game finds both in place. The caller owns the world and
    /// disposes it. Passing the same dataDir again continues an earlier installation.
    /// </summary>
    internal static GameWorld StartGame(string configUrl, string? dataDir = null, float frameTime = 1f / 60f)
    {
        var world = new GameWorld(frameTime, dataDir);
        GameConfig.HttpIP = configUrl;
        _ = GameMain.Instance;
        return world;
    }

    [Fact]
    public void FreshInstall_RegistersAndLogsIn_ASecondRunKeepsTheUserId()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "hopfall-tests", Guid.NewGuid().ToString("N"));
        string userId, deviceId;
        using (var first = StartGame(server.Server.HttpAddress, dataDir))
        {
            // The second world reads the saved user from this folder, so the first must leave it
            // behind.
            first.DeleteDataOnDispose = false;
            Assert.True(first.StepUntilReal(() => GameMain.Instance.IsLoginComplete), first.LogText);
            userId = User.UserId!;
            Assert.False(string.IsNullOrEmpty(userId));
            Assert.False(User.isFirstLogin);
            Assert.Contains("收到信息21002", first.LogText);
        }
        using (var second = StartGame(server.Server.HttpAddress, dataDir))
        {
            Assert.True(second.StepUntilReal(() => GameMain.Instance.IsLoginComplete), second.LogText);
            Assert.Equal(userId, User.UserId);
            // A known user logs in with 17002 where the fresh one registered with 21002.
            Assert.Contains("收到信息17002", second.LogText);
            // One log file for both runs: still the one registration of the first.
            Assert.Equal(1, second.LogText.Count("收到信息21002"));
            // Each run stores one Game_Enter, so two records mean that both runs delivered. The
            // device id is read while the second world is alive, before its disposal can remove
            // the folder.
            Assert.True(second.StepUntilReal(() => server.Count("event_records") == 2));
            deviceId = File.ReadAllText(Path.Combine(dataDir, "device-id")).Trim();
        }
        Assert.Equal(1, server.Count("accounts"));
        var records = server.Server.Store.RecordsOf(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture));
        Assert.All(records, r => Assert.Equal("Game_Enter", r.EventId));
        // Index 1 is the second run's record, so the name parts and the refill value are checked
        // on a login that reused the saved user.
        Assert.Equal($"Username_{userId}_Device_{deviceId}", records[1].UsernameDevice);
        Assert.Equal("Refill_20", records[1].Refill);
        Assert.Null(records[1].LevelGamingDart);
    }

    [Fact]
    public async Task OwnServerOnANewPortEachStart_ThreeStartsOnOneDataFolder_EachDeliversItsRecords()
    {
        // As the embedded server: its own address is every account's branch, and each start listens anew.
        var dataDir = Path.Combine(Path.GetTempPath(), "hopfall-tests", Guid.NewGuid().ToString("N"));
        await using var own = await TestServer.StartAsync(o => o.TcpPort = -1);
        for (var start = 1; start <= 3; start++)
        {
            if (start > 1)
            {
                await own.StopAsync();
                // Port 0 lets the system pick a free port, so the address has to be read again
                // from own.Server after the start.
                own.Options.HttpPort = 0;
                await own.StartAgainAsync();
            }
            using var world = StartGame(own.Server.HttpAddress, dataDir);
            world.DeleteDataOnDispose = start == 3;
            // One Game_Enter per start on the same store: the count must be 1, then 2, then 3. A
            // start that still sent to the previous address would stay one short.
            Assert.True(world.StepUntilReal(() => own.Count("event_records") == start), world.LogText);
            Assert.Equal(own.Server.HttpAddress, GameConfig.BranchServerIP);
            Assert.DoesNotContain("Net error:", world.LogText);
        }
        Assert.Equal(1, own.Count("accounts"));
    }

    [Fact]
    public void RecordsMadeBeforeLogin_AreStoredOnceInOrderAfterIt()
    {
        using var world = StartGame("");
        world.Step(3);
        foreach (var id in new[] { "First_1", "Second_2", "Third_3" }) Tools.NormalGameRecord(id);
        Assert.Contains("无分服IP地址First_1", world.LogText);
        // The address is set while the world is already running. The three records made above are
        // by then waiting for a login.
        GameConfig.HttpIP = server.Server.HttpAddress;
        Assert.True(world.StepUntilReal(() => server.Count("event_records") >= 4), world.LogText);
        // The condition never holds, so this spends the whole 0.3 limit stepping. A record sent
        // twice would have time to arrive and spoil the exact list below.
        world.StepUntilReal(() => false, 0.3);
        var ids = server.Server.Store.RecordsOf(long.Parse(User.UserId!, System.Globalization.CultureInfo.InvariantCulture)).Select(r => r.EventId);
        // Game_Enter comes first although the other three were made before the login; those keep
        // the order in which they were made.
        Assert.Equal(new[] { "Game_Enter", "First_1", "Second_2", "Third_3" }, ids);
        Assert.Equal(1, world.LogText.Count("收到信息21004"));
    }

    [Fact]
    public async Task ServerStoppedMidRun_RecordsWaitOnTheSameSession_AndGoOnceAfterItIsBack()
    {
        using var world = StartGame(server.Server.HttpAddress);
        // Waiting for the stored Game_Enter as well leaves While_Down as the only record
        // outstanding when the server stops.
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && server.Count("event_records") == 1));
        await server.StopAsync();
        Tools.NormalGameRecord("While_Down");
        Assert.True(world.StepUntilReal(() => world.LogText.Contains("Record not delivered"), 15), world.LogText);
        // Retries are paced: half a minute while down gives a handful of tries, not one a frame, and no new login.
        world.StepUntilReal(() => false, 0.3);
        // Thirty turns of one game second each, with 5 ms of real time between them for failed
        // connections to be reported back.
        for (var i = 0; i < 30; i++) { world.StepSeconds(1); Thread.Sleep(5); }
        // At 60 frames a second the loop covers 1800 frames. A retry on each would log far more
        // than 15 failures.
        Assert.InRange(world.LogText.Count("Record not delivered"), 1, 15);
        Assert.True(GameMain.Instance.IsLoginComplete);

        await server.StartAgainAsync();
        Assert.True(world.StepUntilReal(() => server.Count("event_records") >= 2, 20), world.LogText);
        world.StepUntilReal(() => false, 0.3);
        var ids = server.Server.Store.RecordsOf(long.Parse(User.UserId!, System.Globalization.CultureInfo.InvariantCulture)).Select(r => r.EventId).ToList();
        Assert.Equal(new[] { "Game_Enter", "While_Down" }, ids);
        // Still the single 21004 of the first login: the waiting record went out on the old
        // session.
        Assert.Equal(1, world.LogText.Count("收到信息21004"));
    }

    [Fact]
    public async Task RecordsRefusedForTheRate_AreSentAgainAfterAPause_EachStoredOnceInOrder()
    {
        // Two requests an account, then one a second: a burst of records runs into the limit.
        await using var limited = await TestServer.StartAsync(o => { o.AccountRequestsPerSecond = 1; o.AccountRequestBurst = 2; });
        using var world = StartGame(limited.Server.HttpAddress);
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && limited.Count("event_records") == 1), world.LogText);
        var burst = new[] { "Burst_1", "Burst_2", "Burst_3", "Burst_4" };
        foreach (var id in burst) Tools.NormalGameRecord(id);

        // Five are Game_Enter and the four of the burst.
        Assert.True(world.StepUntilReal(() => limited.Count("event_records") == 5, 30), world.LogText);
        world.StepUntilReal(() => false, 0.5);
        var ids = limited.Server.Store.RecordsOf(long.Parse(User.UserId!, System.Globalization.CultureInfo.InvariantCulture)).Select(r => r.EventId);
        Assert.Equal(burst.Prepend("Game_Enter"), ids);
        // One second is also what BusyPause gives after a single refusal.
        Assert.Contains("Record refused while the server is busy, sent again in 1 s: Burst_", world.LogText);
        // Paused, not logged in again.
        Assert.DoesNotContain("Record waits for the next login", world.LogText);
    }

    /// <summary>
    /// The pause is 2^(refusals - 1) seconds, capped at 60: the 4th refusal gives 8, the 7th would
    /// give 64 and is cut to 60. At 50 the doubling would be 2^49, beyond an int, and the cap must
    /// still hold.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(4, 8f)]
    [InlineData(7, 60f)]
    [InlineData(50, 60f)]
    public void BusyPause_DoublesUpToAMinute(int refusals, float seconds) => Assert.Equal(seconds, Tools.BusyPause(refusals));

    [Fact]
    public async Task SlowAnswer_PastThirtySeconds_IsOverTime()
    {
        await using var slow = await TestServer.StartAsync(o => o.AnswerDelaySeconds = 0.5);
        // One frame is a second of game time, so the half-second answer comes 30 s late.
        using var world = StartGame(slow.Server.HttpAddress, frameTime: 1f);
        Assert.True(world.StepUntilReal(() => world.LogText.Contains("Net error:21002-http request over time"), 15), world.LogText);
        // Checked as soon as the timeout is logged: the request that ran out was the registration,
        // so there is no login to complete.
        Assert.False(GameMain.Instance.IsLoginComplete);
    }

    [Fact]
    public async Task Tcp_LogsInAndRecords_HeartbeatGoesOut_ServerRestartIsReachedOnNextSend()
    {
        await using var tcp = await TestServer.StartAsync();
        // The TCP address is known only once the server listens, so the option is set after the
        // start but before the game logs in and is told its branch.
        tcp.Options.BranchServerAddress = tcp.Server.TcpAddress;
        using var world = StartGame(tcp.Server.HttpAddress);
        // A tenth of a second, so that two heartbeats fit easily into the 5 second wait below.
        SocketConnect.HeartbeatIntervalMs = 100;
        Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete && tcp.Count("event_records") == 1), world.LogText);
        Assert.Equal(tcp.Server.TcpAddress, GameConfig.BranchServerIP);
        Assert.Contains("Socket receive ok", world.LogText);
        Assert.True(world.StepUntilReal(() => tcp.Server.Handler.Heartbeats >= 2, 5));

        await tcp.StopAsync();
        // The result is not asserted. The wait gives the client time to notice the closed socket,
        // and the test goes on either way.
        world.StepUntilReal(() => world.LogText.Contains("Close Socket"), 5);
        await tcp.StartAgainAsync();
        Tools.NormalGameRecord("After_Restart");
        Assert.True(world.StepUntilReal(() => tcp.Count("event_records") >= 2, 20), world.LogText);
    }

    [Fact]
    public async Task Tcp_UnansweredRequest_TimesOutWithMinusTwo()
    {
        // A branch server that takes the connection and never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Not awaited here, as the game has to be stepped before it connects. The task is checked
        // below and the accepted client disposed at the end.
        var accepted = silent.AcceptTcpClientAsync();
        server.Options.BranchServerAddress = "127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using var world = StartGame(server.Server.HttpAddress);
        Assert.True(world.StepUntilReal(() => world.LogText.Contains("收到信息21002")), world.LogText);
        Assert.True(world.StepUntilReal(() => accepted.IsCompleted, 5));
        // The loop counts frames: 31 * 60 is 31 game seconds at the default frame time, taken one
        // second at a time, and it stops early once the timeout is logged.
        for (var i = 0; i < 31 * 60 && !world.LogText.Contains("Net error:21004-timeout."); i += 60) world.Step(60);
        Assert.Contains("Net error:21004-timeout.", world.LogText);
        Assert.False(GameMain.Instance.IsLoginComplete);
        (await accepted).Dispose();
    }
}

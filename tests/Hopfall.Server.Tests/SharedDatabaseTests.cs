/*
 * Runs the server against a real PostgreSQL database in two situations. First, two branch
 * processes and an in-process main server share one database while twelve clients register, log in
 * and send records; then one server keeps receiving records while PostgreSQL is stopped and
 * started again. Clients speak the wire protocol through Wire, and afterwards the tests count rows
 * by SQL to show that nothing was lost or stored twice. Each test gets a database of its own,
 * created with the class instance and dropped in Dispose.
 */
using System.Net;
using System.Collections.Concurrent;
using Hopfall.Protocol;
using Hopfall.Server;

namespace Hopfall.Tests;

/// <summary>Several branch servers on one PostgreSQL database, and that database going away mid-run.</summary>
// Stops and starts the PostgreSQL server: never beside the other tests that use it.
[Collection(PostgresTestServer.Collection)]
public sealed class SharedDatabaseTests : IDisposable
{
    /// <summary>
    /// Null when there is no PostgreSQL to administer. The skip call that opens each test has to
    /// come before db! is used.
    /// </summary>
    readonly string? db = PostgresTestServer.Admin == null ? null : PostgresTestServer.CreateDatabase();

    public void Dispose()
    {
        if (db != null) PostgresTestServer.DropDatabase(db);
    }

    /// <summary>
    /// Wraps a response body for reading. The reader moves forward with each readString, so fields
    /// must be read in the order they were sent.
    /// </summary>
    static NetReader Reader(byte[] body)
    {
        var r = new NetReader(new DefaultHeadFormater());
        r.SetBuffer(body);
        return r;
    }

    // Every process on one database hashes the passwords it hands out with one key.
    const string SharedSecret = "shared-secret-of-the-test";

    [SkippableFact]
    public async Task TwoBranchProcesses_OnOneDatabase_ServeLoginsAndRecordsAtOnce()
    {
        PostgresTestServer.SkipUnlessAvailable();
        // Port 0 lets both processes run on one machine; their real addresses are read back from
        // HttpAddress after the start.
        var settings = new Dictionary<string, string>
        {
            ["Roles"] = "Branch", ["HttpPort"] = "0", ["PostgresConnectionString"] = db!, ["AccountRequestsPerSecond"] = "0", ["AddressRequestsPerSecond"] = "0",
            ["OwnSigningKey"] = "false", ["SecretKey"] = SharedSecret,
        };
        // Started together: the second waits for the first one's schema upgrade.
        var starting = Enumerable.Range(0, 2).Select(_ => Task.Run(() => ServerProcess.Start(settings, TimeSpan.FromSeconds(60)))).ToArray();
        using var b1 = await starting[0];
        using var b2 = await starting[1];
        var branches = new[] { b1.HttpAddress, b2.HttpAddress };
        // Started after the branches because it needs their addresses, which are joined with
        // commas into one setting.
        await using var main = await TestServer.StartAsync(o =>
        {
            o.Roles = ServerRoles.Config | ServerRoles.Main;
            o.PostgresConnectionString = db!;
            o.SecretKey = SharedSecret;
            o.BranchServerAddress = string.Join(",", branches);
        });

        const int clients = 12, records = 10;
        var assigned = new ConcurrentBag<string>();
        // One client's whole path: register at the main server, log in at the branch it was given,
        // send records to both branches in turn, then ask the main server again and expect the
        // same branch.
        async Task Client(int n)
        {
            var reg = await Wire.PostAsync(main.Server.HttpAddress, Wire.Body(1, 21002, values: ("DeviceID", "dev-" + n)));
            var r = Reader(reg.Body);
            // Tuple elements are evaluated left to right, which matches the order of the fields in
            // the body: passport, password, branch.
            var (passport, password, branch) = (r.readString()!, r.readString()!, r.readString()!);
            assigned.Add(branch);
            var login = await Wire.PostAsync(branch, Wire.Body(2, 21004, values: [("Pid", passport), ("Pwd", password)]));
            Assert.Equal(0, login.Head.StatusCode);
            var session = Reader(login.Body).readString()!;
            // The session made on one branch is known to the other.
            for (var i = 0; i < records; i++)
                Assert.Equal(0, await Wire.RecordAsync(branches[i % 2], session, 10 + i, $"Client_{n}_{i}"));
            var found = Reader((await Wire.PostAsync(main.Server.HttpAddress, Wire.Body(30, 17002, values: ("Pid", passport)))).Body).readString();
            Assert.Equal(branch, found);
        }
        await Task.WhenAll(Enumerable.Range(0, clients).Select(n => Task.Run(() => Client(n))));

        // 12 clients with 10 records each make 120. Equal distinct and total counts show that no
        // record is missing and none is doubled.
        Assert.Equal(clients * records, PostgresTestServer.Scalar(db!, "SELECT COUNT(DISTINCT event_id) FROM event_records"));
        Assert.Equal(clients * records, PostgresTestServer.Scalar(db!, "SELECT COUNT(*) FROM event_records"));
        Assert.Equal(clients, PostgresTestServer.Scalar(db!, "SELECT COUNT(*) FROM accounts"));
        Assert.All(assigned, a => Assert.Contains(a, branches));
        // Both branches must have been handed out, otherwise the test would not have exercised
        // logins on two processes.
        Assert.Equal(2, assigned.Distinct().Count());
        Assert.False(b1.HasExited || b2.HasExited, b1.Output + b2.Output);
    }

    [SkippableFact]
    public async Task TheDatabaseStopsWhileClientsSendRecords_EveryAcknowledgedRecordIsStoredOnce()
    {
        PostgresTestServer.SkipUnlessControllable();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.PostgresConnectionString = db!;
            o.AccountRequestsPerSecond = 0;
            o.AddressRequestsPerSecond = 0;
        });
        var url = server.Server.HttpAddress;
        const int clients = 4, records = 30;
        var sessions = new List<string>();
        // Sessions are made before the outage, so the clients have only records to send while the
        // database is down.
        for (var n = 0; n < clients; n++) sessions.Add((await Wire.LoginAsync(url, "dev-" + n)).Session);

        var acknowledged = new ConcurrentBag<string>();
        // Raised by several clients at once, hence Interlocked; it is read only after all of them
        // have finished.
        var refused = 0;
        // Bounds both loops in Client, so a database that does not come back ends in a failed
        // count instead of an endless retry.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        // Completed at a quarter of the records despite its name: 4 * 30 / 4 = 30 acknowledged.
        // That leaves plenty still to send when the database stops.
        var halfway = new TaskCompletionSource();
        async Task Client(int n)
        {
            for (var i = 0; i < records && DateTime.UtcNow < deadline; i++)
            {
                var id = $"Fault_{n}_{i}";
                // A refused record goes again under the same message id, as a client that lost the answer would.
                while (DateTime.UtcNow < deadline)
                {
                    int code;
                    try { code = await Wire.RecordAsync(url, sessions[n], 100 + i, id); }
                    catch (HttpRequestException) { code = -1; }
                    // An id enters the bag once, on its first accepted answer, because the break
                    // ends the retries for it.
                    if (code == 0) { acknowledged.Add(id); break; }
                    Assert.Equal(ServerCodes.Internal, code);
                    Interlocked.Increment(ref refused);
                    await Task.Delay(100);
                }
                // Several clients can pass the threshold, and TrySetResult ignores the later calls
                // where SetResult would throw.
                if (acknowledged.Count >= clients * records / 4) halfway.TrySetResult();
                await Task.Delay(20);
            }
        }
        var sending = Task.WhenAll(Enumerable.Range(0, clients).Select(n => Task.Run(() => Client(n))));
        await halfway.Task.WaitAsync(TimeSpan.FromSeconds(60));
        PostgresTestServer.Stop();
        HttpStatusCode live, ready;
        // The restart sits in finally because the clients are still retrying and other tests use
        // the same PostgreSQL server, even if a probe throws.
        try
        {
            using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            (live, ready) = ((await probe.GetAsync(url + "/health/live")).StatusCode, (await probe.GetAsync(url + "/health/ready")).StatusCode);
            // Keeps the database down long enough for clients to run into it: they pause only 20
            // ms between records and 100 ms after a refusal.
            await Task.Delay(1500);
        }
        finally { PostgresTestServer.Start(); }
        await sending;
        // The process lives on while its database is down, and says it is not ready.
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable), (live, ready));

        // Guards the test itself: without a refusal the outage missed the traffic and the counts
        // below would prove nothing.
        Assert.True(refused > 0, "no request met the stopped database");
        Assert.Equal(clients * records, acknowledged.Count);
        // A retry whose first try had been stored would raise this count above 120 if the server
        // did not recognise the repeated id.
        Assert.Equal(clients * records, PostgresTestServer.Scalar(db!, "SELECT COUNT(*) FROM event_records WHERE event_id LIKE 'Fault_%'"));
        Assert.Equal(clients * records, PostgresTestServer.Scalar(db!, "SELECT COUNT(DISTINCT event_id) FROM event_records WHERE event_id LIKE 'Fault_%'"));
        Assert.Contains(server.Warnings, w => w.Contains("database unavailable"));
        // The same process has to answer requests and report ready again without being restarted.
        Assert.Equal(0, (await Wire.PostAsync(url, Wire.Body(1, ActionHandler.Heartbeat))).Head.StatusCode);
        using var after = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await after.GetAsync(url + "/health/ready")).StatusCode);
    }
}

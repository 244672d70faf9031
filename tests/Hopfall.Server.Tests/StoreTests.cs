/*
 * Holds the game store to one set of rules on two databases. The abstract class contains the
 * tests, and its SQLite and PostgreSQL subclasses supply the store, a list of schema objects and
 * the count of applied scripts. xUnit makes a new instance per test, so each test gets its own
 * folder or database, and Dispose removes it. Stores are created unmigrated, so a test calls
 * Migrate before it uses the tables. The last class checks the same failure from outside, by
 * starting a server process on a database whose upgrade cannot succeed.
 */
using DbUp.Engine;
using Hopfall.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Hopfall.Tests;

/// <summary>What every store must do, run against SQLite and against a real PostgreSQL server.</summary>
public abstract class StoreContract : IDisposable
{
    /// <summary>
    /// Opens a store on the test's own database, so a second call in the same test sees what the
    /// first one wrote. It does not migrate. The extra scripts join the store's own at the next
    /// Migrate.
    /// </summary>
    protected abstract SqlGameStore NewStore(IReadOnlyList<SqlScript>? extra = null);
    /// <summary>Names of the tables in the schema.</summary>
    protected abstract IReadOnlySet<string> Tables();
    protected abstract long ScriptsApplied();
    public abstract void Dispose();

    /// <summary>
    /// Builds a record in which only the user, the event and the level snapshot vary. The arguments
    /// are positional: dart must stay in the place that is read back as LevelGamingDart.
    /// </summary>
    static EventRecord Rec(long user, string id, string? dart = null) =>
        new(user, id, "Username_" + user + "_Device_d", "Refill_20", "Coins_5", null, null, null, dart, null, null, "{}");

    [SkippableFact]
    public void AccountsSessionsAndRecords_RoundTrip_AndMigratingAgainKeepsThem()
    {
        using var store = NewStore();
        store.Migrate();
        var a = store.CreateAccount("P1", "hash", "dev-1", "http://b1");
        var b = store.CreateAccount("P2", "hash", "dev-2", "http://b2");
        Assert.NotEqual(a.UserId, b.UserId);
        Assert.Equal("http://b2", store.FindAccount("P2")!.BranchServer);
        Assert.Null(store.FindAccount("P3"));
        // The two databases throw different exception types, so the test asks for their common
        // base class. The passport must be unique, even with other values in the rest of the row.
        Assert.ThrowsAny<System.Data.Common.DbException>(() => store.CreateAccount("P1", "h", "d", "b"));

        store.StartSession("s1", a.UserId, DateTime.UtcNow.AddHours(1));
        Assert.Equal(a.UserId, store.FindSessionUser("s1"));
        Assert.Null(store.FindSessionUser("nope"));

        Assert.True(store.AddRecord(Rec(a.UserId, "Level_1_Play", "Level_1_Gaming_Dart_0"), "s1:5:x"));
        // The same request again (its answer was lost) is kept once; no key means always kept.
        Assert.False(store.AddRecord(Rec(a.UserId, "Level_1_Play", "Level_1_Gaming_Dart_0"), "s1:5:x"));
        Assert.True(store.AddRecord(Rec(a.UserId, "Game_Enter")));
        Assert.True(store.AddRecord(Rec(a.UserId, "Game_Enter")));
        // Runs in the middle of the test on purpose: the records read below were written before
        // this second upgrade.
        store.Migrate();
        var records = store.RecordsOf(a.UserId);
        // Three of the four calls left a record, in the order they were added; the repeated
        // request is the one missing.
        Assert.Equal(["Level_1_Play", "Game_Enter", "Game_Enter"], records.Select(r => r.EventId));
        Assert.Equal("Level_1_Gaming_Dart_0", records[0].LevelGamingDart);
        Assert.Null(records[1].ItemDart);
        Assert.Empty(store.RecordsOf(b.UserId));
    }

    [SkippableFact]
    public void Counts_FollowTheDayRange_BothEndsIncluded()
    {
        using var store = NewStore();
        store.Migrate();
        var u1 = store.CreateAccount("P1", "h", "d", "b").UserId;
        var u2 = store.CreateAccount("P2", "h", "d", "b").UserId;
        // Records are dated by the store's clock, so the helper moves that clock before adding.
        // Two seconds before midnight UTC is a time that a range ending at the start of its last
        // day would lose.
        void At(string day, long user, string id, string? dart = null)
        {
            store.Time = new FakeTimeProvider(DateTimeOffset.Parse(day + "T23:59:58Z", System.Globalization.CultureInfo.InvariantCulture));
            store.AddRecord(Rec(user, id, dart));
        }
        At("2026-03-01", u1, "Level_1_Play");
        At("2026-03-02", u1, "Level_1_Play");
        At("2026-03-02", u2, "Level_1_Play");
        At("2026-03-02", u2, "Pause_Backtoindex", "Level_1_Gaming_Dart_0");
        At("2026-03-02", u2, "Pause_Backtoindex");
        At("2026-03-03", u1, "Level_1_Victory");

        var c = store.CountRecords(new DateOnly(2026, 3, 2), new DateOnly(2026, 3, 3));
        // Level_1_Play was recorded three times, but the one on 1 March lies before the range.
        Assert.Equal(2, c.ByEvent["Level_1_Play"]);
        Assert.Equal(1, c.ByEvent["Level_1_Victory"]);
        Assert.Equal(2, c.ByEvent["Pause_Backtoindex"]);
        // Both quits count as events, but only the one that carries a level snapshot can be put
        // down to a level.
        Assert.Equal(1, Assert.Single(c.QuitsByLevelSnapshot).Value);
        // Players are counted once a day: 2 March has four records from two players, so the result
        // is 2.
        Assert.Equal([(new DateOnly(2026, 3, 2), 2L), (new DateOnly(2026, 3, 3), 1L)], c.DailyPlayers);
        // A range without records gives empty counts and no error.
        Assert.Empty(store.CountRecords(new DateOnly(2026, 3, 4), new DateOnly(2026, 3, 9)).ByEvent);
    }

    [SkippableFact]
    public void Sessions_EndAtTheirTime_OrAtTheNextLogin_AndCleaningRemovesWhatIsPast()
    {
        using var store = NewStore();
        store.Migrate();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        store.Time = clock;
        var a = store.CreateAccount("P1", "h", "d", "b").UserId;
        var b = store.CreateAccount("P2", "h", "d", "b").UserId;
        // The clock stands at 12:00, so a1 would run until 13:00 and b1 until 15:00.
        store.StartSession("a1", a, clock.GetUtcNow().UtcDateTime.AddHours(1));
        store.StartSession("b1", b, clock.GetUtcNow().UtcDateTime.AddHours(3));
        store.AddRecord(Rec(a, "Old"));
        // A new login ends the player's earlier session at once, although a1 still had an hour to
        // run. The session of the other player is untouched.
        store.StartSession("a2", a, clock.GetUtcNow().UtcDateTime.AddHours(1));
        Assert.Equal((null, (long?)a, (long?)b), (store.FindSessionUser("a1"), store.FindSessionUser("a2"), store.FindSessionUser("b1")));

        // It is now 14:00: a2 ended at 13:00 and b1 has an hour left.
        clock.Advance(TimeSpan.FromHours(2));
        store.AddRecord(Rec(a, "New"));
        Assert.Equal((null, (long?)b), (store.FindSessionUser("a2"), store.FindSessionUser("b1")));
        // a2 is past its time; records from before the cut-off go, the one after stays.
        Assert.Equal((1, 1), store.Clean(clock.GetUtcNow().UtcDateTime.AddHours(-1)));
        Assert.Equal(["New"], store.RecordsOf(a).Select(r => r.EventId));
        // Without a cut-off no record is too old, and b1 is still running, so nothing is removed.
        Assert.Equal((0, 0), store.Clean(null));
        Assert.Equal(b, store.FindSessionUser("b1"));
    }

    [SkippableFact]
    public void AFailingUpgrade_LeavesTheSchemaAsItWas_AndSaysWhichScript()
    {
        using (var store = NewStore()) store.Migrate();
        // Taken after a good upgrade and before the broken one, as the state that the failure must
        // restore.
        var tables = Tables();
        var applied = ScriptsApplied();
        using (var store = NewStore()) store.CreateAccount("P1", "h", "d", "b");

        // The first statement would work alone and the second cannot. The table half_done may
        // therefore only be absent afterwards if the whole script is rolled back.
        using var broken = NewStore([new SqlScript("9999_broken.sql", "CREATE TABLE half_done (x integer); ALTER TABLE no_such_table ADD COLUMN y integer;")]);
        var e = Assert.Throws<MigrationException>(broken.Migrate);
        Assert.Contains("9999_broken.sql", e.Message);
        Assert.Contains("schema was left as it was", e.Message);
        // Compared as sets, so the order in which the database lists its objects does not matter.
        Assert.Equal(tables, Tables());
        Assert.Equal(applied, ScriptsApplied());
        // The store whose upgrade failed must still be able to read the data written before it.
        Assert.NotNull(broken.FindAccount("P1"));
    }
}

public sealed class SqliteStoreTests : StoreContract
{
    /// <summary>
    /// A fresh name per instance keeps tests that run at the same time out of each other's
    /// database.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "hopfall-store-tests", Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(folder, "s.db");

    protected override SqlGameStore NewStore(IReadOnlyList<SqlScript>? extra = null) => new SqliteGameStore(DbPath) { ExtraScripts = extra ?? [] };

    /// <summary>
    /// Uses a connection of its own, apart from the store under test. The cast works for integer
    /// results only, since SQLite hands those back as long; NULL or text would throw.
    /// </summary>
    long Scalar(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + DbPath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    protected override IReadOnlySet<string> Tables()
    {
        using var c = new SqliteConnection("Data Source=" + DbPath);
        c.Open();
        using var cmd = c.CreateCommand();
        // Indexes are listed too, so one left behind by a failed script shows up as a difference.
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type IN ('table', 'index')";
        using var r = cmd.ExecuteReader();
        var set = new HashSet<string>();
        while (r.Read()) set.Add(r.GetString(0));
        return set;
    }

    protected override long ScriptsApplied() => Scalar("SELECT COUNT(*) FROM SchemaVersions");

    public override void Dispose()
    {
        // Pooled connections keep the database file open, and on Windows an open file cannot be
        // deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        // Cleaning up is best effort. A folder that was never created ends here as well, because
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

[Collection(PostgresTestServer.Collection)]
public sealed class PostgresStoreTests : StoreContract
{
    /// <summary>
    /// Connection string of this test's own database, or null when no PostgreSQL server is
    /// available.
    /// </summary>
    readonly string? db;

    public PostgresStoreTests()
    {
        // Without a server the constructor only leaves db null. The test is reported as skipped
        // later, from NewStore.
        if (PostgresTestServer.Admin != null) db = PostgresTestServer.CreateDatabase();
    }

    protected override SqlGameStore NewStore(IReadOnlyList<SqlScript>? extra = null)
    {
        // Must come before db is used: it ends the test as skipped when there is no server, which
        // is why the shared tests are marked SkippableFact.
        PostgresTestServer.SkipUnlessAvailable();
        return new PostgresGameStore(db!) { ExtraScripts = extra ?? [] };
    }

    protected override IReadOnlySet<string> Tables()
    {
        using var c = new Npgsql.NpgsqlConnection(db);
        c.Open();
        // pg_class lists indexes and sequences besides tables, so leftovers of those kinds are
        // noticed as well.
        using var cmd = new Npgsql.NpgsqlCommand("SELECT relname FROM pg_class JOIN pg_namespace n ON n.oid = relnamespace WHERE nspname = 'public'", c);
        using var r = cmd.ExecuteReader();
        var set = new HashSet<string>();
        while (r.Read()) set.Add(r.GetString(0));
        return set;
    }

    protected override long ScriptsApplied() => PostgresTestServer.Scalar(db!, "SELECT COUNT(*) FROM schemaversions");

    public override void Dispose()
    {
        // Runs after a skipped test too, when there is no database to drop.
        if (db != null) PostgresTestServer.DropDatabase(db);
    }
}

/// <summary>A server whose schema upgrade fails does not start, says why, and leaves the file as it found it.</summary>
public sealed class MigrationStopTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "hopfall-store-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void AServerProcessWhoseUpgradeFails_StopsWithAClearMessage()
    {
        var path = Path.Combine(folder, "s.db");
        using (var store = new SqliteGameStore(path)) store.Migrate();
        // Describes the database as one string: the SQL of its objects, then the names of the
        // applied scripts. group_concat passes over objects without SQL text, such as automatic
        // indexes.
        string Schema()
        {
            using var c = new SqliteConnection("Data Source=" + path);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT group_concat(sql, ';') FROM sqlite_master; ";
            var s = (string)cmd.ExecuteScalar()!;
            cmd.CommandText = "SELECT group_concat(ScriptName) FROM SchemaVersions";
            return s + "|" + cmd.ExecuteScalar();
        }
        // The second upgrade looks not yet applied, but its columns are there: running it again fails half-way.
        using (var c = new SqliteConnection("Data Source=" + path))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM SchemaVersions WHERE ScriptName LIKE '%0002_%'";
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        // Taken after the row was deleted, so the failed start must not list the second script as
        // applied either.
        var before = Schema();

        // Start is expected to throw with the server's own message in the exception. Dispose is
        // reached only if the server starts after all, so that it does not keep running.
        var e = Assert.Throws<InvalidOperationException>(() =>
            Hopfall.Server.ServerProcess.Start(new Dictionary<string, string> { ["HttpPort"] = "0", ["DatabasePath"] = path }, TimeSpan.FromSeconds(60)).Dispose());
        Assert.Contains("Hopfall server stopped: database migration failed in Hopfall.Server.Storage.Migrations.0002_record_day_and_request_key.sql", e.Message);
        Assert.Contains("the schema was left as it was", e.Message);
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Schema());
    }
}

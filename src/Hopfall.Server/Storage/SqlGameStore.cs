/*
 * Holds the SQL for accounts, sessions and event records that the database-specific stores share.
 * A derived store supplies open connections, its form of days and times, and its way of queuing
 * and starting writes; the methods here open a connection per call and build statements through
 * Command. Write methods first wait for WriteTurnAsync and keep the turn until they return.
 * Migrate has to run before the rest, since it reaches Upgrade, which creates the schema and then
 * makes sure the totals exist. AddRecordAsync ties records to totals by folding each new record in
 * its own transaction.
 */
using System.Data.Common;
using System.Globalization;
using DbUp.Builder;
using DbUp.Engine;

namespace Hopfall.Server.Storage;

/// <summary>The statements both stores share; every value goes in as a parameter.</summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>The clock records, accounts and sessions are stamped and judged with.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// Expiry checks, creation times and record days all go through here, so a test that sets Time
    /// moves them together.
    /// </summary>
    DateTime Now() => Time.GetUtcNow().UtcDateTime;

    public abstract void Migrate();

    /// <summary>Scripts run after the shipped ones (tests of a failing upgrade).</summary>
    internal IReadOnlyList<SqlScript> ExtraScripts { get; init; } = [];

    /// <summary>Runs the store's versioned scripts (those under <paramref name="folder"/>) in one transaction.</summary>
    protected void Upgrade(UpgradeEngineBuilder to, string folder)
    {
        // The folder is matched anywhere in the resource name, so it should be given with its
        // surrounding dots to keep another folder's scripts out. With one transaction around all
        // scripts, a failure in the last one also undoes those before it.
        var upgrade = to
            .WithScriptsEmbeddedInAssembly(typeof(SqlGameStore).Assembly, name => name.Contains(folder, StringComparison.Ordinal))
            .WithScripts(ExtraScripts)
            .WithTransaction()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        // A failed upgrade stops here, before the totals are touched. EnsureTotals needs the stats
        // tables, so it can only follow a successful run.
        if (!upgrade.Successful) throw new MigrationException(upgrade.ErrorScript?.Name, upgrade.Error);
        EnsureTotals();
    }
    public abstract string Describe();
    public abstract void Dispose();

    /// <summary>
    /// Returns a connection that is already open; the caller owns it and disposes it.
    /// </summary>
    protected abstract DbConnection Open();
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);
    /// <summary>Held around each write; a database that takes one writer at a time queues them here, without a thread each.</summary>
    protected virtual ValueTask<IDisposable?> WriteTurnAsync(CancellationToken cancel) => ValueTask.FromResult<IDisposable?>(null);
    /// <summary>A transaction that writes; it holds the write lock from the start where the database has one.</summary>
    protected virtual async ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken cancel) =>
        await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
    /// <summary>A point in time as the schema keeps it.</summary>
    protected abstract object Stamp(DateTime utc);
    /// <summary>A day as the schema keeps it.</summary>
    protected abstract object Day(DateOnly day);
    /// <summary>
    /// Must undo exactly what Day does. The stored form also has to sort in calendar order, because
    /// the queries compare days with &gt;= and &lt;= and take their MAX.
    /// </summary>
    protected abstract DateOnly ReadDay(DbDataReader r, int column);

    /// <summary>
    /// ADO.NET wants DBNull for an SQL NULL, since a plain null can count as a value that was not
    /// set. The name is given without the @ that the SQL text uses.
    /// </summary>
    static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    /// <summary>
    /// The caller disposes the command and, inside a transaction, sets its Transaction. The SQL
    /// goes in as it stands; values belong in the parameters.
    /// </summary>
    DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) Add(cmd, name, value);
        return cmd;
    }

    /// <summary>
    /// The database picks the user id and RETURNING hands it back from the insert itself, so no
    /// second query is needed. The rest of the Account is made from the arguments, not read back.
    /// </summary>
    public async Task<Account> CreateAccountAsync(string passportId, string passwordHash, string deviceId, string branchServer, CancellationToken cancel = default)
    {
        using var turn = await WriteTurnAsync(cancel).ConfigureAwait(false);
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, "INSERT INTO accounts (passport_id, password_hash, device_id, branch_server, created_utc) VALUES (@p, @h, @d, @b, @t) RETURNING user_id;",
            ("p", passportId), ("h", passwordHash), ("d", deviceId), ("b", branchServer), ("t", Stamp(Now())));
        var id = Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
        return new Account(id, passportId, passwordHash, deviceId, branchServer);
    }

    /// <summary>
    /// Gives null when no account has this passport id, so a caller can tell an unknown account
    /// from a failing database, which throws.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string passportId, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT user_id, passport_id, password_hash, device_id, branch_server FROM accounts WHERE passport_id = @p;", ("p", passportId));
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await r.ReadAsync(cancel).ConfigureAwait(false) ? new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    }

    /// <summary>
    /// Leaves a user with one session: the old ones are deleted before the new one goes in, so
    /// signing in on a second device ends the session on the first. Both steps share a transaction,
    /// so if the insert fails the old session is still there.
    /// </summary>
    public async Task StartSessionAsync(string sessionId, long userId, DateTime expiresUtc, CancellationToken cancel = default)
    {
        using var turn = await WriteTurnAsync(cancel).ConfigureAwait(false);
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var end = Command(c, "DELETE FROM sessions WHERE user_id = @u;", ("u", userId)))
        {
            end.Transaction = tx;
            await end.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var cmd = Command(c, "INSERT INTO sessions (session_id, user_id, created_utc, expires_utc) VALUES (@s, @u, @t, @x);",
            ("s", sessionId), ("u", userId), ("t", Stamp(Now())), ("x", Stamp(expiresUtc))))
        {
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // Leaving the method before this line disposes the transaction without a commit, which
        // rolls the delete back.
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the user while the session is still running. A session that expires exactly now is
    /// already over, which matches the &lt;= in CleanAsync: a session is either usable or ready to
    /// be deleted. Comparing in SQL relies on Stamp giving values that sort in time order.
    /// </summary>
    public async Task<long?> FindSessionUserAsync(string sessionId, CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT user_id FROM sessions WHERE session_id = @s AND expires_utc > @t;", ("s", sessionId), ("t", Stamp(Now())));
        var id = await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        // An unknown and an expired session both give no row and so null; the caller cannot tell
        // them apart.
        return id is null or DBNull ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Deletes expired sessions and, if a limit is given, older records, and returns how many of
    /// each went. The two deletes share no transaction, so the first stands even if the second
    /// fails. The stats tables are not touched, so totals go on counting the records deleted here
    /// until a rebuild.
    /// </summary>
    public async Task<(int Sessions, int Records)> CleanAsync(DateTime? recordsBeforeUtc, CancellationToken cancel = default)
    {
        using var turn = await WriteTurnAsync(cancel).ConfigureAwait(false);
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        int sessions, records = 0;
        await using (var cmd = Command(c, "DELETE FROM sessions WHERE expires_utc <= @t;", ("t", Stamp(Now()))))
            sessions = await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        // With no limit no record is deleted and the count stays 0. A record received exactly at
        // the limit is kept.
        if (recordsBeforeUtc is { } before)
            await using (var cmd = Command(c, "DELETE FROM event_records WHERE received_utc < @t;", ("t", Stamp(before))))
                records = await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return (sessions, records);
    }

    /// <summary>
    /// Stores a record and folds it into the totals, or returns false if its request key was stored
    /// before, so a client may send the same request again without being counted twice. Records
    /// without a key do not clash, because NULLs count as distinct in a unique index.
    /// </summary>
    public async Task<bool> AddRecordAsync(EventRecord e, string? requestKey = null, CancellationToken cancel = default)
    {
        using var turn = await WriteTurnAsync(cancel).ConfigureAwait(false);
        // Read once, after the turn is granted, and used for the time, the day and the fold. A
        // second reading just after midnight could put the record on one day and its totals on
        // another.
        var now = Now();
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var t = await BeginWriteAsync(c, cancel).ConfigureAwait(false);
        await using var cmd = Command(c, """
            INSERT INTO event_records (user_id, event_id, username_device, refill, coins, item_dart, item_boom, item_lodestone,
                level_gaming_dart, level_gaming_boom, level_gaming_lodestone, sub_json, received_utc, received_day, request_key)
            VALUES (@u, @e, @ud, @r, @c, @d, @b, @l, @gd, @gb, @gl, @j, @t, @day, @k)
            ON CONFLICT (request_key) DO NOTHING;
            """,
            ("u", e.UserId), ("e", e.EventId), ("ud", e.UsernameDevice), ("r", e.Refill), ("c", e.Coins), ("d", e.ItemDart),
            ("b", e.ItemBoom), ("l", e.ItemLodestone), ("gd", e.LevelGamingDart), ("gb", e.LevelGamingBoom), ("gl", e.LevelGamingLodestone),
            ("j", e.SubJson), ("t", Stamp(now)), ("day", Day(DateOnly.FromDateTime(now))), ("k", requestKey));
        cmd.Transaction = t;
        // No row inserted means the key was already there. Returning here skips the fold, and the
        // uncommitted transaction is rolled back as it is disposed.
        if (await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 0) return false;
        // The page's totals move with the record or not at all.
        await FoldRecordAsync(c, t, e.UserId, e.EventId, now, cancel).ConfigureAwait(false);
        await t.CommitAsync(cancel).ConfigureAwait(false);
        return true;
    }

    // The same, waited for: for tools, tests and code that has no request thread to give back.
    public Account CreateAccount(string passportId, string passwordHash, string deviceId, string branchServer) =>
        CreateAccountAsync(passportId, passwordHash, deviceId, branchServer).GetAwaiter().GetResult();
    public Account? FindAccount(string passportId) => FindAccountAsync(passportId).GetAwaiter().GetResult();
    public void StartSession(string sessionId, long userId, DateTime expiresUtc) => StartSessionAsync(sessionId, userId, expiresUtc).GetAwaiter().GetResult();
    public long? FindSessionUser(string sessionId) => FindSessionUserAsync(sessionId).GetAwaiter().GetResult();
    public (int Sessions, int Records) Clean(DateTime? recordsBeforeUtc) => CleanAsync(recordsBeforeUtc).GetAwaiter().GetResult();
    public bool AddRecord(EventRecord e, string? requestKey = null) => AddRecordAsync(e, requestKey).GetAwaiter().GetResult();

    /// <summary>
    /// Opens a connection and runs a trivial query, so success shows that the database answers.
    /// Failure comes out as an exception, not as a return value.
    /// </summary>
    public async Task PingAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT 1;");
        await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the user's records in stored order, or an empty list if there are none.
    /// </summary>
    public IReadOnlyList<EventRecord> RecordsOf(long userId)
    {
        using var c = Open();
        using var cmd = Command(c, """
            SELECT user_id, event_id, username_device, refill, coins, item_dart, item_boom, item_lodestone,
                level_gaming_dart, level_gaming_boom, level_gaming_lodestone, sub_json
            FROM event_records WHERE user_id = @u ORDER BY id;
            """, ("u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<EventRecord>();
        // For the columns that may be NULL; GetString would throw on them. The indexes follow the
        // order of the SELECT list.
        string? S(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        while (r.Read())
            list.Add(new EventRecord(r.GetInt64(0), r.GetString(1), S(2), S(3), S(4), S(5), S(6), S(7), S(8), S(9), S(10), r.GetString(11)));
        return list;
    }

    /// <summary>
    /// Counts per event, quits per level and active players per day, with both end days included.
    /// Events and active players come from the totals, while quits are counted from the records
    /// themselves and so cover only those not yet cleaned away.
    /// </summary>
    public RecordCounts CountRecords(DateOnly first, DateOnly last)
    {
        var range = new (string Name, object? Value)[] { ("a", Day(first)), ("z", Day(last)) };
        using var c = Open();
        var byEvent = new Dictionary<string, long>(StringComparer.Ordinal);
        using (var cmd = Command(c, "SELECT event_id, SUM(records) FROM stats_event_day WHERE day >= @a AND day <= @z GROUP BY event_id;", range))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) byEvent[r.GetString(0)] = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        // Leaving a level through the pause view carries no level number; the snapshot of the level in play does.
        var quits = new Dictionary<string, long>(StringComparer.Ordinal);
        // Records without a snapshot are left out, as they cannot be put to a level. The keys are
        // the snapshot text as stored, not parsed numbers.
        using (var cmd = Command(c, "SELECT level_gaming_dart, COUNT(*) FROM event_records WHERE received_day >= @a AND received_day <= @z AND event_id = 'Pause_Backtoindex' AND level_gaming_dart IS NOT NULL GROUP BY level_gaming_dart;", range))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) quits[r.GetString(0)] = r.GetInt64(1);
        // In day order; a day without activity has no entry.
        var daily = new List<(DateOnly, long)>();
        using (var cmd = Command(c, "SELECT day, SUM(active_players) FROM stats_day WHERE day >= @a AND day <= @z GROUP BY day ORDER BY day;", range))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) daily.Add((ReadDay(r, 0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture)));
        return new RecordCounts(byEvent, quits, daily);
    }
}

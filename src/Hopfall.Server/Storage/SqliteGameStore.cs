using System.Data.Common;
using System.Globalization;
using DbUp;
using Microsoft.Data.Sqlite;

namespace Hopfall.Server.Storage;

/// <summary>The store in one SQLite file (WAL): one machine.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string connectionString;
    readonly string path;

    public SqliteGameStore(string path)
    {
        this.path = path;
        // SQLite creates a missing file but not a missing directory, so the directory is made
        // first.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Default,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override void Migrate()
    {
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        Upgrade(DeployChanges.To.SqliteDatabase(connectionString).WithScript(SqliteRecordDayRequired.Name, new SqliteRecordDayRequired()), ".Storage.Migrations.");
    }

    public override string Describe() => "SQLite " + Path.GetFullPath(path);

    // In WAL mode NORMAL keeps the file consistent and only syncs at checkpoints.
    const string ConnectionPragmas = "PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;";

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = ConnectionPragmas;
        cmd.ExecuteNonQuery();
        return c;
    }

    // SQLite writes one at a time and its calls block: writers wait here asynchronously rather than on the
    // file lock, which would hold a pool thread each and starve a burst of requests.
    readonly SemaphoreSlim writeTurn = new(1, 1);

    /// <summary>
    /// The caller must dispose the result to let the next writer in. A turn cannot be taken twice:
    /// a write method calling another one while holding its turn would wait for itself forever.
    /// Cancelling during the wait throws without using up the turn. RebuildTotals and other
    /// processes do not queue here; they meet these writers at SQLite's own lock.
    /// </summary>
    protected override async ValueTask<IDisposable?> WriteTurnAsync(CancellationToken cancel)
    {
        await writeTurn.WaitAsync(cancel).ConfigureAwait(false);
        return new Turn(writeTurn);
    }

    sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        int done;
        public void Dispose()
        {
            // Releases on the first Dispose only. A second release would throw if the gate were
            // free, or let a second writer in if another held it.
            if (Interlocked.Exchange(ref done, 1) == 0) gate.Release();
        }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(cancel).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = ConnectionPragmas;
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return c;
    }

    /// <summary>
    /// The round-trip format has a fixed width and ends in Z for UTC, so comparing text compares
    /// times. The argument must be of UTC kind: a local time would carry an offset and sort
    /// wrongly.
    /// </summary>
    protected override object Stamp(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);
    /// <summary>
    /// Zero padding keeps text order equal to day order: the 9th is written 09 and sorts before 10.
    /// </summary>
    protected override object Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    protected override DateOnly ReadDay(DbDataReader r, int column) => DateOnly.ParseExact(r.GetString(column), "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// RoundtripKind keeps the Z as UTC instead of turning the time into local time.
    /// </summary>
    protected override DateTime ReadStamp(DbDataReader r, int column) =>
        DateTime.Parse(r.GetString(column), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();

    // Taking the write lock at BEGIN keeps two records of one player (even from two processes) from reading the same totals.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken cancel) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: false));

    /// <summary>
    /// Inserts the rows through one statement whose parameters get new values for each row. Rows
    /// are read from the sequence as they are written, in its order. Table and column names go
    /// straight into the SQL, so they must be names fixed in code.
    /// </summary>
    protected override void BulkInsert(DbConnection c, DbTransaction t, string table, string[] columns, IEnumerable<object?[]> rows)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = "INSERT INTO " + table + " (" + string.Join(", ", columns) + ") VALUES (" + string.Join(", ", columns.Select((_, i) => "@p" + i)) + ");";
        var ps = columns.Select((_, i) => { var p = cmd.CreateParameter(); p.ParameterName = "@p" + i; cmd.Parameters.Add(p); return p; }).ToArray();
        // Compiles the statement once, ahead of the loop, instead of leaving it to the first row.
        cmd.Prepare();
        foreach (var row in rows)
        {
            // Values are matched to columns by position, so a row shorter than the column list
            // throws. Days and times take the same text form as elsewhere in the store, or later
            // comparisons would fail to match them.
            for (var i = 0; i < ps.Length; i++)
                ps[i].Value = row[i] switch { null => DBNull.Value, DateOnly d => Day(d), DateTime u => Stamp(u), var v => v };
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Closed connections stay in the pool and keep the file open, so it could not be deleted or
    /// moved on some systems. The pool is found by connection string, which is why a connection
    /// that was never opened is enough to clear it.
    /// </summary>
    public override void Dispose()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}

/// <summary>A schema upgrade that failed and was rolled back.</summary>
public sealed class MigrationException(string? script, Exception? inner)
    : Exception("database migration failed" + (script == null ? "" : " in " + script) + ": " + (inner?.Message ?? "unknown error") + "; the schema was left as it was", inner);

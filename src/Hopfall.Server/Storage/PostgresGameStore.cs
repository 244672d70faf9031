/*
 * Supplies the PostgreSQL side of SqlGameStore: connections, date conversions, locks and bulk
 * loading. The constructor settles the connection string and builds one data source, from which
 * the connections opened here come until Dispose. Advisory locks order work between processes: one
 * held by a session around Migrate, and one per player that lasts as long as a transaction.
 */
using System.Data.Common;
using DbUp;
using Npgsql;
using NpgsqlTypes;

namespace Hopfall.Server.Storage;

/// <summary>The store in a PostgreSQL database that any number of branch servers share.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    // Held while one process upgrades the schema, so servers started together migrate one after another.
    const long MigrationLock = 0x486f7066616c6c;
    readonly NpgsqlDataSource source;
    /// <summary>
    /// The full string with the timeouts filled in, kept because the schema upgrade connects by
    /// string. It can contain a password, so Describe picks out host, port and database only.
    /// </summary>
    readonly string connectionString;

    public PostgresGameStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // A database that is down should cost a request seconds, not the default quarter minute.
        if (!connectionString.Contains("timeout", StringComparison.OrdinalIgnoreCase)) b.Timeout = 5;
        if (!connectionString.Contains("command timeout", StringComparison.OrdinalIgnoreCase)) b.CommandTimeout = 15;
        this.connectionString = b.ConnectionString;
        source = NpgsqlDataSource.Create(this.connectionString);
    }

    public override void Migrate()
    {
        // The lock belongs to this database session, so the connection must stay open through the
        // upgrade and also be the one that unlocks.
        using var guard = source.OpenConnection();
        using (var cmd = new NpgsqlCommand("SELECT pg_advisory_lock(@k);", guard))
        {
            cmd.Parameters.AddWithValue("k", MigrationLock);
            cmd.ExecuteNonQuery();
        }
        try
        {
            Upgrade(DeployChanges.To.PostgresqlDatabase(connectionString), ".Storage.PostgresMigrations.");
        }
        finally
        {
            using var cmd = new NpgsqlCommand("SELECT pg_advisory_unlock(@k);", guard);
            cmd.Parameters.AddWithValue("k", MigrationLock);
            // A failed unlock must not replace an exception from the upgrade. If the session is
            // broken, the server drops the lock when the session ends.
            try { cmd.ExecuteNonQuery(); } catch (NpgsqlException) { }
        }
    }

    public override string Describe()
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
    }

    /// <summary>
    /// The caller owns the connection and must dispose it to return it to the pool.
    /// </summary>
    protected override DbConnection Open() => source.OpenConnection();
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
    /// <summary>
    /// Only marks the value as UTC and does not shift the clock, so callers must pass UTC already;
    /// a local time would be stored hours off.
    /// </summary>
    protected override object Stamp(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc);
    protected override object Day(DateOnly day) => day;
    protected override DateOnly ReadDay(DbDataReader r, int column) => r.GetFieldValue<DateOnly>(column);

    protected override DateTime ReadStamp(DbDataReader r, int column) => DateTime.SpecifyKind(r.GetDateTime(column), DateTimeKind.Utc);
    /// <summary>
    /// The lock ends with the transaction and has no unlock call, so take it before reading what it
    /// should protect. Transactions for the same user then run one after another, even from
    /// different servers.
    /// </summary>
    protected override async Task LockPlayerAsync(DbConnection c, DbTransaction t, long userId, CancellationToken cancel)
    {
        // User ids are far below the migration lock's key, so the two never meet.
        await using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@u);", (NpgsqlConnection)c, (NpgsqlTransaction)t);
        cmd.Parameters.AddWithValue("u", userId);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Table and column names go into the SQL text unquoted, so they must come from code, not from
    /// input. Values in a row must follow the order of columns.
    /// </summary>
    protected override void BulkInsert(DbConnection c, DbTransaction t, string table, string[] columns, IEnumerable<object?[]> rows)
    {
        using var copy = ((NpgsqlConnection)c).BeginBinaryImport("COPY " + table + " (" + string.Join(", ", columns) + ") FROM STDIN (FORMAT BINARY)");
        foreach (var row in rows)
        {
            copy.StartRow();
            foreach (var v in row)
            {
                // Binary COPY does no conversion, so the value's runtime type must fit the column:
                // an int is written as a 4-byte integer and does not suit a bigint column.
                switch (v)
                {
                    case null: copy.WriteNull(); break;
                    case long l: copy.Write(l, NpgsqlDbType.Bigint); break;
                    case int i: copy.Write(i, NpgsqlDbType.Integer); break;
                    case string s: copy.Write(s, NpgsqlDbType.Text); break;
                    case DateOnly d: copy.Write(d, NpgsqlDbType.Date); break;
                    case DateTime u: copy.Write(DateTime.SpecifyKind(u, DateTimeKind.Utc), NpgsqlDbType.TimestampTz); break;
                    default: throw new ArgumentException("no column type for " + v.GetType().Name);
                }
            }
        }
        // Without this call, as when a row throws, disposing the importer cancels the copy and
        // none of its rows are kept.
        copy.Complete();
    }

    public override void Dispose() => source.Dispose();
}

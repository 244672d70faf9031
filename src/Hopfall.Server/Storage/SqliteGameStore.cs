using System.Globalization;
using DbUp;
using Microsoft.Data.Sqlite;

namespace Hopfall.Server.Storage;

/// <summary>The store in one SQLite file (WAL), every statement parameterised.</summary>
public sealed class SqliteGameStore : IGameStore
{
    readonly string connectionString;

    public SqliteGameStore(string path)
    {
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

    public void Migrate()
    {
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        var upgrade = DeployChanges.To.SqliteDatabase(connectionString)
            .WithScriptsEmbeddedInAssembly(typeof(SqliteGameStore).Assembly, name => name.Contains(".Storage.Migrations.", StringComparison.Ordinal))
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        if (!upgrade.Successful) throw new InvalidOperationException("database migration failed: " + upgrade.Error?.Message, upgrade.Error);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // In WAL mode NORMAL keeps the file consistent and only syncs at checkpoints.
        cmd.CommandText = "PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;";
        cmd.ExecuteNonQuery();
        return c;
    }

    static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    public Account CreateAccount(string passportId, string passwordHash, string deviceId, string branchServer)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO accounts (passport_id, password_hash, device_id, branch_server, created_utc) VALUES ($p, $h, $d, $b, $t) RETURNING user_id;";
        cmd.Parameters.AddWithValue("$p", passportId);
        cmd.Parameters.AddWithValue("$h", passwordHash);
        cmd.Parameters.AddWithValue("$d", deviceId);
        cmd.Parameters.AddWithValue("$b", branchServer);
        cmd.Parameters.AddWithValue("$t", Now());
        var id = (long)cmd.ExecuteScalar()!;
        return new Account(id, passportId, passwordHash, deviceId, branchServer);
    }

    public Account? FindAccount(string passportId)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT user_id, passport_id, password_hash, device_id, branch_server FROM accounts WHERE passport_id = $p;";
        cmd.Parameters.AddWithValue("$p", passportId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    }

    public void CreateSession(string sessionId, long userId)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO sessions (session_id, user_id, created_utc) VALUES ($s, $u, $t);";
        cmd.Parameters.AddWithValue("$s", sessionId);
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$t", Now());
        cmd.ExecuteNonQuery();
    }

    public long? FindSessionUser(string sessionId)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT user_id FROM sessions WHERE session_id = $s;";
        cmd.Parameters.AddWithValue("$s", sessionId);
        return cmd.ExecuteScalar() is long id ? id : null;
    }

    public void AddRecord(EventRecord e)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO event_records (user_id, event_id, username_device, refill, coins, item_dart, item_boom, item_lodestone,
                level_gaming_dart, level_gaming_boom, level_gaming_lodestone, sub_json, received_utc)
            VALUES ($u, $e, $ud, $r, $c, $d, $b, $l, $gd, $gb, $gl, $j, $t);
            """;
        cmd.Parameters.AddWithValue("$u", e.UserId);
        cmd.Parameters.AddWithValue("$e", e.EventId);
        cmd.Parameters.AddWithValue("$ud", (object?)e.UsernameDevice ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$r", (object?)e.Refill ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$c", (object?)e.Coins ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$d", (object?)e.ItemDart ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$b", (object?)e.ItemBoom ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$l", (object?)e.ItemLodestone ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$gd", (object?)e.LevelGamingDart ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$gb", (object?)e.LevelGamingBoom ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$gl", (object?)e.LevelGamingLodestone ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$j", e.SubJson);
        cmd.Parameters.AddWithValue("$t", Now());
        cmd.ExecuteNonQuery();
    }

    public IReadOnlyList<EventRecord> RecordsOf(long userId)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT user_id, event_id, username_device, refill, coins, item_dart, item_boom, item_lodestone,
                level_gaming_dart, level_gaming_boom, level_gaming_lodestone, sub_json
            FROM event_records WHERE user_id = $u ORDER BY id;
            """;
        cmd.Parameters.AddWithValue("$u", userId);
        using var r = cmd.ExecuteReader();
        var list = new List<EventRecord>();
        string? S(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        while (r.Read())
            list.Add(new EventRecord(r.GetInt64(0), r.GetString(1), S(2), S(3), S(4), S(5), S(6), S(7), S(8), S(9), S(10), r.GetString(11)));
        return list;
    }

    public void Dispose()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}

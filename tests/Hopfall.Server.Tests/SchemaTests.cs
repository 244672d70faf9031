/*
 * Checks that the SQLite and PostgreSQL stores migrate to matching schemas, that an older SQLite
 * file survives migration with its rows, and that game and server agree on the wire format. Sqlite
 * and Postgres read the two catalogs into one shape, table name to ordered columns with
 * nullability, so that the results compare directly. The old-file test runs the first two scripts
 * by hand, has MarkApplied journal them and then lets Migrate do the rest. Those database tests
 * work on a file in a folder made per test; WireContractTests needs no database.
 */
using Hopfall.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Hopfall.Tests;

/// <summary>The two stores' scripts make the same schema, and an old SQLite file is brought up to it with its data.</summary>
[Collection(PostgresTestServer.Collection)]
public sealed class SchemaTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "hopfall-schema-tests", Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(folder, "s.db");

    public SchemaTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections keep the file open, which on Windows would stop the folder from being
        // deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // Table → its columns in order, each with whether it may be null.
    static SortedDictionary<string, List<(string Column, bool Nullable)>> Sqlite(string path)
    {
        using var c = new SqliteConnection("Data Source=" + path);
        c.Open();
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            // Leaves out SQLite's internal tables, such as the sqlite_sequence that AUTOINCREMENT
            // creates, and the migration journal, which is not part of the game's schema.
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' AND name <> 'SchemaVersions'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        // Ordinal order does not depend on the machine's culture, and both readers use it, so
        // their Keys line up one by one.
        var schema = new SortedDictionary<string, List<(string, bool)>>(StringComparer.Ordinal);
        foreach (var t in tables)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA table_info({t})";
            using var r = cmd.ExecuteReader();
            var cols = new List<(string, bool)>();
            // A primary key column is never null, though SQLite does not mark it so.
            while (r.Read()) cols.Add((r.GetString(1), r.GetInt64(3) == 0 && r.GetInt64(5) == 0));
            schema[t] = cols;
        }
        return schema;
    }

    static SortedDictionary<string, List<(string Column, bool Nullable)>> Postgres(string db)
    {
        using var c = new Npgsql.NpgsqlConnection(db);
        c.Open();
        // The journal is named in lower case here because PostgreSQL folds unquoted names. Sorting
        // by ordinal_position keeps the columns in the order they were defined, which the
        // comparison relies on.
        using var cmd = new Npgsql.NpgsqlCommand("SELECT table_name, column_name, is_nullable FROM information_schema.columns WHERE table_schema = 'public' AND table_name <> 'schemaversions' ORDER BY table_name, ordinal_position", c);
        using var r = cmd.ExecuteReader();
        var schema = new SortedDictionary<string, List<(string, bool)>>(StringComparer.Ordinal);
        while (r.Read())
        {
            // The first column of a table creates its list; later ones find it and append.
            if (!schema.TryGetValue(r.GetString(0), out var cols)) schema[r.GetString(0)] = cols = new();
            cols.Add((r.GetString(1), r.GetString(2) == "YES"));
        }
        return schema;
    }

    /// <summary>
    /// SkippableFact is needed for the skip below: under a plain Fact the exception that Skip.If
    /// throws would count as a failure.
    /// </summary>
    [SkippableFact]
    public void SqliteAndPostgres_DefineTheSameTablesColumnsAndNulls()
    {
        PostgresTestServer.SkipUnlessAvailable();
        var db = PostgresTestServer.CreateDatabase();
        try
        {
            using (var pg = new PostgresGameStore(db)) pg.Migrate();
            using (var lite = new SqliteGameStore(DbPath)) lite.Migrate();
            var (a, b) = (Sqlite(DbPath), Postgres(db));
            // Table names are compared first, so the lookups in b below cannot miss. Then names,
            // order and nullability must match; column types are not compared.
            Assert.Equal(a.Keys, b.Keys);
            foreach (var table in a.Keys) Assert.True(a[table].SequenceEqual(b[table]), $"{table}: SQLite {string.Join(", ", a[table])} / PostgreSQL {string.Join(", ", b[table])}");
        }
        finally { PostgresTestServer.DropDatabase(db); }
    }

    [Fact]
    public void AnOldSqliteFile_KeepsItsRecords_AndTheirDayBecomesRequired()
    {
        // A file as the first two scripts left it, with a record from before the day column was filled in.
        using (var c = new SqliteConnection("Data Source=" + DbPath))
        {
            c.Open();
            var assembly = typeof(SqliteGameStore).Assembly;
            // Picks the embedded scripts whose number starts with 000. The zero padding makes a
            // plain string sort follow the script numbers, so the first two are the oldest.
            foreach (var name in assembly.GetManifestResourceNames().Where(n => n.Contains(".Storage.Migrations.000", StringComparison.Ordinal)).Order().Take(2))
            {
                using var text = new StreamReader(assembly.GetManifestResourceStream(name)!);
                using var script = c.CreateCommand();
                script.CommandText = text.ReadToEnd();
                script.ExecuteNonQuery();
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO accounts (passport_id, password_hash, device_id, branch_server, created_utc) VALUES ('P1', 'h', 'd', 'b', '2026-01-01T00:00:00Z');
                INSERT INTO event_records (user_id, event_id, sub_json, received_utc, received_day, request_key) VALUES (1, 'Old_Day', '{}', '2026-01-02T10:00:00.0000000Z', NULL, 'k1');
                INSERT INTO event_records (user_id, event_id, sub_json, received_utc, received_day, request_key) VALUES (1, 'With_Day', '{}', '2026-01-03T10:00:00.0000000Z', '2026-01-03', 'k2');
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = new SqliteGameStore(DbPath);
        // Journaled as a server of old would have.
        MarkApplied(2);
        // The journal must be written before this call; without it Migrate would take the first
        // two scripts as new and run them on tables that already exist.
        store.Migrate();
        Assert.Equal(["Old_Day", "With_Day"], store.RecordsOf(1).Select(r => r.EventId));
        // The row stored with a NULL day is found under 2026-01-02, the day taken from its
        // received_utc of 10:00 that morning. The range covers that one day, so a single entry
        // comes back.
        Assert.Equal(new DateOnly(2026, 1, 2), Assert.Single(store.CountRecords(new DateOnly(2026, 1, 2), new DateOnly(2026, 1, 2)).DailyPlayers).Day);
        // Key k2 belongs to a migrated row, so adding a record with it returns false: protection
        // against repeated requests covers the old rows too.
        Assert.False(store.AddRecord(new EventRecord(1, "With_Day", null, null, null, null, null, null, null, null, null, "{}"), "k2"));
        // False means not nullable: the column that could hold NULL in the old file is now
        // required.
        Assert.Contains(("received_day", false), Sqlite(DbPath)["event_records"]);
        Assert.Contains("event_records_day_user", Indexes());
    }

    /// <summary>
    /// Creates the journal by hand and enters the first scripts with the same name query that ran
    /// them, so the names entered are those of the scripts already applied.
    /// </summary>
    void MarkApplied(int count)
    {
        using var c = new SqliteConnection("Data Source=" + DbPath);
        c.Open();
        using var cmd = c.CreateCommand();
        var names = typeof(SqliteGameStore).Assembly.GetManifestResourceNames().Where(n => n.Contains(".Storage.Migrations.000", StringComparison.Ordinal)).Order().Take(count);
        cmd.CommandText = "CREATE TABLE SchemaVersions (SchemaVersionID INTEGER CONSTRAINT PK_SchemaVersions_SchemaVersionID PRIMARY KEY AUTOINCREMENT NOT NULL, ScriptName TEXT NOT NULL, Applied DATETIME NOT NULL);"
            + string.Concat(names.Select(n => $"INSERT INTO SchemaVersions (ScriptName, Applied) VALUES ('{n}', '2026-01-01 00:00:00');"));
        cmd.ExecuteNonQuery();
    }

    List<string> Indexes()
    {
        using var c = new SqliteConnection("Data Source=" + DbPath);
        c.Open();
        using var cmd = c.CreateCommand();
        // SQLite may list automatic indexes here as well, so the caller looks for one name and
        // does not compare the whole list.
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'index' AND tbl_name = 'event_records'";
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }
}

/// <summary>The game and the server read the wire from one contract.</summary>
public sealed class WireContractTests
{
    [Fact]
    public void TheSnapshot_IsWrittenWithTheSharedMembersInOrder_AndAnswersReadBackByTheSharedLayouts()
    {
        // Only two members are set, yet the expected names are the full list: unset members must
        // be written too, and in the shared order.
        var json = new EventSub { Username_Device = "u", Level_Gaming_Dart = "d" }.ToJson();
        using (var doc = System.Text.Json.JsonDocument.Parse(json))
            Assert.Equal(Hopfall.Protocol.SnapshotMembers.All, doc.RootElement.EnumerateObject().Select(p => p.Name));

        // Written with the shared login layout and then decoded by the game's own Action21004, so
        // a field moved on one side alone would surface as a wrong value or a failed decode.
        var body = Hopfall.Protocol.AnswerLayouts.Write(Hopfall.Protocol.AnswerLayouts.Login, "s", "7", 0, "t", 3, "P", "", "", "");
        var reader = new NetReader(new DefaultHeadFormater());
        reader.SetBuffer(body);
        var action = new Action21004();
        Assert.True(action.TryDecodePackage(reader));
        var result = action.GetResponseData()!;
        Assert.Equal(("s", "7", 3, "P"), (result["SessionID"], result["UserID"], result["GuideID"], result["PassportId"]));
        Assert.Equal(MessageDefine.BS_Login, Hopfall.Protocol.WireActions.Login);
    }
}

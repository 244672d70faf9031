using System.Data;
using System.Text.RegularExpressions;
using DbUp.Engine;

namespace Hopfall.Server.Storage;

/// <summary>
/// Makes event_records.received_day NOT NULL in SQLite, as it is in PostgreSQL. SQLite cannot change a column
/// in place, so the table is rebuilt from its own current definition: columns added by any script before this
/// one come along, and so do its indexes.
/// </summary>
sealed partial class SqliteRecordDayRequired : IScript
{
    public const string Name = "Hopfall.Server.Storage.Migrations.0004a_record_day_required.sql";

    [GeneratedRegex(@"\breceived_day\s+TEXT\b(?!\s+NOT\s+NULL)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NullableDay();
    [GeneratedRegex(@"^\s*CREATE\s+TABLE\s+""?event_records""?", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TableHead();

    public string ProvideScript(Func<IDbCommand> dbCommandFactory)
    {
        string table = "";
        var indexes = new List<string>();
        using (var cmd = dbCommandFactory())
        {
            cmd.CommandText = "SELECT type, sql FROM sqlite_master WHERE tbl_name = 'event_records' AND sql IS NOT NULL;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetString(0) == "table") table = r.GetString(1);
                else indexes.Add(r.GetString(1));
        }
        var columns = new List<string>();
        using (var cmd = dbCommandFactory())
        {
            cmd.CommandText = "PRAGMA table_info(event_records);";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(1));
        }
        if (!NullableDay().IsMatch(table)) return "SELECT 1;";
        var rebuilt = NullableDay().Replace(TableHead().Replace(table, "CREATE TABLE event_records_rebuilt"), "received_day TEXT NOT NULL");
        var select = columns.Select(c => c == "received_day" ? "COALESCE(received_day, substr(received_utc, 1, 10))" : c);
        return rebuilt + ";\n"
            + $"INSERT INTO event_records_rebuilt ({string.Join(", ", columns)}) SELECT {string.Join(", ", select)} FROM event_records;\n"
            + "DROP TABLE event_records;\n"
            + "ALTER TABLE event_records_rebuilt RENAME TO event_records;\n"
            + string.Concat(indexes.Select(i => i + ";\n"));
    }
}

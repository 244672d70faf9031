/*
 * Gives tests throwaway databases on a PostgreSQL server named by environment variables, and stops
 * or starts that server through pg_ctl. A test first calls one of the Skip methods, because what
 * follows takes the variables as set; then it creates a database, hands its connection string to a
 * store and drops it at the end. Stop and Start act on the shared server, so they affect the other
 * databases on it too.
 */
using System.Diagnostics;
using Npgsql;

namespace Hopfall.Tests;

/// <summary>
/// The PostgreSQL server that .ci/run starts (HOPFALL_TEST_POSTGRES, an administrator's connection string).
/// Each test gets a database of its own; without the server the tests that need it skip.
/// </summary>
internal static class PostgresTestServer
{
    /// <summary>The test classes that use the server run one after another (one of them stops it).</summary>
    public const string Collection = "postgres";

    public const string SkipReason = "PostgreSQL tests skipped: HOPFALL_TEST_POSTGRES is not set (.ci/run starts a server and sets it)";
    public const string NoControlReason = "PostgreSQL stop/start tests skipped: HOPFALL_TEST_PG_BIN and HOPFALL_TEST_PG_DATA are not set (.ci/run sets them)";

    /// <summary>
    /// The pattern turns an empty variable into null, so one that is set but blank skips the tests
    /// as an unset one does.
    /// </summary>
    public static string? Admin => Environment.GetEnvironmentVariable("HOPFALL_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
    static string? Bin => Environment.GetEnvironmentVariable("HOPFALL_TEST_PG_BIN") is { Length: > 0 } s ? s : null;
    static string? Data => Environment.GetEnvironmentVariable("HOPFALL_TEST_PG_DATA") is { Length: > 0 } s ? s : null;

    public static void SkipUnlessAvailable() => Skip.If(Admin == null, SkipReason);

    public static void SkipUnlessControllable()
    {
        SkipUnlessAvailable();
        Skip.If(Bin == null || Data == null, NoControlReason);
    }

    /// <summary>A new empty database; its connection string.</summary>
    public static string CreateDatabase()
    {
        // Twelve hex digits after the prefix give a 25-character name of lower-case letters,
        // digits and underscores; it needs no quoting in CREATE DATABASE, which takes no
        // parameters.
        var name = "hopfall_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(Admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(Admin) { Database = name }.ConnectionString;
    }

    public static void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        // Idle pooled connections would still count as users of the database; FORCE then ends the
        // sessions that remain.
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var c = new NpgsqlConnection(Admin);
            c.Open();
            using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }

    public static long Scalar(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Stop() => PgCtl("-m", "fast", "-w", "-t", "30", "stop");
    /// <summary>
    /// With -l the server logs to a file; otherwise it would inherit the redirected pipes, and the
    /// reads in PgCtl would wait as long as the server lives.
    /// </summary>
    public static void Start() => PgCtl("-l", Path.Combine(Path.GetDirectoryName(Data!)!, "server.log"), "-w", "-t", "60", "start");

    static void PgCtl(params string[] args)
    {
        // With a user set, the command becomes runuser -u user -- pg_ctl -D data and the
        // arguments, since pg_ctl refuses to run as root.
        var user = Environment.GetEnvironmentVariable("HOPFALL_TEST_PG_USER");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(user) ? Path.Combine(Bin!, "pg_ctl") : "runuser")
        {
            WorkingDirectory = Path.GetDirectoryName(Data!)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!string.IsNullOrEmpty(user))
            foreach (var a in new[] { "-u", user, "--", Path.Combine(Bin!, "pg_ctl") }) info.ArgumentList.Add(a);
        info.ArgumentList.Add("-D");
        info.ArgumentList.Add(Data!);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are drained while the process runs, so a full pipe cannot block it.
        var said = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        // Longer than the 30 and 60 seconds given to pg_ctl, so its own timeout is reported first.
        Assert.True(p.WaitForExit(90_000), "pg_ctl did not finish");
        Assert.True(p.ExitCode == 0, "pg_ctl " + string.Join(' ', args) + " failed: " + said.Result + err.Result);
    }
}

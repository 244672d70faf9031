/*
 * Compares the store's play report with figures counted directly from a generated history. A test
 * fills a store through Arrive or ImportHistory, and Check reads the report for a date range and
 * sets it against Levels, Sessions and the cohorts it groups itself. The expected side uses plain
 * loops over each player's records and no SQL, so the two share little that could be wrong in the
 * same way. The derived classes supply the database and a way to empty its totals.
 */
using Hopfall.Server.Analytics;
using Hopfall.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Hopfall.Tests;

/// <summary>
/// The page's progression, retention and session numbers on a small made-up history, checked against figures worked
/// out here from the history itself; against SQLite and against a real PostgreSQL server.
/// </summary>
public abstract class PlayAnalyticsContract : IDisposable
{
    /// <summary>
    /// One test calls this twice and expects the second store to find the first one's data, so
    /// within an instance it must open the same database each time.
    /// </summary>
    protected abstract SqlGameStore NewStore();
    public abstract void Dispose();

    static readonly DateOnly Start = new(2026, 5, 1);
    /// <summary>
    /// Both ends count: 1 May to 5 June.
    /// </summary>
    const int Days = 36;

    /// <summary>Odd levels are easy, even ones hard, so that players stop at different places.</summary>
    static List<IReadOnlyList<(string EventId, DateTime Utc)>> History(int players) =>
        SampleHistory.Make(new SampleHistory.Options(players, Days, Start, Seed: 11, WinChance: l => l % 2 == 1 ? 0.8 : 0.35, TopLevel: 12));

    /// <summary>The figures of one level, worked out from each player's own records.</summary>
    sealed record Expected(long Starters, long Winners, long Movers, long Wins, long Losses, long FirstTries, long FirstTryWins, long Lost, List<int> AttemptsToWin);

    static DateOnly Day(DateTime t) => DateOnly.FromDateTime(t);

    /// <summary>
    /// A player belongs to a level when their first record of it falls within a to z. All their
    /// records of that level then count, even those after z. Lost is counted apart from this, over
    /// every player.
    /// </summary>
    static Dictionary<int, Expected> Levels(List<IReadOnlyList<(string EventId, DateTime Utc)>> history, DateOnly a, DateOnly z, int idle)
    {
        var result = new Dictionary<int, Expected>();
        // Runs one past the top level of 12, since winning level 12 can lead to a record of level
        // 13.
        for (var level = 1; level <= 13; level++)
        {
            string play = $"Level_{level}_Play", won = $"Level_{level}_Victory", lost = $"Level_{level}_Failed";
            // The closing underscore keeps Level_1_ from matching Level_12_. A player without the
            // level yields a default tuple whose EventId is null, which the pattern rejects.
            var mine = history.Where(p => p.FirstOrDefault(r => r.EventId.StartsWith($"Level_{level}_", StringComparison.Ordinal)) is { EventId: not null } f
                && Day(f.Utc) >= a && Day(f.Utc) <= z).ToList();
            // No entry is made for a level nobody started, and Check expects the report to leave
            // it out too.
            if (mine.Count == 0) continue;
            var outcomes = mine.Select(p => p.Where(r => r.EventId == won || r.EventId == lost).ToList()).ToList();
            // Counts the plays before the first win: Play, Failed, Play, Victory gives 2. A win
            // with no play recorded before it counts as one attempt.
            var attempts = mine.Where(p => p.Any(r => r.EventId == won))
                .Select(p => Math.Max(1, p.TakeWhile(r => r.EventId != won).Count(r => r.EventId == play))).ToList();
            // A player is lost here when their last level event is a failure on this level and
            // their last record of any kind is at least idle days before z. With z on 5 June and
            // idle 3, they were last seen by 2 June.
            var lostHere = history.Count(p =>
            {
                var lastLevel = p.LastOrDefault(r => r.EventId.StartsWith("Level_", StringComparison.Ordinal) && (r.EventId.EndsWith("_Play") || r.EventId.EndsWith("_Victory") || r.EventId.EndsWith("_Failed")));
                var lastDay = Day(p[^1].Utc);
                return lastLevel.EventId == lost && lastDay >= a && lastDay <= z.AddDays(-idle);
            });
            // A first try is a player with at least one win or loss here, and it is a won one if
            // the earliest of those is the win.
            result[level] = new Expected(mine.Count, mine.Count(p => p.Any(r => r.EventId == won)),
                mine.Count(p => p.Any(r => r.EventId == $"Level_{level + 1}_Play")),
                outcomes.Sum(o => o.Count(r => r.EventId == won)), outcomes.Sum(o => o.Count(r => r.EventId == lost)),
                outcomes.Count(o => o.Count > 0), outcomes.Count(o => o.Count > 0 && o[0].EventId == won), lostHere, attempts);
        }
        return result;
    }

    static int NearestRank(List<int> values, double p)
    {
        var sorted = values.Order().ToList();
        // The rank is rounded up and made zero-based: of five values, 0.5 gives rank 3, index 2,
        // and 0.9 gives rank 5, index 4. An empty list would give index -1, so callers must skip
        // it.
        return sorted[(int)Math.Ceiling(p * sorted.Count) - 1];
    }

    /// <summary>Sessions split at a 30-minute pause or at midnight: per day, players, sessions begun and seconds from first to last record.</summary>
    static Dictionary<DateOnly, (long Players, long Sessions, long Seconds)> Sessions(List<IReadOnlyList<(string EventId, DateTime Utc)>> history)
    {
        var days = new Dictionary<DateOnly, (long Players, long Sessions, long Seconds)>();
        foreach (var p in history)
        {
            // Counts the player once for each day with a record, and creates the day's entry that
            // the session loop below relies on.
            foreach (var d in p.Select(r => Day(r.Utc)).Distinct())
                days[d] = (days.GetValueOrDefault(d).Players + 1, days.GetValueOrDefault(d).Sessions, days.GetValueOrDefault(d).Seconds);
            var begin = 0;
            // i goes one past the last record so that the final session is closed as well.
            for (var i = 1; i <= p.Count; i++)
            {
                // A pause of exactly 30 minutes continues the session. Records at 10:00, 10:30 and
                // 11:01 make two: one of 1800 seconds and one of 0.
                if (i < p.Count && Day(p[i].Utc) == Day(p[i - 1].Utc) && p[i].Utc - p[i - 1].Utc <= TimeSpan.FromMinutes(30)) continue;
                var d = Day(p[begin].Utc);
                var v = days[d];
                days[d] = (v.Players, v.Sessions + 1, v.Seconds + (long)(p[i - 1].Utc - p[begin].Utc).TotalSeconds);
                begin = i;
            }
        }
        return days;
    }

    /// <summary>Each record through the server's own path, in the order of arrival, stamped at its time.</summary>
    static void Arrive(SqlGameStore store, List<IReadOnlyList<(string EventId, DateTime Utc)>> history)
    {
        // Accounts are made in history order, so users[i] belongs to player i.
        var users = history.Select((_, i) => store.CreateAccount("P" + i, "h", "d", "b").UserId).ToList();
        var clock = new FakeTimeProvider();
        store.Time = clock;
        // The players are merged by time because the fake clock refuses to go backwards. The sort
        // is stable, so a player's records with equal times keep their order.
        foreach (var (user, id, at) in history.SelectMany((p, i) => p.Select(r => (users[i], r.EventId, r.Utc))).OrderBy(r => r.Utc))
        {
            // The event record carries no time of its own; the store takes it from this clock.
            clock.SetUtcNow(at);
            Assert.True(store.AddRecord(new EventRecord(user, id, null, null, null, null, null, null, null, null, null, "{}")));
        }
    }

    PlayReport Check(SqlGameStore store, List<IReadOnlyList<(string EventId, DateTime Utc)>> history, DateOnly a, DateOnly z, int idle)
    {
        var report = store.ReadPlays(new ReportQuery(a, z, 1, 99999, idle));
        var expected = Levels(history, a, z, idle);
        Assert.Equal(expected.Keys.Order(), report.Levels.Select(l => l.Level));
        foreach (var l in report.Levels)
        {
            var e = expected[l.Level];
            var t = l.Totals;
            Assert.Equal((e.Starters, e.Winners, e.Movers, e.Wins, e.Losses, e.FirstTries, e.FirstTryWins, e.Lost),
                (t.Starters, t.Winners, t.Movers, t.Wins, t.Losses, t.FirstTries, t.FirstTryWins, l.Lost));
            Assert.Equal(e.AttemptsToWin.Count(n => n == 1), l.FirstWinAttempts.GetValueOrDefault(1));
            // Without a winner there is no percentile to compare, and NearestRank can't take an
            // empty list.
            if (e.AttemptsToWin.Count == 0) continue;
            Assert.Equal(NearestRank(e.AttemptsToWin, 0.5), PlayNumbers.Percentile(l.FirstWinAttempts, 0.5));
            Assert.Equal(NearestRank(e.AttemptsToWin, 0.9), PlayNumbers.Percentile(l.FirstWinAttempts, 0.9));
        }

        // Taken from the whole history, not from z: days after a range's end still count as known
        // when retention is checked.
        var latest = history.Max(p => Day(p[^1].Utc));
        var cohorts = history.GroupBy(p => Day(p[0].Utc)).Where(g => g.Key >= a && g.Key <= z).OrderBy(g => g.Key).ToList();
        Assert.Equal(cohorts.Select(g => (g.Key, (long)g.Count())), report.Cohorts.Select(c => (c.Install, c.Players)));
        // Counts the players seen exactly k days after their install day. If that day lies after
        // the last record of the history, the figure is null, meaning not yet known, rather than
        // 0. The counts were compared above, so Zip drops no row.
        foreach (var (g, row) in cohorts.Zip(report.Cohorts))
            Assert.Equal(PlayNumbers.RetentionDays.Select(k => g.Key.AddDays(k) > latest ? (long?)null : g.Count(p => p.Any(r => Day(r.Utc) == g.Key.AddDays(k)))),
                row.Returned);

        // Sessions are formed over the whole history first and cut to the range afterwards.
        var sessions = Sessions(history);
        var days = sessions.Where(s => s.Key >= a && s.Key <= z).OrderBy(s => s.Key).Select(s => (s.Key, s.Value)).ToList();
        Assert.Equal(days, report.Days.Select(d => (d.Day, (d.Tally.ActivePlayers, d.Tally.Sessions, d.Tally.SessionSeconds))));
        // Days without new players are left out, since no cohort exists for them.
        Assert.Equal(cohorts.Select(g => (long)g.Count()), report.Days.Where(d => d.Tally.NewPlayers > 0 && d.Day <= z).Select(d => d.Tally.NewPlayers));
        return report;
    }

    [SkippableFact]
    public void RecordsAsTheyArrive_AndARebuildFromTheRecords_GiveTheNumbersOfTheHistory()
    {
        using var store = NewStore();
        store.Migrate();
        var history = History(45);
        Arrive(store, history);
        (DateOnly, DateOnly, int)[] ranges = [(Start, Start.AddDays(Days - 1), 3), (Start.AddDays(5), Start.AddDays(20), 7)];
        // Kept for the reach checks below, which would fail if the sample had become too tame to
        // test anything.
        var whole = Check(store, history, ranges[0].Item1, ranges[0].Item2, ranges[0].Item3);
        Check(store, history, ranges[1].Item1, ranges[1].Item2, ranges[1].Item3);
        // The history reaches the cases worth checking: players lost, winners after several attempts, returns a week on.
        Assert.Contains(whole.Levels, l => l.Lost > 0);
        Assert.Contains(whole.Levels, l => l.FirstWinAttempts.Keys.Any(k => k > 1));
        Assert.Contains(whole.Cohorts, c => c.Returned[1] > 0);
        Assert.Contains(whole.Cohorts, c => c.Returned[2] == null);

        // The expected figures stay the same, so the totals kept up record by record and those
        // rebuilt from the records must both match them.
        store.RebuildTotals();
        foreach (var (a, z, idle) in ranges) Check(store, history, a, z, idle);
    }

    [SkippableFact]
    public void AStoreFromBeforeTheTotals_AddsUpItsRecordsAtTheUpgrade()
    {
        var history = History(12);
        using (var store = NewStore())
        {
            store.Migrate();
            store.ImportHistory(history);
        }
        // Done between the two stores, with the first already disposed. The Migrate that follows
        // is the only step that can fill the totals before Check reads them.
        ForgetTotals();
        using (var store = NewStore())
        {
            store.Migrate();
            Check(store, history, Start, Start.AddDays(Days - 1), 3);
        }
    }

    [SkippableFact]
    public void ANewPlayersRecordsArrivingAtOnce_CountThePlayerOnce()
    {
        using var store = NewStore();
        store.Migrate();
        var user = store.CreateAccount("P", "h", "d", "b").UserId;
        store.Time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 3, 12, 0, 0, TimeSpan.Zero));
        // Sixteen records at one fixed instant on up to eight threads: the eight even ones are
        // Game_Enter, the eight odd ones Level_1_Play. Whichever comes first, the player may be
        // counted as new only once.
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => store.AddRecord(new EventRecord(user, i % 2 == 0 ? "Game_Enter" : "Level_1_Play", null, null, null, null, null, null, null, null, null, "{}")));
        var day = new DateOnly(2026, 5, 3);
        var report = store.ReadPlays(new ReportQuery(day, day, 1, 99999, 7));
        var (_, tally) = Assert.Single(report.Days);
        Assert.Equal((1L, 1L, 1L), (tally.NewPlayers, tally.ActivePlayers, tally.Sessions));
        // One starter, but all eight plays as attempts, so no concurrent update was lost.
        Assert.Equal((1L, 8L), (report.Levels.Single().Totals.Starters, report.Levels.Single().Totals.Attempts));
        Assert.Equal(16, store.CountRecords(day, day).ByEvent.Values.Sum());
    }

    /// <summary>Empties the totals as if the store had been made before them.</summary>
    protected abstract void ForgetTotals();
}

public sealed class SqlitePlayAnalyticsTests : PlayAnalyticsContract
{
    /// <summary>
    /// A new name for each instance, and so for each test, while both stores of one test share it.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "hopfall-analytics-tests", Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(folder, "s.db");

    protected override SqlGameStore NewStore() => new SqliteGameStore(DbPath);

    /// <summary>
    /// Works on a connection of its own and clears just the stats tables. The records stay, as the
    /// upgrade has to add them up again.
    /// </summary>
    protected override void ForgetTotals()
    {
        using var c = new SqliteConnection("Data Source=" + DbPath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM stats_built; DELETE FROM stats_level_day; DELETE FROM stats_players; DELETE FROM stats_day;";
        cmd.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        // Pooled connections keep the database file open, which on Windows would block deleting
        // the folder. A failed deletion is ignored so that leftovers don't fail a test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(PostgresTestServer.Collection)]
public sealed class PostgresPlayAnalyticsTests : PlayAnalyticsContract
{
    /// <summary>
    /// Null when no PostgreSQL server is available. Dispose then has nothing to drop.
    /// </summary>
    readonly string? db;

    public PostgresPlayAnalyticsTests()
    {
        if (PostgresTestServer.Admin != null) db = PostgresTestServer.CreateDatabase();
    }

    protected override SqlGameStore NewStore()
    {
        // Skips from inside the test body, before the null db could be used.
        PostgresTestServer.SkipUnlessAvailable();
        return new PostgresGameStore(db!);
    }

    /// <summary>
    /// PostgreSQL runs each deleting WITH part even though the SELECT does not read it, so one
    /// statement empties all four tables. The selected zero gives Scalar a value to return.
    /// </summary>
    protected override void ForgetTotals() =>
        PostgresTestServer.Scalar(db!, "WITH a AS (DELETE FROM stats_built), b AS (DELETE FROM stats_level_day), c AS (DELETE FROM stats_players), d AS (DELETE FROM stats_day) SELECT 0::bigint");

    public override void Dispose()
    {
        if (db != null) PostgresTestServer.DropDatabase(db);
    }
}

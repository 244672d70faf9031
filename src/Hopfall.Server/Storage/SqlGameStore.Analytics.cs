/*
 * Keeps the running totals in the stats tables and reads them back as a play report. Two paths
 * fill them: FoldRecordAsync adds one new record inside the transaction that stores it, and
 * RebuildTotals empties the tables and replays the stored records. Both run records through
 * PlayFold.Apply, which takes a player's state so far and puts increments into a Tallies, so live
 * and rebuilt totals follow the same rules. EnsureTotals picks the rebuild when stats_built is
 * empty, and must run after the schema is upgraded. Shared totals are split by shard, so ReadPlays
 * sums over the shards.
 */
using System.Globalization;
using System.Data.Common;
using Hopfall.Server.Analytics;

namespace Hopfall.Server.Storage;

/// <summary>The operators' page's running totals: kept up to date by every stored record, rebuilt from the records when missing.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// Holds the player for the rest of the transaction, so that two records of one player (two branch servers) fold
    /// one after the other; SQLite's write transaction already does.
    /// </summary>
    protected virtual Task LockPlayerAsync(DbConnection c, DbTransaction t, long userId, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Writes many rows at once; values are CLR values (days as <see cref="DateOnly"/>, times as UTC <see cref="DateTime"/>).</summary>
    protected abstract void BulkInsert(DbConnection c, DbTransaction t, string table, string[] columns, IEnumerable<object?[]> rows);

    /// <summary>Rows each shared total is kept in; the page adds them up.</summary>
    const int Shards = 16;

    /// <summary>
    /// RebuildTotals empties these tables before it fills them with plain inserts, so a new totals
    /// table must be listed here or its old rows would stay beside the new ones. stats_built is in
    /// the list because its row vouches for the others: it goes and comes back in the same
    /// transaction.
    /// </summary>
    static readonly string[] Totals =
        ["stats_players", "stats_player_levels", "stats_level_day", "stats_first_win", "stats_day", "stats_cohort", "stats_event_day", "stats_built"];

    /// <summary>Adds one stored record to the totals, in the record's own transaction.</summary>
    async Task FoldRecordAsync(DbConnection c, DbTransaction t, long userId, string eventId, DateTime utc, CancellationToken cancel)
    {
        // The lock has to come before the first read. Player and level columns are overwritten
        // below, not added to, so two transactions starting from the same old state would lose one
        // record's effect.
        await LockPlayerAsync(c, t, userId, cancel).ConfigureAwait(false);
        // Stays null when the player has no row yet, which tells PlayFold.Apply that this is the
        // player's first record.
        PlayerState? player = null;
        await using (var cmd = Command(c, "SELECT install_day, last_unix, last_day, last_level, last_lost FROM stats_players WHERE user_id = @u;", ("u", userId)))
        {
            cmd.Transaction = t;
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            if (await r.ReadAsync(cancel).ConfigureAwait(false))
                player = new PlayerState { InstallDay = ReadDay(r, 0), LastUnix = r.GetInt64(1), LastDay = ReadDay(r, 2), LastLevel = r.GetInt32(3), LastLost = r.GetInt32(4) != 0 };
        }
        // Holds the level rows the fold may look at. It stays empty for an event that is not a
        // level record.
        var levels = new Dictionary<int, LevelState?>();
        if (PlayFold.TryLevelRecord(eventId, out var n, out _))
        {
            // Loads the record's level and the one before it: for level 5, the rows of 4 and 5.
            // Other levels are not loaded and would look unplayed to the fold, so a rule in
            // PlayFold that reads further back needs a wider range here.
            await using var cmd = Command(c, "SELECT level, first_day, plays, outcomes, won, moved FROM stats_player_levels WHERE user_id = @u AND level >= @a AND level <= @z;",
                ("u", userId), ("a", n - 1), ("z", n));
            cmd.Transaction = t;
            await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false))
                levels[r.GetInt32(0)] = new LevelState { FirstDay = ReadDay(r, 1), Plays = r.GetInt32(2), Outcomes = r.GetInt32(3), Won = r.GetInt32(4) != 0, Moved = r.GetInt32(5) != 0 };
        }
        // Starts empty, so after Apply it holds this one record's increments and not whole totals.
        // That is why the shared tables below are updated by adding.
        var tallies = new Tallies();
        // Whole seconds, rounded down. RebuildTotals rounds the same way, so a record gives the
        // same time whether it is folded live or replayed.
        var unix = (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);
        // Apply reads and replaces level states through the two lambdas, so the dictionary holds
        // the new states afterwards. The returned player state is what gets stored.
        player = PlayFold.Apply(player, eventId, unix, l => levels.GetValueOrDefault(l), (l, s) => levels[l] = s, tallies);

        // Players are spread over the shared rows, so that writers on different rows commit side by side.
        var shard = (int)(userId % Shards);
        // Every write goes in one command, one round trip: the day's shared total rows stay locked for as short as can be.
        var batch = new System.Text.StringBuilder();
        // Collects the parameters of the queued statements; its length also gives the next
        // statement its name prefix.
        var values = new List<(string, object?)>();
        void Queue(string sql, params (string Name, object? Value)[] given)
        {
            var k = values.Count;
            batch.Append(ParameterName().Replace(sql, m => "@s" + k + "_" + m.Groups[1].Value)).Append('\n');
            values.AddRange(given.Select(v => ("s" + k + "_" + v.Name, v.Value)));
        }
        // The player's row is written for every record. On conflict install_day is left out of the
        // update, so the day from the first insert stays.
        Queue("""
            INSERT INTO stats_players (user_id, install_day, last_unix, last_day, last_level, last_lost) VALUES (@u, @i, @t, @d, @l, @x)
            ON CONFLICT (user_id) DO UPDATE SET last_unix = excluded.last_unix, last_day = excluded.last_day, last_level = excluded.last_level, last_lost = excluded.last_lost;
            """, ("u", userId), ("i", Day(player.InstallDay)), ("t", player.LastUnix), ("d", Day(player.LastDay)), ("l", player.LastLevel), ("x", player.LastLost ? 1 : 0));
        // Rows in one order for every record, so two transactions never wait on each other crosswise.
        foreach (var (level, s) in levels.OrderBy(p => p.Key))
        {
            // Skips a level that was loaded just to be looked at, such as the previous level when
            // the fold left it alone. first_day is likewise set on insert and not updated later.
            if (s is not { Changed: true }) continue;
            Queue("""
                INSERT INTO stats_player_levels (user_id, level, first_day, plays, outcomes, won, moved) VALUES (@u, @l, @f, @p, @o, @w, @m)
                ON CONFLICT (user_id, level) DO UPDATE SET plays = excluded.plays, outcomes = excluded.outcomes, won = excluded.won, moved = excluded.moved;
                """, ("u", userId), ("l", level), ("f", Day(s.FirstDay)), ("p", s.Plays), ("o", s.Outcomes), ("w", s.Won ? 1 : 0), ("m", s.Moved ? 1 : 0));
        }
        // Tuple keys sort by day, then level. The update adds the new numbers to the row's own: a
        // row with 7 attempts that meets an increment of 1 ends at 8.
        foreach (var ((day, level), v) in tallies.LevelDays.OrderBy(p => p.Key))
            Queue("""
                INSERT INTO stats_level_day (day, level, shard, starters, winners, movers, attempts, wins, losses, first_tries, first_try_wins)
                VALUES (@d, @l, @k, @a, @b, @c, @e, @f, @g, @h, @i)
                ON CONFLICT (day, level, shard) DO UPDATE SET starters = stats_level_day.starters + excluded.starters, winners = stats_level_day.winners + excluded.winners,
                    movers = stats_level_day.movers + excluded.movers, attempts = stats_level_day.attempts + excluded.attempts, wins = stats_level_day.wins + excluded.wins,
                    losses = stats_level_day.losses + excluded.losses, first_tries = stats_level_day.first_tries + excluded.first_tries,
                    first_try_wins = stats_level_day.first_try_wins + excluded.first_try_wins;
                """, ("d", Day(day)), ("l", level), ("a", v.Starters), ("b", v.Winners), ("c", v.Movers), ("e", v.Attempts), ("f", v.Wins), ("g", v.Losses),
                ("h", v.FirstTries), ("i", v.FirstTryWins), ("k", shard));
        // Counts players by how many attempts their first win took, so the attempt count is part
        // of the key and a new count makes a new row.
        foreach (var ((day, level, attempts), v) in tallies.FirstWins.OrderBy(p => p.Key))
            Queue("""
                INSERT INTO stats_first_win (day, level, attempts, shard, players) VALUES (@d, @l, @a, @k, @n)
                ON CONFLICT (day, level, attempts, shard) DO UPDATE SET players = stats_first_win.players + excluded.players;
                """, ("d", Day(day)), ("l", level), ("a", attempts), ("n", v), ("k", shard));
        foreach (var (day, v) in tallies.Days.OrderBy(p => p.Key))
            Queue("""
                INSERT INTO stats_day (day, shard, new_players, active_players, sessions, session_seconds) VALUES (@d, @k, @a, @b, @c, @e)
                ON CONFLICT (day, shard) DO UPDATE SET new_players = stats_day.new_players + excluded.new_players, active_players = stats_day.active_players + excluded.active_players,
                    sessions = stats_day.sessions + excluded.sessions, session_seconds = stats_day.session_seconds + excluded.session_seconds;
                """, ("d", Day(day)), ("a", v.NewPlayers), ("b", v.ActivePlayers), ("c", v.Sessions), ("e", v.SessionSeconds), ("k", shard));
        // Keyed by install day and age in days, so one install day has a row per age and shard.
        // ReadPlays takes the age 0 row as the size of the cohort.
        foreach (var ((install, age), v) in tallies.Cohorts.OrderBy(p => p.Key))
            Queue("""
                INSERT INTO stats_cohort (install_day, age, shard, players) VALUES (@d, @a, @k, @n)
                ON CONFLICT (install_day, age, shard) DO UPDATE SET players = stats_cohort.players + excluded.players;
                """, ("d", Day(install)), ("a", age), ("n", v), ("k", shard));
        // Counts records by day and event id. CountRecords reads these sums instead of scanning
        // the records.
        foreach (var ((day, id), v) in tallies.Events.OrderBy(p => p.Key))
            Queue("""
                INSERT INTO stats_event_day (day, event_id, shard, records) VALUES (@d, @e, @k, @n)
                ON CONFLICT (day, event_id, shard) DO UPDATE SET records = stats_event_day.records + excluded.records;
                """, ("d", Day(day)), ("e", id), ("n", v), ("k", shard));
        // The text is never empty, because the player's row is queued for every record. The
        // transaction is left open: the caller commits it together with the record.
        await using var write = Command(c, batch.ToString(), [.. values]);
        write.Transaction = t;
        await write.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Matches a parameter name made of lowercase letters only. A name with a digit, an underscore
    /// or a capital would not be renamed in the SQL while its value would be, so names passed to
    /// Queue must keep to a to z.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"@([a-z]+)\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex ParameterName();

    /// <summary>Adds up the stored records once, when the totals do not cover them yet (a store from before the totals).</summary>
    void EnsureTotals()
    {
        // The row in stats_built is written in the transaction that rebuilds the totals, so
        // finding it means a rebuild was committed. With no row, whether from an older store or a
        // new one, the rebuild runs; on an empty store it just leaves the marker, so the next
        // start skips it.
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM stats_built;");
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) RebuildTotals();
    }

    /// <summary>Throws the totals away and adds up every stored record again, player by player in the order they arrived.</summary>
    public void RebuildTotals()
    {
        // Deletes, replay and inserts share one transaction, so a failure on the way leaves the
        // former totals in place. Only records still in event_records are counted; those removed
        // by CleanAsync drop out of the totals here.
        using var c = Open();
        using var t = c.BeginTransaction();
        foreach (var table in Totals)
        {
            using var del = Command(c, "DELETE FROM " + table + ";");
            del.Transaction = t;
            del.ExecuteNonQuery();
        }
        // One Tallies gathers the whole history across players, while the player and level states
        // below belong to one player at a time.
        var tallies = new Tallies();
        var players = new List<object?[]>();
        var levelRows = new List<object?[]>();
        var levels = new Dictionary<int, LevelState>();
        // No player is held yet, so the Flush at the first row returns at once whatever this value
        // is.
        long user = -1;
        PlayerState? player = null;
        // Turns the finished player's state into rows and clears it for the next one. It reads the
        // captured user, so it must run before user is moved on. The value order has to match the
        // column lists given to BulkInsert below.
        void Flush()
        {
            if (player == null) return;
            players.Add([user, player.InstallDay, player.LastUnix, player.LastDay, player.LastLevel, player.LastLost ? 1 : 0]);
            foreach (var (l, s) in levels) levelRows.Add([user, l, s.FirstDay, s.Plays, s.Outcomes, s.Won ? 1 : 0, s.Moved ? 1 : 0]);
            levels.Clear();
            player = null;
        }
        // Sorting by user first keeps a player's records together, so one state in memory is
        // enough; sorting by id then replays them in stored order, which the fold depends on.
        using (var cmd = Command(c, "SELECT user_id, event_id, received_utc FROM event_records ORDER BY user_id, id;"))
        {
            cmd.Transaction = t;
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var u = r.GetInt64(0);
                if (u != user) { Flush(); user = u; }
                var unix = (long)Math.Floor((ReadStamp(r, 2) - DateTime.UnixEpoch).TotalSeconds);
                // Here the dictionary holds all levels of the current player met so far, where
                // FoldRecordAsync loads two. The results agree as long as the fold asks for no
                // more than those two.
                player = PlayFold.Apply(player, r.GetString(1), unix, l => levels.GetValueOrDefault(l), (l, s) => levels[l] = s, tallies);
            }
        }
        // The loop flushes when the user changes, so the last player has to be flushed here.
        Flush();
        BulkInsert(c, t, "stats_players", ["user_id", "install_day", "last_unix", "last_day", "last_level", "last_lost"], players);
        BulkInsert(c, t, "stats_player_levels", ["user_id", "level", "first_day", "plays", "outcomes", "won", "moved"], levelRows);
        // Rebuilt totals go into shard 0 as one row per key. Later live records add to shard 0 to
        // 15 by user id, and since readers sum over shards the mix makes no difference.
        BulkInsert(c, t, "stats_level_day", ["day", "level", "shard", "starters", "winners", "movers", "attempts", "wins", "losses", "first_tries", "first_try_wins"],
            tallies.LevelDays.Select(p => new object?[] { p.Key.Day, p.Key.Level, 0, p.Value.Starters, p.Value.Winners, p.Value.Movers, p.Value.Attempts, p.Value.Wins,
                p.Value.Losses, p.Value.FirstTries, p.Value.FirstTryWins }));
        BulkInsert(c, t, "stats_first_win", ["day", "level", "attempts", "shard", "players"],
            tallies.FirstWins.Select(p => new object?[] { p.Key.Day, p.Key.Level, p.Key.Attempts, 0, p.Value }));
        BulkInsert(c, t, "stats_day", ["day", "shard", "new_players", "active_players", "sessions", "session_seconds"],
            tallies.Days.Select(p => new object?[] { p.Key, 0, p.Value.NewPlayers, p.Value.ActivePlayers, p.Value.Sessions, p.Value.SessionSeconds }));
        BulkInsert(c, t, "stats_cohort", ["install_day", "age", "shard", "players"], tallies.Cohorts.Select(p => new object?[] { p.Key.Install, p.Key.Age, 0, p.Value }));
        BulkInsert(c, t, "stats_event_day", ["day", "event_id", "shard", "records"], tallies.Events.Select(p => new object?[] { p.Key.Day, p.Key.Event, 0, p.Value }));
        // The marker that EnsureTotals looks for. It becomes visible with the totals at the
        // commit, never ahead of them.
        BulkInsert(c, t, "stats_built", ["built_unix"], [[DateTimeOffset.UtcNow.ToUnixTimeSeconds()]]);
        t.Commit();
    }

    /// <summary>
    /// Stores a made-up history at once (benchmarks and tests): one account per player, their records at the given
    /// times, then the totals rebuilt from them. Returns the user id of each player, in order.
    /// </summary>
    public IReadOnlyList<long> ImportHistory(IReadOnlyList<IReadOnlyList<(string EventId, DateTime Utc)>> players)
    {
        // A random tag of eight hex digits sets this import's accounts apart from those of an
        // earlier one, so their ids can be found again by prefix.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var ids = new List<long>(players.Count);
        using (var c = Open())
        using (var t = c.BeginTransaction())
        {
            // An account is dated by its player's first listed record, or by the present time if
            // the player has none.
            BulkInsert(c, t, "accounts", ["passport_id", "password_hash", "device_id", "branch_server", "created_utc"],
                Enumerable.Range(0, players.Count).Select(i => new object?[] { "H" + tag + "-" + i, "-", "history", "", players[i].Count > 0 ? players[i][0].Utc : DateTime.UtcNow }));
            // The bulk insert returns no ids, so they are read back by passport id. The rows may
            // come in any order; the loop after the read puts the ids in the order of the input.
            var byPassport = new Dictionary<string, long>(StringComparer.Ordinal);
            using (var cmd = Command(c, "SELECT passport_id, user_id FROM accounts WHERE passport_id LIKE @p;", ("p", "H" + tag + "-%")))
            {
                cmd.Transaction = t;
                using var r = cmd.ExecuteReader();
                while (r.Read()) byPassport[r.GetString(0)] = r.GetInt64(1);
            }
            for (var i = 0; i < players.Count; i++) ids.Add(byPassport["H" + tag + "-" + i]);
            // The rows are built while BulkInsert enumerates them, so ids must be filled before
            // this call. Records are stored in the order given, and the rebuild replays by id and
            // not by time, so each player's list should already be in time order.
            BulkInsert(c, t, "event_records", ["user_id", "event_id", "sub_json", "received_utc", "received_day"],
                players.SelectMany((p, i) => p.Select(e => new object?[] { ids[i], e.EventId, "{}", e.Utc, DateOnly.FromDateTime(e.Utc) })));
            t.Commit();
        }
        // Runs after the import's transaction is committed and its connection released, because it
        // opens its own connection and must see the new records. It recounts the whole store, not
        // just the imported players.
        RebuildTotals();
        return ids;
    }

    /// <summary>A point in time as the schema keeps it, read back as UTC.</summary>
    protected abstract DateTime ReadStamp(DbDataReader r, int column);
}

public abstract partial class SqlGameStore
{
    /// <summary>
    /// Builds the report from several queries on one connection, without a transaction around them,
    /// so a record stored meanwhile can show in a later query and not in an earlier one. Day and
    /// level bounds are inclusive at both ends.
    /// </summary>
    public PlayReport ReadPlays(ReportQuery q)
    {
        using var c = Open();
        var range = new (string, object?)[] { ("a", Day(q.First)), ("z", Day(q.Last)), ("l", q.FirstLevel), ("m", q.LastLevel) };
        // Sorted by level, which gives the report its level order, since the query itself asks for
        // none.
        var tallies = new SortedDictionary<int, LevelTally>();
        using (var cmd = Command(c, """
            SELECT level, SUM(starters), SUM(winners), SUM(movers), SUM(attempts), SUM(wins), SUM(losses), SUM(first_tries), SUM(first_try_wins)
            FROM stats_level_day WHERE day >= @a AND day <= @z AND level >= @l AND level <= @m GROUP BY level;
            """, range))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                // The CLR type of a SUM can differ between databases, so the value is read as an
                // object and converted.
                long L(int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
                tallies[r.GetInt32(0)] = new LevelTally
                {
                    Starters = L(1), Winners = L(2), Movers = L(3), Attempts = L(4), Wins = L(5), Losses = L(6), FirstTries = L(7), FirstTryWins = L(8),
                };
            }
        // For each level, maps the number of attempts a first win took to how many players needed
        // that many.
        var attempts = new Dictionary<int, Dictionary<int, long>>();
        using (var cmd = Command(c, "SELECT level, attempts, SUM(players) FROM stats_first_win WHERE day >= @a AND day <= @z AND level >= @l AND level <= @m GROUP BY level, attempts;", range))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var level = r.GetInt32(0);
                if (!attempts.TryGetValue(level, out var h)) attempts[level] = h = [];
                h[r.GetInt32(1)] = Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture);
            }
        // Lost: the last level record was a loss, and nothing came from the player in the idle days up to the range's end.
        var lost = new Dictionary<int, long>();
        // The cut is the range's last day minus the idle days: with a range ending on the 30th and
        // 7 idle days, a last day up to the 23rd counts and the 24th does not. If the range is
        // shorter than the idle time, the cut falls before its start and nobody counts.
        // stats_players keeps the latest state only, so a player who came back after the range is
        // not lost either.
        using (var cmd = Command(c, """
            SELECT last_level, COUNT(*) FROM stats_players
            WHERE last_lost = 1 AND last_day >= @a AND last_day <= @cut AND last_level >= @l AND last_level <= @m GROUP BY last_level;
            """, [.. range, ("cut", Day(q.Last.AddDays(-q.IdleDays)))]))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) lost[r.GetInt32(0)] = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        // The level tallies decide which levels appear. A level without first wins gets an empty
        // map and one without lost players gets 0, while a lost count for a level with no tally in
        // the range is left out.
        var levels = tallies.Select(t => new LevelFunnel(t.Key, t.Value,
            attempts.TryGetValue(t.Key, out var h) ? h : new Dictionary<int, long>(), lost.GetValueOrDefault(t.Key))).ToList();

        // A day without rows is missing from this list, not listed with zeros.
        var days = new List<(DateOnly, DayTally)>();
        using (var cmd = Command(c, "SELECT day, SUM(new_players), SUM(active_players), SUM(sessions), SUM(session_seconds) FROM stats_day WHERE day >= @a AND day <= @z GROUP BY day ORDER BY day;", range))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                days.Add((ReadDay(r, 0), new DayTally
                {
                    NewPlayers = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), ActivePlayers = Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture),
                    Sessions = Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture), SessionSeconds = Convert.ToInt64(r.GetValue(4), CultureInfo.InvariantCulture),
                }));
        // The newest day with any activity, whatever range was asked for. MAX over an empty table
        // still returns one row, holding NULL, hence the second check.
        DateOnly? latest = null;
        using (var cmd = Command(c, "SELECT MAX(day) FROM stats_day;"))
        using (var r = cmd.ExecuteReader())
            if (r.Read() && !r.IsDBNull(0)) latest = ReadDay(r, 0);
        var cohorts = new SortedDictionary<DateOnly, Dictionary<int, long>>();
        // The ages listed here must include those in PlayNumbers.RetentionDays. One missing from
        // the list would come out as 0 players below, not as unknown.
        using (var cmd = Command(c, "SELECT install_day, age, SUM(players) FROM stats_cohort WHERE install_day >= @a AND install_day <= @z AND age IN (0, 1, 7, 30) GROUP BY install_day, age;", range))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var day = ReadDay(r, 0);
                if (!cohorts.TryGetValue(day, out var ages)) cohorts[day] = ages = [];
                ages[r.GetInt32(1)] = Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture);
            }
        // A day the data has not reached gives null, and a reached day on which nobody came back
        // gives 0. With installs on the 10th and data up to the 15th, day 1 is the 11th and gets a
        // number, while day 7 is the 17th and gets null. Cohorts without an age 0 count are
        // dropped, as they have no size to compare with.
        var rows = cohorts.Where(k => k.Value.ContainsKey(0)).Select(k => new CohortRow(k.Key, k.Value[0],
            PlayNumbers.RetentionDays.Select(d => latest is { } l && k.Key.AddDays(d) <= l ? k.Value.GetValueOrDefault(d) : (long?)null).ToArray())).ToList();
        return new PlayReport(levels, rows, days);
    }
}

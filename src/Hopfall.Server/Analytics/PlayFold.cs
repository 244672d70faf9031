using System.Globalization;
using System.Text.RegularExpressions;

namespace Hopfall.Server.Analytics;

/// <summary>What the totals need to remember of one player between two of their records.</summary>
public sealed class PlayerState
{
    public DateOnly InstallDay;
    public long LastUnix;
    public DateOnly LastDay;
    /// <summary>Level of the last level record (start, win or loss); 0 before any.</summary>
    public int LastLevel;
    /// <summary>The last level record was a loss.</summary>
    public bool LastLost;
}

/// <summary>One player on one level.</summary>
public sealed class LevelState
{
    /// <summary>The day the player first started the level: every count of the level is kept under it.</summary>
    public DateOnly FirstDay;
    public int Plays;
    public int Outcomes;
    public bool Won;
    /// <summary>The player has started the next level.</summary>
    public bool Moved;
    internal bool Changed;
}

/// <summary>Counts of one day and level, added up over a range of days.</summary>
public struct LevelTally
{
    public long Starters, Winners, Movers, Attempts, Wins, Losses, FirstTries, FirstTryWins;
}

public struct DayTally
{
    public long NewPlayers, ActivePlayers, Sessions, SessionSeconds;
}

/// <summary>Sums by key, to be added to the stored ones.</summary>
public sealed class Tallies
{
    public readonly Dictionary<(DateOnly Day, int Level), LevelTally> LevelDays = [];
    public readonly Dictionary<(DateOnly Day, int Level, int Attempts), long> FirstWins = [];
    public readonly Dictionary<DateOnly, DayTally> Days = [];
    public readonly Dictionary<(DateOnly Install, int Age), long> Cohorts = [];
    public readonly Dictionary<(DateOnly Day, string Event), long> Events = [];

    public void Clear()
    {
        LevelDays.Clear();
        FirstWins.Clear();
        Days.Clear();
        Cohorts.Clear();
        Events.Clear();
    }
}

/// <summary>
/// Turns one player's records, in the order they arrived, into the page's running totals. The same steps serve a
/// record as it arrives and a rebuild over stored records, so both give the same numbers.
/// </summary>
public static partial class PlayFold
{
    /// <summary>A pause longer than this between two records of a player starts a new session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromMinutes(30);

    [GeneratedRegex(@"^Level_(\d{1,5})_(Play|Victory|Failed)$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelRecord();

    /// <summary>The level and kind of a start, win or loss record; false for any other record.</summary>
    public static bool TryLevelRecord(string eventId, out int level, out char kind)
    {
        var m = LevelRecord().Match(eventId);
        level = 0;
        kind = ' ';
        if (!m.Success) return false;
        level = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        kind = m.Groups[2].Value[0]; // P, V or F
        return level > 0;
    }

    /// <summary>
    /// Adds one record to the totals. <paramref name="player"/> is null for the player's first record (the new state
    /// is returned); <paramref name="level"/> gives the player's state on a level, or null before they played it.
    /// </summary>
    public static PlayerState Apply(PlayerState? player, string eventId, long unixSeconds, Func<int, LevelState?> level,
        Action<int, LevelState> newLevel, Tallies into)
    {
        var day = DateOnly.FromDateTime(DateTime.UnixEpoch.AddSeconds(unixSeconds));
        Add(into.Events, (day, eventId), 1);
        if (player == null)
        {
            player = new PlayerState { InstallDay = day, LastUnix = unixSeconds, LastDay = day };
            var d = into.Days.GetValueOrDefault(day);
            d.NewPlayers++;
            d.ActivePlayers++;
            d.Sessions++;
            into.Days[day] = d;
            Add(into.Cohorts, (day, 0), 1);
        }
        else
        {
            // A record from a clock that went back counts as one at the last time seen.
            var at = Math.Max(unixSeconds, player.LastUnix);
            var atDay = DateOnly.FromDateTime(DateTime.UnixEpoch.AddSeconds(at));
            var d = into.Days.GetValueOrDefault(atDay);
            if (atDay != player.LastDay)
            {
                // Sessions end at midnight (UTC) too, so that a day's sessions belong to its players.
                d.ActivePlayers++;
                d.Sessions++;
                Add(into.Cohorts, (player.InstallDay, atDay.DayNumber - player.InstallDay.DayNumber), 1);
            }
            else if (at - player.LastUnix > SessionGap.TotalSeconds) d.Sessions++;
            else d.SessionSeconds += at - player.LastUnix;
            into.Days[atDay] = d;
            day = atDay;
            player.LastUnix = at;
            player.LastDay = atDay;
        }

        if (!TryLevelRecord(eventId, out var n, out var kind)) return player;
        var state = level(n);
        if (state == null || kind == 'P') state = Start(state, n, day, level, newLevel, into);
        state.Changed = true;
        var tally = into.LevelDays.GetValueOrDefault((state.FirstDay, n));
        if (kind == 'V')
        {
            tally.Wins++;
            if (state.Outcomes++ == 0) { tally.FirstTries++; tally.FirstTryWins++; }
            if (!state.Won)
            {
                state.Won = true;
                tally.Winners++;
                Add(into.FirstWins, (state.FirstDay, n, Math.Max(1, state.Plays)), 1);
            }
        }
        else if (kind == 'F')
        {
            tally.Losses++;
            if (state.Outcomes++ == 0) tally.FirstTries++;
        }
        into.LevelDays[(state.FirstDay, n)] = tally;
        player.LastLevel = n;
        player.LastLost = kind == 'F';
        return player;
    }

    /// <summary>One more attempt at a level; the first one makes the player a starter and the one before a mover.</summary>
    static LevelState Start(LevelState? state, int n, DateOnly day, Func<int, LevelState?> level, Action<int, LevelState> newLevel, Tallies into)
    {
        if (state == null)
        {
            state = new LevelState { FirstDay = day };
            newLevel(n, state);
            var t = into.LevelDays.GetValueOrDefault((day, n));
            t.Starters++;
            into.LevelDays[(day, n)] = t;
            if (n > 1 && level(n - 1) is { Moved: false } before)
            {
                before.Moved = true;
                before.Changed = true;
                var b = into.LevelDays.GetValueOrDefault((before.FirstDay, n - 1));
                b.Movers++;
                into.LevelDays[(before.FirstDay, n - 1)] = b;
            }
        }
        state.Plays++;
        var a = into.LevelDays.GetValueOrDefault((state.FirstDay, n));
        a.Attempts++;
        into.LevelDays[(state.FirstDay, n)] = a;
        return state;
    }

    static void Add<TKey>(Dictionary<TKey, long> d, TKey key, long n) where TKey : notnull =>
        d[key] = d.GetValueOrDefault(key) + n;
}

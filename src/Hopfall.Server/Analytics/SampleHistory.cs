namespace Hopfall.Server.Analytics;

/// <summary>
/// A made-up but plausible history of players for benchmarks and tests: installs spread over the days, return
/// visits that thin out with age, sessions of a few attempts each, level by level at the given chance of a win,
/// and players who give up for good (more likely after a run of losses). The same seed gives the same history.
/// </summary>
public static class SampleHistory
{
    public sealed record Options(int Players, int Days, DateOnly FirstDay, int Seed, Func<int, double> WinChance, int TopLevel = 100);

    public static List<IReadOnlyList<(string EventId, DateTime Utc)>> Make(Options o)
    {
        var random = new Random(o.Seed);
        var names = new Dictionary<(int, char), string>();
        string Level(int n, char kind) => names.TryGetValue((n, kind), out var s) ? s
            : names[(n, kind)] = "Level_" + n + (kind == 'P' ? "_Play" : kind == 'V' ? "_Victory" : "_Failed");
        var end = o.FirstDay.AddDays(o.Days).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        var players = new List<IReadOnlyList<(string, DateTime)>>(o.Players);
        for (var p = 0; p < o.Players; p++)
        {
            var records = new List<(string, DateTime)>();
            var install = random.Next(o.Days);
            var level = 1;
            var lossRun = 0;
            var gone = false;
            for (var age = 0; install + age < o.Days && !gone; age++)
            {
                // Fewer come back the older the account; day 0 is the install.
                if (age > 0 && random.NextDouble() > 0.42 * Math.Pow(age + 1, -0.55)) continue;
                var dayStart = o.FirstDay.AddDays(install + age).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
                var at = dayStart.AddSeconds(random.Next(6 * 3600, 20 * 3600));
                var sessions = 1 + (random.NextDouble() < 0.3 ? 1 : 0);
                for (var s = 0; s < sessions && !gone; s++)
                {
                    if (s > 0) at = at.AddSeconds(random.Next(45 * 60, 3 * 3600));
                    if (at >= end || at.Date != dayStart) break;
                    records.Add(("Game_Enter", at));
                    var attempts = 2 + random.Next(7);
                    for (var a = 0; a < attempts && level <= o.TopLevel; a++)
                    {
                        at = at.AddSeconds(5 + random.Next(20));
                        records.Add((Level(level, 'P'), at));
                        at = at.AddSeconds(40 + random.Next(140));
                        if (random.NextDouble() < o.WinChance(level))
                        {
                            records.Add((Level(level, 'V'), at));
                            level++;
                            lossRun = 0;
                        }
                        else
                        {
                            records.Add((Level(level, 'F'), at));
                            lossRun++;
                            // A wall of losses sends players away for good.
                            if (random.NextDouble() < 0.04 * lossRun) { gone = true; break; }
                        }
                    }
                    if (random.NextDouble() < 0.06) gone = true;
                }
                if (records.Count > 0 && records[^1].Item2 >= end) records.RemoveAll(r => r.Item2 >= end);
            }
            players.Add(records);
        }
        return players;
    }
}

/// <summary>The history benchmarks and the browser test use: 100,000 players over the 60 days before today.</summary>
public static class BigHistory
{
    public const int Players = 100_000;
    public const int Days = 60;

    /// <summary>
    /// Levels where the made-up players do worse (−1: well under the band) or better (+1: well over it) than the bot
    /// measured; the page should flag them. Elsewhere they win as often as the bot did.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, int> Off = new Dictionary<int, int> { [9] = -1, [16] = -1, [22] = +1 };

    public static SampleHistory.Options Options(IReadOnlyDictionary<int, LevelPrediction> bot) =>
        new(Players, Days, DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-Days), Seed: 2027, WinChance: level =>
        {
            if (!bot.TryGetValue(level, out var p)) return 0.5;
            var chance = Off.GetValueOrDefault(level) switch { < 0 => p.BandLow - 0.2, > 0 => p.BandHigh + 0.1, _ => p.BotWon };
            return Math.Clamp(chance, 0.05, 0.98);
        });

    /// <summary>The shipped table of the bot's rates, beside the server.</summary>
    public static IReadOnlyDictionary<int, LevelPrediction> ShippedPredictions() =>
        LevelPredictions.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "LevelRates.md"), _ => { });
}

/*
 * Checks the stats page against totals computed independently from a generated history.
 * SampleHistory makes the players' records, HistoryServer writes them to a SQLite file and starts
 * a server on it, and the test folds the same in-memory list into wins and losses per level. The
 * page is then rendered by StatsBrowserTests.RunBrowser once per language, and regular expressions
 * pull out the flagged levels and the first progression row for comparison.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Hopfall.Server.Analytics;
using Hopfall.Server.Storage;

namespace Hopfall.Tests;

/// <summary>
/// The page in a real headless browser over 100,000 made-up players and 60 days: the levels flagged at the top and
/// the progression of level 1 are those worked out from the history itself, in English and in Chinese.
/// </summary>
public sealed partial class StatsHistoryBrowserTests
{
    const string Key = "history-browser-key";

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy group stops at the first closing
    /// tag, so the match stays within one table.
    /// </summary>
    [GeneratedRegex("<table id=\"flagged\">(.*?)</table>", RegexOptions.Singleline)]
    private static partial Regex FlaggedTable();
    /// <summary>
    /// Applied only to the text inside the flagged table, because the funnel's rows carry the same
    /// data-level attribute.
    /// </summary>
    [GeneratedRegex("<tr data-level=\"(\\d+)\">")]
    private static partial Regex LevelRow();
    [GeneratedRegex("<tr data-row=\"1\">(.*?)</tr>")]
    private static partial Regex FirstProgressionRow();
    /// <summary>
    /// Captures plain text only; a cell with a nested tag does not match and would shift the
    /// positions of those after it.
    /// </summary>
    [GeneratedRegex("<td[^>]*>([^<]*)</td>")]
    private static partial Regex Cell();

    [SkippableFact]
    public async Task OverAHundredThousandPlayers_TheFlaggedLevelsAndTheFirstLevel_AreThoseOfTheHistory()
    {
        var browser = StatsBrowserTests.Browser();
        Skip.If(browser == null, "browser test skipped: Debian's chromium is not installed (.ci/run installs it)");

        // The same predictions shape the generated history and supply the bands used for the
        // expected flags.
        var predictions = BigHistory.ShippedPredictions();
        var options = BigHistory.Options(predictions);
        var history = SampleHistory.Make(options);
        await using var server = await HistoryServer.StartAsync(history, Key);

        // Worked out from the players' own records: finished attempts per level, and level 1's progression.
        var wins = new Dictionary<int, long>();
        var losses = new Dictionary<int, long>();
        foreach (var p in history)
            foreach (var (id, _) in p)
            {
                // Plays, kind 'P', are left out because they say nothing of the outcome. Of the
                // rest, 'V' is a win and any other kind a loss.
                if (!PlayFold.TryLevelRecord(id, out var level, out var kind) || kind == 'P') continue;
                var into = kind == 'V' ? wins : losses;
                into[level] = into.GetValueOrDefault(level) + 1;
            }
        // A level is flagged when its wins out of finished attempts fall on either side of its
        // band, that is when Side is not 0. The list keeps the order of predictions.Values, and
        // the page is compared in that order.
        var flagged = predictions.Values.Where(p =>
        {
            var n = wins.GetValueOrDefault(p.Level) + losses.GetValueOrDefault(p.Level);
            return BandTest.Check(wins.GetValueOrDefault(p.Level), n, p.BandLow, p.BandHigh).Side != 0;
        }).Select(p => p.Level.ToString(CultureInfo.InvariantCulture)).ToList();
        // Every level listed in BigHistory.Off must be flagged; others may be as well. This checks
        // the made-up history before the page is judged by it.
        Assert.Superset(BigHistory.Off.Keys.Select(k => k.ToString(CultureInfo.InvariantCulture)).ToHashSet(), flagged.ToHashSet());
        // These three count players, not records: someone who starts level 1 five times adds one.
        var starters = history.Count(p => p.Any(r => r.EventId == "Level_1_Play"));
        var winners = history.Count(p => p.Any(r => r.EventId == "Level_1_Victory"));
        var movers = history.Count(p => p.Any(r => r.EventId == "Level_2_Play"));

        var from = options.FirstDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Both ends of the range are included, hence the minus one: 60 days end 59 days after the
        // first.
        var to = options.FirstDay.AddDays(options.Days - 1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        foreach (var lang in new[] { "en", "zh" })
        {
            var url = $"{server.Server.HttpAddress}/stats?key={Key}&from={from}&to={to}&lang={lang}";
            var dom = StatsBrowserTests.RunBrowser(browser!, url, "--dump-dom");
            var list = FlaggedTable().Match(dom);
            Assert.True(list.Success, "no flagged list on the " + lang + " page");
            // IndexOf gives -1 for a missing text. The flagged table was found above, so a page
            // without the progression fails here too.
            Assert.True(dom.IndexOf("id=\"flagged\"", StringComparison.Ordinal) < dom.IndexOf("id=\"progression\"", StringComparison.Ordinal));
            Assert.Equal(flagged, LevelRow().Matches(list.Groups[1].Value).Select(m => m.Groups[1].Value));
            var row = Cell().Matches(FirstProgressionRow().Match(dom).Groups[1].Value).Select(m => m.Groups[1].Value).ToArray();
            // The first four cells are the level, its starters, its winners and those who went on
            // to start level 2. Later cells are not checked.
            Assert.Equal(["1", starters.ToString(CultureInfo.InvariantCulture), winners.ToString(CultureInfo.InvariantCulture), movers.ToString(CultureInfo.InvariantCulture)], row[..4]);
            if (Environment.GetEnvironmentVariable("HOPFALL_STATS_SCREENSHOT") is { Length: > 0 } shot)
                StatsBrowserTests.RunBrowser(browser!, url, "--window-size=1300,5600", "--hide-scrollbars", "--screenshot=" + shot + "-" + lang + ".png");
        }
    }
}

/// <summary>A test server whose database holds a made-up history, stored at once before it starts.</summary>
internal static class HistoryServer
{
    public static async Task<TestServer> StartAsync(List<IReadOnlyList<(string EventId, DateTime Utc)>> history, string operatorKey)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopfall-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The store is migrated before the import so that the tables exist, and disposed before
        // the server starts on the same folder.
        using (var store = new SqliteGameStore(Path.Combine(folder, "server.db")))
        {
            store.Migrate();
            store.ImportHistory(history);
        }
        return await TestServer.StartAsync(o => o.OperatorKey = operatorKey, folder);
    }
}

/*
 * Tests the operators' statistics page in three stages. The first class calls the pieces directly:
 * the binomial band test, the parser of the bot's table, the font cutter and the line chart. The
 * second starts a server over a made-up history of 40 players and compares the HTML tables with
 * hand-worked numbers, then with the CSV downloads. The third starts a server with one input
 * broken and expects a page without that part and a warning in the log. The server tests pass the
 * operator key in a request header, which must match the key the server was started with.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Hopfall.Server.Analytics;
using Hopfall.Server.Storage;

namespace Hopfall.Tests;

/// <summary>The pieces the operators' page is built from: the band test, the bot's table, the font it carries, its charts.</summary>
public sealed class StatsPartsTests
{
    /// <summary>
    /// The flag picks the side of the tail, and k itself counts on both: true is the chance of k
    /// wins or fewer, false of k or more. For 2 of 10 at 0.5 that is (1 + 10 + 45) / 1024 =
    /// 0.0546875; for 9 of 10 upwards it is (10 + 1) / 1024. The tolerance is a billionth of the
    /// expected value, so a tail of 4e-05 is held to as many digits as a large one.
    /// </summary>
    [Theory]
    // Exact tails, worked out with whole fractions.
    [InlineData(0, 30, 0.1, true, 0.0423911582752162)]
    [InlineData(2, 10, 0.5, true, 0.0546875)]
    [InlineData(9, 10, 0.5, false, 0.0107421875)]
    [InlineData(70, 100, 0.5, false, 3.925069822796835e-05)]
    [InlineData(4100, 10000, 0.42, true, 0.021812062669747185)]
    [InlineData(120, 1000, 0.1, false, 0.02199614496579435)]
    public void TheBinomialTail_IsExact(long k, long n, double p, bool below, double expected) =>
        Assert.Equal(expected, BandTest.Tail(k, n, p, below), expected * 1e-9);

    /// <summary>
    /// The sign says which way the level misses the band of 30 % to 80 %: -1 below it, 1 above it,
    /// 0 no flag. 29 of 100 lies below the band yet stays unflagged, while 15 of 100 is flagged. 0
    /// of 20 has a chance of only 0.7^20, about 0.0008, at the lower edge and still must give 0,
    /// and 0 of 0 must not fail on the division.
    /// </summary>
    [Theory]
    [InlineData(29, 100, 0)]   // below the band, but by chance as likely as not
    [InlineData(15, 100, -1)]
    [InlineData(95, 100, 1)]
    [InlineData(50, 100, 0)]   // inside
    [InlineData(0, 20, 0)]     // too few attempts to say
    [InlineData(0, 0, 0)]
    public void ALevelIsFlagged_OnlyWhenItsRateIsOutOfTheBandBeyondChance(long wins, long attempts, int side) =>
        Assert.Equal(side, BandTest.Check(wins, attempts, 0.30, 0.80).Side);

    [Fact]
    public void TheBotsTable_IsReadByItsHeaders_AndARowThatDoesNotRead_IsSkippedAndNamed()
    {
        var problems = new List<string>();
        // The columns stand in an unusual order and two of them are not wanted, so a parser that
        // went by position would fail. The cells also vary what is accepted: a note after the
        // percentage, and a hyphen or an en dash inside the band. The second table lacks the
        // needed headers and must add neither values nor problems.
        var table = LevelPredictions.Parse("""
            # Measured win rates

            | Won | Level | Re-banded | Band | Difficulty | Lost to |
            |---|---|---|---|---|---|
            | 60 % | 9 | yes | 55 %-95 % | Normal | Obstacle 5 % |
            | 33.5 % (off) | 16 | no | 30 %–80 % | Hard | - |
            | n/a | 17 | no | 80 %-100 % | Easy | - |

            | Other | Table |
            |---|---|
            | 1 | 2 |
            """, problems.Add);
        // Percentages come back as fractions, so 33.5 % is 0.335, and the levels keep the order of
        // their rows.
        Assert.Equal([new LevelPrediction(9, "Normal", 0.55, 0.95, 0.60), new LevelPrediction(16, "Hard", 0.30, 0.80, 0.335)], table.Values);
        Assert.Contains("| n/a | 17 |", Assert.Single(problems));

        var shipped = BigHistory.ShippedPredictions();
        // Counts the level rows straight from the text, without the parser, as lines whose first
        // cell is a number. A shipped row that the parser drops makes the two counts differ, and
        // the floor of 30 keeps two empty results from agreeing.
        var rows = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Resources", "LevelRates.md")).Count(l => Regex.IsMatch(l, @"^\| \d+ \|"));
        Assert.True(rows >= 30 && shipped.Count == rows, $"the shipped table has {rows} level rows, {shipped.Count} read");
        Assert.All(shipped.Values, p => Assert.InRange(p.BandLow, 0, p.BandHigh));
    }

    [Fact]
    public void TheFontSubset_KeepsTheOutlinesOfItsCharacters_AndLittleElse()
    {
        var font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "NotoSansSC-Regular.ttf"));
        var text = "关卡进度流失（%）Hopfall 2027";
        // The cutter takes code points. Casting single chars is enough here because no character
        // of the text needs a surrogate pair.
        var subset = FontSubset.Make(font, text.Select(c => (int)c));
        Assert.InRange(subset.Length, 1000, 40_000);
        // Read gives a map from code point to glyph number and a function from glyph number to
        // outline bytes. Glyph numbers are looked up separately in the full font and in the
        // subset, so the cutter is free to renumber.
        var (fullMap, fullGlyph) = FontSubset.Read(font);
        var (map, glyph) = FontSubset.Read(subset);
        foreach (var c in text.Distinct())
        {
            // Glyph 0 is the font's "missing character" box, so an entry that maps to it counts as
            // absent.
            Assert.True(map.TryGetValue(c, out var g) && g != 0, "no glyph for " + c);
            // Compares over the length of the full font's outline, so extra bytes at the end of
            // the subset's glyph are accepted, while a shorter glyph makes the slice throw.
            Assert.Equal(fullGlyph(fullMap[c]), glyph(g).AsSpan(0, fullGlyph(fullMap[c]).Length).ToArray());
        }
        // This character is not in the text, so finding it would mean that the subset carries more
        // than was asked for.
        Assert.False(map.ContainsKey('玩'));

        // The shipped font is itself cut to what the game shows; the page's own texts must be in it.
        var missing = Hopfall.Server.StatsPage.PageCharacters().Where(c => !fullMap.ContainsKey(c)).Select(c => (char)c).ToList();
        Assert.True(missing.Count == 0, "not in the shipped font (run tools/subset-font.sh): " + string.Join(" ", missing));
    }

    [Fact]
    public void SixtyDaysOnAnAxis_ShowOnlyLabelsThatDoNotOverlap()
    {
        // Sixty labels, from 11-01 to 12-30, far more than fit side by side.
        var labels = Enumerable.Range(0, 60).Select(i => new DateOnly(2026, 11, 1).AddDays(i).ToString("MM-dd", CultureInfo.InvariantCulture)).ToList();
        var svg = Charts.Lines(labels, [new Series("Day 1", "#000", labels.Select(_ => (double?)0.5).ToList())], "Install day (UTC)", "Came back (%)");
        // Picks out the axis labels by their exact attributes and the MM-dd text. A change to how
        // the chart writes these elements leaves the list empty, and the count below then fails.
        var axis = Regex.Matches(svg, "<text x=\"([0-9.]+)\" y=\"(\\d+)\" text-anchor=\"middle\" fill=\"#333\">(\\d\\d-\\d\\d)</text>")
            .Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(axis.Count, 8, 30);
        // A label has five characters, counted at 7 units each, so neighbouring centres must be at
        // least 35 units apart.
        Assert.All(axis.Zip(axis.Skip(1)), p => Assert.True(p.Second - p.First >= 5 * 7, $"labels {p.First} and {p.Second} overlap"));
        Assert.Contains("Install day (UTC)", svg);
        Assert.Contains("Came back (%)", svg);
        Assert.Contains(">Day 1</text>", svg);
    }
}

/// <summary>The page over a small history where one level is far harder than its band: flagged at the top, and each table as CSV.</summary>
public sealed class StatsFlagPageTests
{
    const string Key = "flag-page-key";

    [Fact]
    public async Task AHardLevel_IsFlaggedAtTheTop_AndEveryTableDownloadsAsCsv()
    {
        var day = new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        // Level 1 (band 90–100 %) won by 10 of 40 players, each at the first and only attempt.
        var history = Enumerable.Range(0, 40).Select(i => (IReadOnlyList<(string, DateTime)>)
        [
            ("Game_Enter", day.AddMinutes(i)), ("Level_1_Play", day.AddMinutes(i).AddSeconds(10)),
            (i < 10 ? "Level_1_Victory" : "Level_1_Failed", day.AddMinutes(i).AddSeconds(90)),
        ]).ToList();
        await using var server = await HistoryServer.StartAsync(history, Key);
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("X-Operator-Key", Key);
        var page = "/stats?from=2026-06-01&to=2026-06-30";
        var html = await http.GetStringAsync(server.Server.HttpAddress + page);
        // The dot does not match a line feed, so the pattern finds a table only when the page
        // writes it on one line. Without a match the group is empty and the next assertion fails.
        var flagged = Regex.Match(html, "<table id=\"flagged\">(.*?)</table>").Groups[1].Value;
        // 25.0 % is 10 wins in 40 attempts. The cell left open by the pattern only has to hold
        // some text.
        Assert.Matches("<tr data-level=\"1\"><td>1</td><td>Easy</td><td>90 %–100 %</td><td>100.0 %</td><td>25.0 %</td><td>40</td><td>25.0 %</td><td>harder than its band</td><td>[^<]+</td><td>yes</td></tr>", flagged);
        // A missing flagged table would give -1 and pass here, but the match above has already
        // shown that it exists. A missing progression table gives -1 and fails.
        Assert.True(html.IndexOf("id=\"flagged\"", StringComparison.Ordinal) < html.IndexOf("id=\"progression\"", StringComparison.Ordinal));
        // Started 40, won 10, went on 0; 30 lost there (their last level record a loss, 29 idle days to the range's end).
        Assert.Contains("<tr data-row=\"1\"><td>1</td><td>40</td><td>10</td><td>0</td><td>25.0 %</td><td>0.0 %</td><td>30</td><td>75.0 %</td><td>1</td><td>1</td><td>100.0 %</td></tr>", html);

        foreach (var id in Hopfall.Server.StatsPage.TableIds)
        {
            // The link stands in an attribute, so its ampersand is HTML-encoded; the request below
            // uses the plain one.
            Assert.Contains($"&amp;csv={id}\"", html);
            using var answer = await http.GetAsync(server.Server.HttpAddress + page + "&csv=" + id);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("text/csv", answer.Content.Headers.ContentType!.MediaType);
            Assert.Contains("attachment", answer.Content.Headers.ContentDisposition!.ToString());
            var table = Regex.Match(html, $"<table id=\"{id}\">(.*?)</table>").Groups[1].Value;
            // Rebuilds the expected CSV from the HTML: cells are decoded, those with a comma are
            // quoted, and rows end in CRLF, the last one too. Page and download therefore cannot
            // drift apart. A cell that holds nested markup is not matched and would be missing
            // from the expected row.
            var rows = Regex.Matches(table, "<tr[^>]*>(.*?)</tr>")
                .Select(r => string.Join(",", Regex.Matches(r.Groups[1].Value, "<t[hd][^>]*>([^<]*)</t[hd]>").Select(c => WebUtility.HtmlDecode(c.Groups[1].Value)).Select(c => c.Contains(',') ? "\"" + c + "\"" : c)));
            Assert.Equal(string.Join("\r\n", rows) + "\r\n", await answer.Content.ReadAsStringAsync());
        }
    }
}

/// <summary>Without the bot's table or with a damaged font the page still answers, says why in the log, and leaves the part out.</summary>
public sealed class StatsMissingPartsTests
{
    [Theory]
    [InlineData("rates")]
    [InlineData("font")]
    public async Task APartThatCannotBeRead_IsLeftOut_AndLogged(string broken)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopfall-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var bad = Path.Combine(folder, "damaged.ttf");
        // The file exists but holds only 13 bytes, so the failure comes from reading the font and
        // not from finding it.
        File.WriteAllBytes(bad, [0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'x']);
        // One option is broken per case and the other keeps its default, so each case shows that
        // the remaining parts still work.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.OperatorKey = "k";
            if (broken == "rates") o.LevelRatesPath = Path.Combine(folder, "no-such-rates.md");
            else o.PageFontPath = bad;
        }, folder);
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add("X-Operator-Key", "k");
        var html = await http.GetStringAsync(server.Server.HttpAddress + "/stats?lang=zh");
        Assert.Contains("id=\"progression\"", html);
        // Cuts both ways: with the damaged font the page must have no font rule, and with the
        // missing rates it must still have one.
        Assert.Equal(broken == "font", !html.Contains("@font-face", StringComparison.Ordinal));
        Assert.Contains(server.Warnings, w => w.Contains(broken == "rates" ? "level rates not found" : "page font not read", StringComparison.Ordinal));
    }
}


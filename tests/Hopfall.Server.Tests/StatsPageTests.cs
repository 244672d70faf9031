/*
 * Drives the stats page over plain HTTP and checks who may open it, which filters it refuses and
 * what it counts. Play logs in two players and sends a fixed list of events, and Get requests the
 * page with the key in the query, a header or a cookie. The expected numbers in the tests follow
 * from that list, so the two must change together. The server runs on a fake clock set to
 * PlayedAt, and Today is derived from the same value.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net;

namespace Hopfall.Tests;

/// <summary>The operators' page: shut without the key, strict about its filters, and counting what players did.</summary>
public sealed class StatsPageTests : IAsyncLifetime
{
    const string Key = "operator-key-for-tests";
    TestServer server = null!;
    /// <summary>
    /// With automatic cookies off, a request carries only the cookie a test passes to Get. With
    /// redirects off, the status seen is that of the page itself.
    /// </summary>
    readonly HttpClient http = new(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };

    // The players' records are stamped by a clock of the test's own, so the day they fall on never turns under the test.
    static readonly DateTimeOffset PlayedAt = new(2026, 12, 30, 12, 0, 0, TimeSpan.Zero);

    public async Task InitializeAsync() => server = await TestServer.StartAsync(o => o.OperatorKey = Key, time: new FakeTimeProvider(PlayedAt));

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Sends one request to the page. The response is returned undisposed so that callers can still
    /// read its headers.
    /// </summary>
    async Task<(HttpStatusCode Code, string Body, HttpResponseMessage Answer)> Get(string query, string? header = null, string? cookie = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Server.HttpAddress + "/stats" + query);
        if (header != null) request.Headers.Add("X-Operator-Key", header);
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        var answer = await http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer);
    }

    /// <summary>Two players: one starts level 1 twice (a retry, a bought lap, a win), the other starts it and quits.</summary>
    async Task Play()
    {
        var url = server.Server.HttpAddress;
        var (_, _, a) = await Wire.LoginAsync(url, "dev-a");
        var (_, _, b) = await Wire.LoginAsync(url, "dev-b");
        // One counter runs through both players, so no message id is used twice.
        var msg = 10;
        foreach (var id in new[] { "Level_1_Play", "Level_1_Failed", "Level_1_Failed_Tryagain_Click", "Level_1_Play", "Level_1_Failed_Outoftime_Coins_Click",
                     "Level_1_Victory", "Ad_AllPlay", "Ad_AllPlay", "Ad_AllImpression", "Shopicon_Click", "Coins2_Clicktobuy", "Coins2_Bought",
                     "GuideSteps_1_Appear", "GuideSteps_2_Appear", "GuideSteps_2_Exit" })
            Assert.Equal(0, await Wire.RecordAsync(url, a, msg++, id));
        Assert.Equal(0, await Wire.RecordAsync(url, b, msg++, "Level_1_Play"));
        // The same dart state goes with leaving and with the failure that follows. The funnel then
        // shows one quit for level 1 and counts this failure as well.
        Assert.Equal(0, await Wire.RecordAsync(url, b, msg++, "Pause_Backtoindex", "{\"Level_Gaming_Dart\":\"Level_1_Gaming_Dart_0\"}"));
        Assert.Equal(0, await Wire.RecordAsync(url, b, msg++, "Level_1_Failed", "{\"Level_Gaming_Dart\":\"Level_1_Gaming_Dart_0\"}"));
        Assert.Equal(0, await Wire.RecordAsync(url, b, msg++, "Level_2_Play"));
    }

    static string Today => PlayedAt.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task WithoutTheRightKey_401_AndNothingOfThePlayers()
    {
        // Gives the page something to leak: the exact body checked below leaves no room for player
        // data.
        await Play();
        // Covers no key, a wrong one, one short of its last character, an empty one, a wrong
        // header, and the right key placed raw in the cookie, which must not open the page either.
        foreach (var (query, header, cookie) in new (string, string?, string?)[]
                 {
                     ("", null, null), ("?key=wrong", null, null), ("?key=" + Key[..^1], null, null), ("", "wrong", null),
                     ("", null, "hopfall_stats=" + Key), ("?key=", null, null),
                 })
        {
            var (code, body, _) = await Get(query, header, cookie);
            Assert.Equal(HttpStatusCode.Unauthorized, code);
            Assert.Equal("operator key required\n", body);
        }
        // The last character was cut in one case and the whole key sent in another, so a warning
        // that quoted the cookie would be caught here.
        Assert.DoesNotContain(server.Warnings, w => w.Contains(Key));

        // This server is started without an operator key being set by the test, and the page must
        // stay shut.
        await using var shut = await TestServer.StartAsync();
        var answer = await http.GetAsync(shut.Server.HttpAddress + "/stats?key=x");
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Theory]
    [InlineData("from=2026-13-01")]
    [InlineData("from=2026-02-30")]
    [InlineData("to=yesterday")]
    [InlineData("from=2026-03-02&to=2026-03-01")]
    [InlineData("from=2020-01-01&to=2026-01-01")]
    [InlineData("from=2026-03-01'%20OR%201=1--")]
    [InlineData("from=2026-3-1")]
    [InlineData("lang=fr")]
    [InlineData("lang=en&lang=zh")]
    [InlineData("level=1")]
    [InlineData("minlevel=0")]
    [InlineData("maxlevel=ten")]
    [InlineData("minlevel=5&maxlevel=2")]
    [InlineData("idle=0")]
    [InlineData("idle=366")]
    [InlineData("csv=accounts")]
    public async Task ABadFilter_Is400(string query)
    {
        // Sent with the right key, so the refusal comes from the filter and not from the key
        // check.
        var (code, body, _) = await Get("?" + query, header: Key);
        Assert.Equal(HttpStatusCode.BadRequest, code);
        Assert.DoesNotContain("<html", body);
    }

    [Fact]
    public async Task TheFunnel_AdsShopGuideAndPlayers_AreCounted_InBothLanguages_AndTheKeyBecomesACookie()
    {
        await Play();
        var (code, html, answer) = await Get($"?key={Key}&from={Today}&to={Today}");
        Assert.Equal(HttpStatusCode.OK, code);
        // Level 1 has 3 starts (two by the first player, one by the second), 1 win, 2 failures
        // (one each), 1 retry, 1 bought lap and 1 quit. Level 2 has only the second player's
        // start.
        Assert.Equal([("1", "3", "1", "2", "1", "1", "1"), ("2", "1", "0", "0", "0", "0", "0")], StatsHtml.Funnel(html));
        // One player of the two makes 50.0 %.
        Assert.Contains("<tr><td>2</td><td>1</td><td>50.0 %</td></tr>", html);
        Assert.Contains("<b id=\"shop-opened\">1</b>", html);
        Assert.Contains("<tr><td>Coins2</td><td>1</td><td>1</td></tr>", html);
        // Guide step 2 appeared once and was left once. The heading that follows in the text pins
        // this row as the last of its table.
        Assert.Contains("<tr><td>2</td><td>1</td><td>1</td></tr></table><h2>Players a day", html);
        Assert.Contains($"<tr><td>{Today}</td><td>2</td></tr>", html);
        Assert.Contains("<svg", html);
        Assert.DoesNotContain("<script", html);
        // The SVG namespace is the one http address allowed, so the page points to no other over
        // plain http.
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org/2000/svg", ""));

        var cookie = answer.Headers.GetValues("Set-Cookie").Single();
        // The cookie must not carry the key itself, which agrees with the raw key being refused as
        // a cookie above.
        Assert.DoesNotContain(Key, cookie);
        Assert.Contains("httponly", cookie.ToLowerInvariant());
        // Keeps the name=value pair and drops the attributes after the first semicolon, as a
        // browser does when it sends a cookie back. No key goes along, so the cookie alone opens
        // the page.
        var (zhCode, zh, _) = await Get("?lang=zh", cookie: cookie.Split(';')[0]);
        Assert.Equal(HttpStatusCode.OK, zhCode);
        Assert.Contains("关卡", zh);
        // The second request names no dates, so the default range has to take in the day of play
        // for the rows to agree.
        Assert.Equal(StatsHtml.Funnel(html), StatsHtml.Funnel(zh));

        // January 2026 lies before PlayedAt, so the range is valid but holds no records and the
        // funnel has no rows.
        var (_, before, _) = await Get("?from=2026-01-01&to=2026-01-31", header: Key);
        Assert.Empty(StatsHtml.Funnel(before));
    }
}

/// <summary>Reads the numbers the page shows.</summary>
internal static class StatsHtml
{
    /// <summary>
    /// Returns one tuple of cell texts per row, in page order: level, started, won, failed,
    /// retried, laps bought, quit. The dot does not cross line breaks, so a row must stand on one
    /// line, and fewer than seven plain cells in it would throw. Without matching rows the list is
    /// empty.
    /// </summary>
    public static List<(string, string, string, string, string, string, string)> Funnel(string html)
    {
        var rows = new List<(string, string, string, string, string, string, string)>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(html, "<tr data-level=\"(\\d+)\">(.*?)</tr>"))
        {
            var cells = System.Text.RegularExpressions.Regex.Matches(m.Groups[2].Value, "<td[^>]*>([^<]*)</td>").Select(c => c.Groups[1].Value).ToArray();
            rows.Add((cells[0], cells[1], cells[2], cells[3], cells[4], cells[5], cells[6]));
        }
        return rows;
    }
}

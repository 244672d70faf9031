/*
 * Checks who gets at the operators' pages by calling a running server over HTTP and comparing
 * status codes. Get sends one request with the key in the path, in a header or as a cookie, and
 * hands back the status, any cookie set and the body. Where time matters, the server runs on a
 * fake clock that moves only when the test advances it, so expiry and waiting need no real delay.
 * The metrics test first makes traffic through Wire so that there is something to report.
 */
using System.Net;
using Hopfall.Server;
using Microsoft.Extensions.Time.Testing;

namespace Hopfall.Tests;

/// <summary>The operators' key and cookie, the slow-down after wrong keys, health and metrics.</summary>
public sealed class OperatorTests
{
    const string Key = "operator-key-of-the-test";
    /// <summary>
    /// With the handler's own cookie store off, a cookie goes out only when a test adds the header.
    /// Otherwise a cookie from an earlier answer could open a page that should be refused.
    /// </summary>
    static readonly HttpClient http = new(new HttpClientHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Cookie is null when the answer sets none. Single throws if there is more than one, so a
    /// second cookie fails the test.
    /// </summary>
    static async Task<(HttpStatusCode Code, string? Cookie, string Body)> Get(TestServer server, string path, string? key = null, string? cookie = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Server.HttpAddress + path);
        if (key != null) request.Headers.Add("X-Operator-Key", key);
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        var set = answer.Headers.TryGetValues("Set-Cookie", out var values) ? values.Single() : null;
        return (answer.StatusCode, set, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheCookie_IsSignedAndExpires_AndANewKeyEndsIt()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(o => o.OperatorKey = Key, time: clock);
        var (code, set, _) = await Get(server, "/stats?key=" + Key);
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.NotNull(set);
        Assert.Contains("httponly", set.ToLowerInvariant());
        // The test server speaks plain HTTP, over which a browser would not send back a cookie
        // marked secure.
        Assert.DoesNotContain("secure", set.ToLowerInvariant());
        // Keeps the name=value pair and drops attributes such as httponly, which a client does not
        // send back.
        var cookie = set.Split(';')[0];
        Assert.Equal(HttpStatusCode.OK, (await Get(server, "/stats", cookie: cookie)).Code);
        // A changed cookie, or the old unsalted digest of the key, opens nothing.
        var forged = cookie[..^2] + (cookie[^2] == 'A' ? 'B' : 'A') + cookie[^1];
        var digest = OperatorAccess.CookieName + "=" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("hopfall-stats\n" + Key)));
        // The changed cookie differs in its second-last character alone: an A becomes B and
        // anything else becomes A, so it can't equal the valid one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/stats", cookie: forged)).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/stats", cookie: digest)).Code);

        // Thirteen hours is past the cookie's lifetime on the server's clock.
        clock.Advance(TimeSpan.FromHours(13));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/stats", cookie: cookie)).Code);

        // A new cookie is taken after the jump and the clock then stays put, so the refusal after
        // the restart comes from the changed key and not from age.
        var fresh = (await Get(server, "/stats?key=" + Key)).Cookie!.Split(';')[0];
        await server.StopAsync();
        server.Options.OperatorKey = Key + "-new";
        await server.StartAgainAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/stats", cookie: fresh)).Code);
        Assert.Equal(HttpStatusCode.OK, (await Get(server, "/stats", key: Key + "-new")).Code);
    }

    [Fact]
    public async Task AnAddressGivingWrongKeys_WaitsLongerEachTime_TheRightKeyThenResetsIt()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(o => o.OperatorKey = Key, time: clock);
        // The first FreeMisses wrong keys are each answered 401 at once. All requests come from
        // the same loopback address, so they add up.
        for (var i = 0; i < OperatorAccess.FreeMisses; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/stats", key: "guess" + i)).Code);
        // Even the right key waits now.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Get(server, "/stats", key: Key)).Code);
        // After 1.5 s the first wait is over and the next guess is judged again: 401, not 429.
        // That miss starts a longer wait, which 1.5 s does not cover but 2.5 s does. The try
        // refused with 429 in between does not lengthen it.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/stats", key: "guess")).Code);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Get(server, "/stats", key: Key)).Code);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Get(server, "/stats", key: Key)).Code);
        // One miss straight after a success costs no wait, which shows that the right key cleared
        // the count. Had it been kept, the last request would get 429.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/stats", key: "guess")).Code);
        Assert.Equal(HttpStatusCode.OK, (await Get(server, "/stats", key: Key)).Code);
    }

    [Fact]
    public async Task Health_AndMetrics_TheMetricsOnlyWithTheKey()
    {
        await using var server = await TestServer.StartAsync(o => o.OperatorKey = Key);
        var url = server.Server.HttpAddress;
        // Health answers without a key, unlike the metrics below.
        Assert.Equal((HttpStatusCode.OK, "Healthy"), ((await Get(server, "/health/live")).Code, (await Get(server, "/health/live")).Body));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), ((await Get(server, "/health/ready")).Code, (await Get(server, "/health/ready")).Body));

        var (_, _, session) = await Wire.LoginAsync(url, "dev-m");
        Assert.Equal(0, await Wire.RecordAsync(url, session, 10, "E1"));
        // 4242 is an action the server does not know. It produces the refusal whose reason is
        // looked for at the end.
        await Wire.PostAsync(url, Wire.Body(11, 4242));
        using var tcp = await Wire.ConnectAsync(server.Server.TcpAddress);
        await Wire.SendFrameAsync(tcp.GetStream(), Wire.Body(12, ActionHandler.Heartbeat, tcp: true));
        // Reading the answer makes sure that the server has handled the frame before the metrics
        // are read. The connection stays open until the test ends.
        Assert.Equal(0, (await Wire.ReadAnswerAsync(tcp.GetStream()))!.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/metrics")).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(server, "/metrics", key: "wrong")).Code);
        var (code, _, text) = await Get(server, "/metrics", key: Key);
        Assert.Equal(HttpStatusCode.OK, code);
        foreach (var name in new[] { "hopfall_requests", "hopfall_refusals", "hopfall_records_stored", "hopfall_store_duration", "hopfall_tcp_connections" })
            Assert.True(text.Contains(name), name + " missing in:\n" + text);
        Assert.Contains("reason=\"unknown action\"", text);
    }
}

/*
 * Plays level 1 with the game's own Player against a test server, then opens the stats page in
 * headless Chromium and checks the funnel in the resulting DOM. InitializeAsync starts the server
 * before the test, and the game is pointed at it through the static GameConfig.HttpIP, which
 * DisposeAsync puts back. Browser and RunBrowser are also used by StatsHistoryBrowserTests.
 */
using System.Diagnostics;
using Hopfall.Tests.EndToEnd;

namespace Hopfall.Tests;

/// <summary>The stats page in a real headless browser, after the whole game has played a level against the server.</summary>
public sealed class StatsBrowserTests : IAsyncLifetime
{
    const string Key = "browser-test-key";
    TestServer server = null!;
    /// <summary>
    /// Read when the instance is built, before the test overwrites this process-wide setting.
    /// </summary>
    readonly string savedConfig = GameConfig.HttpIP;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(o => o.OperatorKey = Key);

    public async Task DisposeAsync()
    {
        GameConfig.HttpIP = savedConfig;
        await server.DisposeAsync();
    }

    /// <summary>
    /// Gives the first path that exists, or null, which callers turn into a skipped test.
    /// </summary>
    internal static string? Browser() =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>Runs the browser on one page with a profile of its own; what it printed.</summary>
    internal static string RunBrowser(string browser, string url, params string[] what)
    {
        var profile = Directory.CreateTempSubdirectory("hopfall-browser-");
        try
        {
            var info = new ProcessStartInfo(browser) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile.FullName })
                info.ArgumentList.Add(a);
            // Chromium refuses to run as root with its sandbox on.
            if (Environment.UserName == "root") info.ArgumentList.Add("--no-sandbox");
            foreach (var a in what) info.ArgumentList.Add(a);
            info.ArgumentList.Add(url);
            using var p = Process.Start(info)!;
            // Both pipes are drained while the browser runs. If either were left unread, it could
            // fill up and block the browser until the timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                // True kills the child processes too, since Chromium runs as several.
                p.Kill(true);
                Assert.Fail("the browser did not finish in a minute");
            }
            return output.Result;
        }
        finally { try { profile.Delete(true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void AfterALevelPlayedAndLeft_ThePageShowsItsFunnel()
    {
        var browser = Browser();
        Skip.If(browser == null, "browser test skipped: Debian's chromium is not installed (.ci/run installs it)");

        // Must be set before the Player is created, so that the game talks to this server.
        GameConfig.HttpIP = server.Server.HttpAddress;
        using (var p = new Player()) p.PlayLevelOneAndGoHome(server);

        // From yesterday: the level may have been played before midnight and read after it.
        var now = DateTime.UtcNow;
        var (from, today) = (now.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        var url = $"{server.Server.HttpAddress}/stats?key={Key}&from={from}&to={today}";
        var dom = RunBrowser(browser!, url, "--dump-dom");
        // Level 1: started, won, failed, retried, laps bought, quit.
        Assert.Equal([("1", "1", "0", "1", "0", "0", "1")], StatsHtml.Funnel(dom));
        Assert.Contains("<svg", dom);

        // Unset and empty both mean no screenshots. Otherwise the page is opened twice more, in
        // Chinese and in the default language, and nothing is asserted about the images.
        if (Environment.GetEnvironmentVariable("HOPFALL_STATS_SCREENSHOT") is { Length: > 0 } shot)
        {
            RunBrowser(browser!, url + "&lang=zh", "--window-size=1000,1700", "--screenshot=" + shot + ".zh.png");
            RunBrowser(browser!, url, "--window-size=1000,1700", "--screenshot=" + shot);
        }
    }
}

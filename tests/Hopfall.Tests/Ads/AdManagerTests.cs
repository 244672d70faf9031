/*
 * Tests how the ad manager chooses between two networks, called a and e, and what it reports to
 * the view that asked. AdWorld supplies a simulated game in which loading or showing can be made
 * to fail by network. A typical test runs a preload pass, shows an ad, then steps time or clicks
 * the close button, and compares the outcomes in order. Rewards get special care: they may arrive
 * on another thread, must be delivered by the main loop, and must not pass to a later ad.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// What the simulated player does with the ad on screen; None is for cases where no ad appears.
    /// </summary>
    public enum Player { Watches, ClosesEarly, None }

    const AdResultType Play = AdResultType.Play, Reward = AdResultType.Reward, Close = AdResultType.Close, Failed = AdResultType.Failed;

    /// <summary>
    /// Each row gives the networks that fail to load, those that fail to show, the kind of ad, the
    /// player's behaviour, the network expected on screen and the outcomes expected in order.
    /// Closing a reward ad early is reported differently by the two networks: Close from a, Failed
    /// from e.
    /// </summary>
    public static TheoryData<string, string, AdPlayType, Player, string?, AdResultType[]> Cases => new()
    {
        // Both networks ready: the first of the ranking plays.
        { "", "", AdPlayType.Reward, Player.Watches, "a", new[] { Play, Reward } },
        { "", "", AdPlayType.Insert, Player.Watches, "a", new[] { Play, Close } },
        { "", "", AdPlayType.Reward, Player.ClosesEarly, "a", new[] { Play, Close } },
        // The first cannot load: the second takes over.
        { "a", "", AdPlayType.Reward, Player.Watches, "e", new[] { Play, Reward } },
        { "a", "", AdPlayType.Insert, Player.Watches, "e", new[] { Play, Close } },
        { "a", "", AdPlayType.Reward, Player.ClosesEarly, "e", new[] { Play, Failed } },
        // Loaded but the show fails.
        { "", "a", AdPlayType.Reward, Player.None, null, new[] { Play, Failed } },
        { "a", "e", AdPlayType.Reward, Player.None, null, new[] { Play, Failed } },
        // Nothing ready anywhere: the view hears nothing.
        { "all", "", AdPlayType.Reward, Player.None, null, new AdResultType[0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShowAd_PicksTheFirstReadyNetwork_AndReportsItsOutcome(
        string failLoad, string failShow, AdPlayType kind, Player player, string? network, AdResultType[] expected)
    {
        using var w = new AdWorld(failLoad, failShow);
        w.PreloadPass();
        w.Show(kind);
        var screen = AdVideoView.Current;
        // Null on both sides when no ad screen is expected.
        Assert.Equal(network, screen?.Network);
        if (screen != null)
        {
            var countdown = screen.transform.Find("Countdown/Text")!.GetComponent<Text>();
            Assert.Equal(((int)AdWorld.VideoSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture), countdown!.text);
            if (player == Player.Watches)
            {
                var seen = new List<string>();
                // The screen closes itself when the video ends, which ends the loop; the limit of
                // 2000 steps stops a video that never does.
                while (AdVideoView.Current != null && seen.Count < 2000) { w.World.Step(); seen.Add(countdown.text); }
                Assert.Contains("0", seen);
                // Sorting the seen values from high to low must change nothing: the countdown may
                // repeat a number but never rise.
                Assert.Equal(seen.Select(int.Parse).OrderByDescending(x => x), seen.Select(int.Parse));
            }
            else
            {
                // One second in, the video is still running, so this click counts as closing
                // early.
                w.World.StepSeconds(1);
                w.World.Host.Click(AdWorld.CloseButton.x, AdWorld.CloseButton.y);
            }
            Assert.Null(AdVideoView.Current);
            Assert.False(screen.gameObject.activeSelf);
        }
        // Gives late or repeated reports time to arrive before the outcomes are compared.
        w.World.Step(30);

        Assert.Equal(expected, w.Outcomes);
        // The request is counted once whatever comes of it, even when no network had an ad ready.
        Assert.Equal(1, w.Count("埋点：Ad_AllPlay"));
        Assert.Equal(expected.Contains(Reward) ? 1 : 0, w.Count("埋点：Ad_AllImpression"));
        // The view must hear of the start in one frame and of the reward in a later one, not both
        // at once.
        if (expected.Length == 2 && expected[1] == Reward)
            Assert.True(w.Results[1].frame > w.Results[0].frame, "the reward came with the start");
    }

    [Fact]
    public async Task Reward_ReportedOffTheMainThread_ReachesTheViewOnce_OnTheMainLoop()
    {
        using var w = new AdWorld();
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        // Keeps the network's callback so that the test can report the reward itself, from a pool
        // thread.
        var relay = w.A.callBack!;
        await Task.Run(() => relay(Reward));
        // From here on this thread steps the loop: the reward must arrive in a step, on it.
        var main = Environment.CurrentManagedThreadId;
        // The report from the other thread has only set the waiting flag; the view has heard
        // nothing yet.
        Assert.Equal(new[] { Play }, w.Outcomes);
        Assert.True(w.Ads.waitReward);
        w.World.Step(5);
        Assert.Equal(new[] { Play, Reward }, w.Outcomes);
        // The view was called on the thread that steps the loop, not on the one that reported the
        // reward.
        Assert.Equal(main, w.Results[1].thread);
    }

    [Fact]
    public void RewardLeftWaiting_IsNotPaidToTheNextAd()
    {
        using var w = new AdWorld();
        w.PreloadPass();
        // Shown without a callback, so nobody takes the reward and the flag is still up after the
        // video has ended.
        w.Ads.ShowAd(AdPlayType.Reward, null);
        w.World.StepSeconds(AdWorld.VideoSeconds + 2);
        Assert.True(w.Ads.waitReward);
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        w.World.Step(5);
        // Only the start of the second ad is reported. A Reward here would be the one left over
        // from the first.
        Assert.Equal(new[] { Play }, w.Outcomes);
    }

    [Fact]
    public void Preloading_WritesALinePerChangeOfState_NotPerPoll()
    {
        using var w = new AdWorld();
        // The first round starts the loads; the second finds them ready.
        w.PreloadPass();
        w.PreloadPass();
        Assert.True(w.A.IsReady(AdPlayType.Reward) && w.E.IsReady(AdPlayType.Reward));
        int Lines(string text) => w.World.LogText.Split('\n').Count(l => l.Contains(text));
        // The counts are compared with themselves later, so lines written while the world was
        // built do no harm.
        var before = (Lines("AdSdkE preload"), Lines("AdSdkA load"));

        // Ten more rounds of polling with everything loaded: nothing new to say.
        for (var i = 0; i < 10; i++) w.PreloadPass();
        Assert.Equal(before, (Lines("AdSdkE preload"), Lines("AdSdkA load")));
        // There are two placements, so a handful of lines is allowed; one line per poll would go
        // beyond it.
        Assert.True(before.Item1 is >= 1 and <= 4, $"{before.Item1} preload lines for two placements that became ready once");

        // A shown placement is used up: its next load is one new line.
        w.Show(AdPlayType.Reward);
        w.World.Host.Click(AdWorld.CloseButton.x, AdWorld.CloseButton.y);
        w.PreloadPass();
        Assert.Equal(before.Item2 + 1, Lines("AdSdkA load"));
    }

    [Fact]
    public void Preloading_ReloadsWhatWasShown_EvenWhileTheGameIsPaused()
    {
        using var w = new AdWorld();
        Assert.Contains("Start ProLoadAd", w.World.LogText);
        w.PreloadPass();
        Assert.True(w.A.IsReady(AdPlayType.Reward) && w.A.IsReady(AdPlayType.Insert));
        Assert.True(w.E.IsReady(AdPlayType.Reward) && w.E.IsReady(AdPlayType.Insert));

        w.Show(AdPlayType.Reward);
        w.World.Host.Click(AdWorld.CloseButton.x, AdWorld.CloseButton.y);
        Assert.False(w.A.IsReady(AdPlayType.Reward));
        // Stops scaled game time. No preload pass is run by hand from here on, so the game's own
        // polling has to go on without it.
        Time.timeScale = 0;
        // Allows 900 steps for the used placement to be loaded again.
        Assert.True(w.World.StepUntil(() => w.A.IsReady(AdPlayType.Reward), 60 * 15));
        Assert.True(w.E.IsReady(AdPlayType.Reward), "untouched placements stay loaded");
    }

    [Fact]
    public void SecondNetwork_PlayedPlacement_IsNotReadyUntilItReportsPlayableAgain()
    {
        // The first network cannot load, so the second one plays.
        using var w = new AdWorld("a");
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        Assert.False(w.E.IsReady(AdPlayType.Reward));
        w.World.Host.Click(AdWorld.CloseButton.x, AdWorld.CloseButton.y);
        // No preload pass comes between the two shows, so nothing is ready and the view hears
        // nothing more. Play and Failed below both belong to the first ad, closed early, while the
        // request counter still goes up to 2.
        w.Show(AdPlayType.Reward);
        Assert.Equal(new[] { Play, Failed }, w.Outcomes);
        Assert.Equal(2, w.Count("埋点：Ad_AllPlay"));
    }

    [Fact]
    public void SecondNetwork_BeforeItsStart_EveryPreloadStartsItAgain_AndOneAdStillReportsOnce()
    {
        using var w = new AdWorld();
        var before = w.Count("AdSdkE init");
        // A second instance, used directly and without the manager, so the test sees it before its
        // start is complete.
        var e = new AdSdkE();
        Assert.False(e.IsReady(AdPlayType.Reward));
        e.PreLoadAd(AdPlayType.Reward);
        e.PreLoadAd(AdPlayType.Insert);
        // Creating it, asking whether it is ready and two preloads add three init lines: a preload
        // before the start is complete asks for the start again.
        Assert.Equal(before + 3, w.Count("AdSdkE init"));
        Assert.False(e.isInit);

        w.World.StepSeconds(0.5f);
        Assert.True(e.isInit);
        // The preloads made before the start loaded nothing that can be shown, so the placement is
        // asked for again now.
        e.PreLoadAd(AdPlayType.Reward);
        w.World.StepSeconds(2);
        Assert.True(e.IsReady(AdPlayType.Reward));
        var got = new List<AdResultType>();
        e.ShowAd(AdPlayType.Reward, got.Add);
        w.World.Host.Click(AdWorld.CloseButton.x, AdWorld.CloseButton.y);
        // One pair of outcomes, although the start was requested several times; a listener added
        // by each start would have reported more than once.
        Assert.Equal(new[] { Play, Failed }, got);
    }

    [Fact]
    public void ApplicationPause_HoldsTheSecondNetworksAd()
    {
        using var w = new AdWorld("a");
        w.PreloadPass();
        w.Show(AdPlayType.Reward);
        var screen = AdVideoView.Current!;
        w.World.StepSeconds(1);
        var left = screen.SecondsLeft;
        // Ten seconds pass while the application is paused, longer than a check of the remaining
        // time needs, and it must not move at all.
        w.World.Engine.SetApplicationPaused(true);
        w.World.StepSeconds(10);
        Assert.Equal(left, screen.SecondsLeft);
        w.World.Engine.SetApplicationPaused(false);
        // Long enough for the rest of the video, so the reward shows that the ad went on after the
        // pause and was not lost.
        w.World.StepSeconds(AdWorld.VideoSeconds + 2);
        Assert.Equal(new[] { Play, Reward }, w.Outcomes);
    }
}

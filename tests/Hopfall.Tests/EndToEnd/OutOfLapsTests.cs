using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>Laps run out before the targets are met: one more lap for gold or for a watched ad.</summary>
public sealed class OutOfLapsTests
{
    static string TextOf(string view, string path) => Player.View(view)!.transform.Find(path)!.GetComponent<Text>()!.text;

    static ConfigBaseInfo Config => ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo()!;

    /// <summary>Stands still on the wall until the laps run out and the dialog is up.</summary>
    static void WaitOutTheLaps(Player p)
    {
        p.WaitForView("GameResultView", 60);
        Assert.True(GameMain.Instance.IsPause);
    }

    /// <summary>The lap was granted: the dialog goes, play resumes, and the next lap runs out again.</summary>
    static void AssertALapMore(Player p, int laps)
    {
        p.WaitUntilClosed("GameResultView", 2);
        Assert.False(GameMain.Instance.IsPause);
        Assert.Equal(laps, StarManager.Instance.AddLaps);
    }

    [Fact]
    public void ExtraLaps_ForGold_CostMoreEachTime_AndForAnAd_OnlyWhenWatchedToTheEnd()
    {
        using var p = new Player();
        AdSimulationSettings.Current = new AdSimulationSettings();
        Player.SavedProfile(u => u.gold = 200);
        p.BootToMainPanel();
        p.StartLevelFromMainPanel();
        var user = Player.User;
        var price = Config.OneMoreCost;
        var adLaps = Config.LapsAdNum;
        Assert.Equal(adLaps, user.AdLapsTime);

        WaitOutTheLaps(p);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("GameResultView", "BG/Func/Gold/Text"));
        p.ClickWidget("GameResultView", "BG/Func/Gold");
        Assert.Equal(200 - price, user.Gold);
        AssertALapMore(p, 1);

        WaitOutTheLaps(p);
        Assert.Equal((2 * price).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("GameResultView", "BG/Func/Gold/Text"));
        p.ClickWidget("GameResultView", "BG/Func/Gold");
        Assert.Equal(200 - 3 * price, user.Gold);
        AssertALapMore(p, 2);

        // The ad closed after a few seconds pays nothing; the dialog stays and play stays paused.
        WaitOutTheLaps(p);
        p.ClickWidget("GameResultView", "BG/Func/Ad");
        var ad = p.WaitForView(AdVideoView.ViewName).GetComponent<AdVideoView>()!;
        p.World.StepSeconds(3);
        Assert.True(ad.IsPlaying && !ad.IsCompleted);
        p.ClickWidget(AdVideoView.ViewName, "Close");
        Assert.Null(AdVideoView.Current);
        p.World.StepSeconds(1);
        Assert.True(Player.IsUp("GameResultView"));
        Assert.True(GameMain.Instance.IsPause);
        Assert.Equal((2, adLaps), (StarManager.Instance.AddLaps, user.AdLapsTime));

        // Watched to the end: the countdown runs down on the clock, then the lap is given.
        p.World.StepSeconds(AdManager.ReloadGapSeconds * 4); // the next ad loads meanwhile
        p.ClickWidget("GameResultView", "BG/Func/Ad");
        ad = p.WaitForView(AdVideoView.ViewName).GetComponent<AdVideoView>()!;
        var seconds = AdSimulationSettings.Current.VideoSeconds;
        var shown = int.Parse(TextOf(AdVideoView.ViewName, "Countdown/Text"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((int)seconds, shown);
        p.World.StepSeconds(5);
        Assert.Equal((shown - 5).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(AdVideoView.ViewName, "Countdown/Text"));
        Assert.True(GameMain.Instance.IsPause);
        Assert.True(p.World.StepUntil(() => AdVideoView.Current == null, (int)((seconds + 3) * 60)), "the ad did not end");
        AssertALapMore(p, 3);
        Assert.Equal((adLaps - 1, 200 - 3 * price), (user.AdLapsTime, user.Gold));
    }
}

/*
 * Tests the dialog that offers one more lap for gold or for a watched ad, or lets the player give
 * up. Each test opens the view over a paused game, presses a button and steps time for the dialog
 * to react. An accepted lap closes the dialog, resumes the game and raises StarManager's AddLaps;
 * a refused one leaves the dialog open and the game paused. ScriptedAd takes the place of the ad
 * networks, so an ad ends at once in the way the test chose.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

/// <summary>An ad network that always has an ad and ends it the way the test says.</summary>
sealed class ScriptedAd : BaseAdSdk
{
    public AdResultType Outcome = AdResultType.Reward;
    /// <summary>
    /// Counts the ads shown, so a test can tell a refused press from an ad that gave nothing.
    /// </summary>
    public int Shows;
    public override bool IsReady(AdPlayType type) => true;
    /// <summary>
    /// Reports the start and the end within the same call, so no time has to pass for the ad
    /// itself.
    /// </summary>
    public override void ShowAd()
    {
        Shows++;
        Report(AdResultType.Play);
        Report(Outcome);
    }

    /// <summary>Puts this network in front of the ad manager's own ones.</summary>
    public static ScriptedAd Install(AdResultType outcome)
    {
        var ad = new ScriptedAd { Outcome = outcome };
        var manager = AdManager.Instance!;
        // With the other networks removed, the manager can pick only this one. The manager must
        // already exist, so tests call Install after creating their world.
        manager.adsInstanceDic.Clear();
        manager.adsInstanceDic[AdType.AdSdkA] = ad;
        return ad;
    }
}

/// <summary>
/// Covers the gold price, the ad outcomes, the layout without ads, and giving up.
/// </summary>
public class GameResultViewTests
{
    const string View = "GameResultView";

    /// <summary>
    /// Pauses before showing the view, so a later check of IsPause tells whether the dialog resumed
    /// the game.
    /// </summary>
    static GameObject OpenPaused(ScreensWorld w)
    {
        GameMain.Instance.PauseGame(true);
        return w.Show(View);
    }

    /// <summary>
    /// The base price is 60 and the n-th lap costs 60 times n. From 1000 three laps leave 640; from
    /// 100 the first leaves 40, and the second at 120 is refused without touching the gold.
    /// </summary>
    [Theory]
    [InlineData(1000, 3, 1000 - 60 - 120 - 180, 3)]   // each lap of one play dearer by the base price
    [InlineData(100, 2, 40, 1)]                        // the second lap (120) is not affordable
    public void LapForGold_ChargesPriceTimesTheMultiplier_AndRaisesIt(int gold, int presses, int goldAfter, int laps)
    {
        using var w = new ScreensWorld();
        Assert.Equal(60, ScreensWorld.Config.OneMoreCost);
        ScreensWorld.User.Gold = gold;
        GameObject view = null!;
        for (var i = 0; i < presses; i++)
        {
            // Opened anew for each press, because a bought lap closes the dialog; the label then
            // has to show the raised price.
            view = OpenPaused(w);
            Assert.Equal((60 * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture), view.transform.Find("BG/Func/Gold/Text")!.GetComponent<Text>()!.text);
            w.Click(view, "BG/Func/Gold");
            w.World.StepSeconds(0.4f);
        }
        Assert.Equal(goldAfter, ScreensWorld.User.Gold);
        Assert.Equal(laps, StarManager.Instance.AddLaps);
        // The multiplier starts at 1 and goes up per lap bought, so a refused press leaves it
        // alone.
        Assert.Equal(laps + 1, GameMain.Instance.GoldAddLerp);
        Assert.Equal(laps, w.Count("埋点：Level_1_Failed_Outoftime_Coins_Click"));
        var refused = laps < presses;
        Assert.Equal(refused, view.activeSelf);          // refused: the dialog stays, the game stays paused
        Assert.Equal(refused, GameMain.Instance.IsPause);
        if (refused) Assert.Contains("金币不足", w.World.LogText);

        // A new attempt starts at the base price again.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 } });
        GameMain.Instance.RestartGame();
        Assert.Equal(60, GameResultView.LapPrice);
    }

    /// <summary>
    /// All four outcomes show the ad once, but only Reward gives the lap, uses up one of the day's
    /// ads and closes the dialog.
    /// </summary>
    [Theory]
    [InlineData(AdResultType.Reward, 1)]
    [InlineData(AdResultType.Close, 0)]
    [InlineData(AdResultType.Skipped, 0)]
    [InlineData(AdResultType.Failed, 0)]
    public void LapForAnAd_OnlyAWatchedAdGivesTheLap(AdResultType outcome, int laps)
    {
        using var w = new ScreensWorld();
        ScreensWorld.User.AdLapsTime = 2;
        var ad = ScriptedAd.Install(outcome);
        var view = OpenPaused(w);
        Assert.Equal("Free (2 left)", view.transform.Find("BG/Func/Ad/Info")!.GetComponent<Text>()!.text);

        w.Click(view, "BG/Func/Ad");
        w.World.StepSeconds(0.5f);

        Assert.Equal(1, ad.Shows);
        Assert.Equal(laps, StarManager.Instance.AddLaps);
        Assert.Equal(2 - laps, ScreensWorld.User.AdLapsTime);
        Assert.Equal(laps == 0, view.activeSelf);
        Assert.Equal(laps == 0, GameMain.Instance.IsPause);
        Assert.Equal(1, w.Count("埋点：Level_1_Failed_Outoftime_Ads_Play"));
        // The Play record is written for every ad shown, the Impression record only for a rewarded
        // one.
        Assert.Equal(laps, w.Count("埋点：Level_1_Failed_Outoftime_Ads_Impression"));
        Assert.Equal(1, GameMain.Instance.GoldAddLerp);   // ads leave the gold price alone
    }

    [Fact]
    public void NoAdsLeftToday_HidesTheAdButton_AndAPressIsRefused()
    {
        using var w = new ScreensWorld();
        ScreensWorld.User.AdLapsTime = 0;
        var ad = ScriptedAd.Install(AdResultType.Reward);
        var view = OpenPaused(w);
        Assert.False(view.transform.Find("BG/Func/Ad")!.gameObject.activeSelf);
        // The hidden button cannot be clicked, so the handler is called directly to check that it
        // refuses by itself.
        view.GetComponent<GameResultView>()!.LapsAdClick();
        Assert.Equal(0, ad.Shows);
        Assert.Contains("今日观看广告次数已用完", w.World.LogText);
    }

    [Fact]
    public void WithoutTheAdButton_ThePanelClosesUp_LeavingTheSameMarginUnderTheGoldButton()
    {
        using var w = new ScreensWorld();
        // The first world corner is the bottom left one, so its Y is the lower edge.
        float Bottom(Transform t)
        {
            var c = new System.Numerics.Vector3[4];
            ((RectTransform)t).GetWorldCorners(c);
            return c[0].Y;
        }
        (float margin, float height) Measure(int adsLeft)
        {
            // Set before the view opens, since the layout depends on the ads left at that moment.
            ScreensWorld.User.AdLapsTime = adsLeft;
            var view = OpenPaused(w);
            w.World.StepSeconds(0.5f);
            var bg = view.transform.Find("BG")!;
            var lowest = view.transform.Find(adsLeft > 0 ? "BG/Func/Ad" : "BG/Func/Gold")!;
            var result = (Bottom(lowest) - Bottom(bg), ((RectTransform)bg).rect.height);
            // Closing lets the next measurement open the view afresh with its own ad count.
            UIManager.Instance.CloseUIView(view);
            w.World.StepSeconds(0.5f);
            return result;
        }

        var withAd = Measure(3);
        var without = Measure(0);
        Assert.Equal(withAd.margin, without.margin, 1);
        // The panel must shrink by exactly the ad row; the margins and this difference are
        // compared to one decimal.
        Assert.Equal(GameResultView.AdRowHeight, withAd.height - without.height, 1);
        Assert.Equal(withAd, Measure(1)); // and back when ads come again
    }

    [Fact]
    public void GivingUp_OffersAnotherTryOfTheLevel()
    {
        using var w = new ScreensWorld();
        ScreensWorld.User.CurLevel = 2;
        var view = OpenPaused(w);
        w.Click(view, "BG/Exit");
        w.World.StepSeconds(0.5f);
        Assert.False(view.activeSelf);
        var info = ScreensWorld.Entry(PlayerprefsStr.StartLevelInfo)!;
        // The profile's level 2 comes back as the level to retry, with "Game" set to true.
        Assert.Equal((2, true), ((int)info["LevelId"], (bool)info["Game"]));
        var start = UIManager.Instance.GetView(UIManager.ViewPath, "StartGameView")!;
        Assert.True(start.activeSelf);
        // Giving up does not resume play: the game stays paused behind the start view.
        Assert.True(GameMain.Instance.IsPause);
    }
}

/*
 * Exercises the shop: its item list, the energy refills for gold and for ads, purchases with their
 * result panel, closing, and its place above other dialogs. Tests set the balances in the profile
 * before showing the view, so that labels and greyed buttons start from known numbers, then press
 * by path and step simulated time for pop-outs, ads and timers. A purchase ends in a result panel
 * covering the shop, which has to be dismissed before the shop beneath can be pressed again. Where
 * a greyed or covered button would swallow a press, the view's handler is called directly to test
 * its own checks.
 */
using Hopfall.Engine;
using Hopfall.Tests.Audio;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall.Tests.UI;

public class ShopPanelViewTests
{
    const string View = "ShopPanelView";
    const string GoldBuy = "Shop/EnergyItem/GoldBuy", AdBuy = "Shop/EnergyItem/AdBuy";

    static UserInfo User => ScreensWorld.User;
    static T At<T>(GameObject view, string path) where T : Component => view.transform.Find(path)!.GetComponent<T>()!;
    static string TextAt(GameObject view, string path) => At<Text>(view, path).text;
    /// <summary>
    /// Tests the whole chain of parents, so something inside the closed Result panel counts as not
    /// shown even if its own flag is on.
    /// </summary>
    static bool Shown(GameObject view, string path) => view.transform.Find(path)!.gameObject.activeInHierarchy;
    /// <summary>
    /// Greyed means that the button takes no presses; its colour is not examined.
    /// </summary>
    static bool Greyed(GameObject view, string path) => !At<Button>(view, path).interactable;

    [Fact]
    public void Items_FollowTheShopTable_WithTagsNamesAndPrices_AllOnScreen()
    {
        using var w = new ScreensWorld();
        var view = w.Show(View);
        var grid = view.transform.Find("Shop/BG/Grid")!;
        // The two templates stay hidden at the front; a copy per shop record follows, named by its id.
        Assert.Equal(new[] { "PackageItem", "GoldItem", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" },
            Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).name));
        Assert.False(grid.GetChild(0).gameObject.activeSelf || grid.GetChild(1).gameObject.activeSelf);

        Assert.Equal("Starter Pack", TextAt(view, "Shop/BG/Grid/1/Name/Name"));
        // An amount of zero is still written out, as "x0" for Skill5 in the starter pack.
        Assert.Equal(new[] { "x200", "x2", "x1", "x0" },
            new[] { "Gold", "Skill3", "Skill4", "Skill5" }.Select(p => TextAt(view, "Shop/BG/Grid/1/Info/" + p + "/Text")));
        Assert.Equal("$ 0.99", TextAt(view, "Shop/BG/Grid/1/Buy/Price"));
        Assert.Equal("Hot sale!", TextAt(view, "Shop/BG/Grid/1/Tag/Tag"));
        // Record 2 carries no tag, so its badge must be hidden and not left with a template's
        // text.
        Assert.False(Shown(view, "Shop/BG/Grid/2/Tag"));
        Assert.Equal("Best value!", TextAt(view, "Shop/BG/Grid/4/Tag/Tag"));
        Assert.Equal("x 150", TextAt(view, "Shop/BG/Grid/6/Num"));
        Assert.Equal("$ 19.99", TextAt(view, "Shop/BG/Grid/10/Buy/Price"));

        // Texts differ in length between the languages, so the layout is checked in both. Chinese
        // comes last, which leaves the shop in Chinese for the assertion after the loop.
        foreach (var language in new[] { LanguaueManager.English, LanguaueManager.Chinese })
        {
            LanguaueManager.Instance.ChangeLanguage(language);
            // Picks the parts a player presses or reads: selectable controls and texts that are
            // not empty. Pure layout rectangles may reach past the screen.
            foreach (var rt in view.GetComponentsInChildren<RectTransform>().Where(r => r.GetComponent<Selectable>() != null || r.GetComponent<Text>() is { text.Length: > 0 }))
                ScreenRects.AssertOnScreen(rt);
        }
        // Open while the language changes, the shop follows it.
        Assert.Equal(("新手礼包", "商店", "体力"), (TextAt(view, "Shop/BG/Grid/1/Name/Name"), TextAt(view, "Shop/Title/Text"), TextAt(view, "Shop/EnergyItem/Text")));
    }

    [Theory]
    [InlineData(15, 50, true, 20, 0)]      // five missing at 10 gold each
    [InlineData(15, 49, false, 15, 49)]    // a gold short: greyed, and a press anyway fails
    [InlineData(20, 500, false, 20, 500)]  // full: nothing to buy
    public void EnergyForGold_FillsUpAtTheMissingPrice_OrShowsTheFailure(int energy, int gold, bool offered, int energyAfter, int goldAfter)
    {
        using var w = new ScreensWorld();
        (User.Energy, User.Gold) = (energy, gold);
        var view = w.Show(View);
        // The price is 10 gold for each point missing from 20: 15 energy gives x50, and full
        // energy gives x0.
        Assert.Equal("x" + 10 * (20 - energy), TextAt(view, GoldBuy + "/Price"));
        Assert.Equal($"Energy {energy} / 20", TextAt(view, "Shop/EnergyItem/Info"));
        Assert.Equal(!offered, Greyed(view, GoldBuy));

        w.Click(view, GoldBuy);
        Assert.Equal(offered, Shown(view, "Result"));
        // The greyed button ignored the click, so the handler is called directly. It must refuse
        // by itself, both one gold short (49 against 50) and at full energy.
        if (!offered) view.GetComponent<ShopPanelView>()!.GoldButEnergyClick();
        w.World.StepSeconds(0.4f);

        Assert.True(Shown(view, "Result"));
        Assert.Equal(offered ? "Success!" : "Oops!", TextAt(view, "Result/BG/Title/Text"));
        // Exactly one of the two marks may show, because the same panel serves success and
        // failure.
        Assert.Equal((offered, !offered), (Shown(view, "Result/BG/Info/Yes"), Shown(view, "Result/BG/Info/No")));
        Assert.Equal((energyAfter, goldAfter), (User.Energy, User.Gold));
        Assert.Equal(offered ? 1 : 0, w.Count("购买体力成功"));
        Assert.Equal(offered ? 0 : 1, w.Count("购买体力失败"));

        w.Click(view, "Result/BG/OK");
        Assert.False(Shown(view, "Result"));
        Assert.True(Greyed(view, GoldBuy));   // afterwards the energy is full or the gold still short
    }

    [Theory]
    [InlineData(AdResultType.Reward, 19, 1, 20, 0)]
    [InlineData(AdResultType.Reward, 10, 3, 11, 2)]   // one energy per ad, not a refill
    [InlineData(AdResultType.Close, 10, 3, 10, 3)]
    public void EnergyForAnAd_OneWatchedAdGivesOneEnergy(AdResultType outcome, int energy, int ads, int energyAfter, int adsAfter)
    {
        using var w = new ScreensWorld();
        (User.Energy, User.AdEnergyTime) = (energy, ads);
        // Installed before the press, so the button gets this scripted outcome in place of a real
        // ad.
        var ad = ScriptedAd.Install(outcome);
        var view = w.Show(View);
        Assert.Equal($"{ads} left today", TextAt(view, AdBuy + "/Info"));
        Assert.Equal("x1", TextAt(view, AdBuy + "/Price"));

        w.Click(view, AdBuy);
        w.World.StepSeconds(0.2f);
        Assert.Equal(1, ad.Shows);
        // The allowance is spent by the reward, not by showing the ad: an ad closed early leaves
        // 10 energy and 3 ads as they were.
        Assert.Equal((energyAfter, adsAfter), (User.Energy, User.AdEnergyTime));
        Assert.Equal(outcome == AdResultType.Reward ? 1 : 0, w.Count("埋点：Refill_Ads_Impression"));
        // Either reason greys the button. The first row meets both at once, with 20 energy and 0
        // ads; the second ends at 11 and 2 and meets neither.
        Assert.Equal(adsAfter == 0 || energyAfter >= 20, Greyed(view, AdBuy));

        // Greyed or not, a press can never take the allowance below zero.
        for (var i = 0; i < 4; i++) w.Click(view, AdBuy);
        Assert.True(User.AdEnergyTime >= 0 && User.Energy <= 20);
    }

    [Fact]
    public void AtFullEnergy_BothRefillsAreGreyed()
    {
        using var w = new ScreensWorld();
        (User.Energy, User.Gold, User.AdEnergyTime) = (20, 5000, 5);
        // This ad would pay out if it were shown, so zero shows and unchanged energy prove that
        // the press was stopped beforehand.
        var ad = ScriptedAd.Install(AdResultType.Reward);
        var view = w.Show(View);
        // There is plenty of gold and there are ads left, so full energy alone must be what greys
        // both buttons.
        Assert.True(Greyed(view, GoldBuy) && Greyed(view, AdBuy));
        w.Click(view, AdBuy);
        w.Click(view, GoldBuy);
        Assert.Equal((0, 20, 5000, 5), (ad.Shows, User.Energy, User.Gold, User.AdEnergyTime));
    }

    [Theory]
    [InlineData("1", 200, 2, 1, 0, "NovicePack")]
    [InlineData("4", 2600, 8, 5, 3, "MasterPack")]
    [InlineData("6", 150, 0, 0, 0, "Coins1")]
    [InlineData("10", 4500, 0, 0, 0, "Coins5")]
    public void Buy_GrantsTheItemAtOnce_OncePerPress_AndTheCoinSoundFollowsTheResult(string id, int gold, int s3, int s4, int s5, string record)
    {
        using var w = new ScreensWorld();
        (User.Gold, User.Skill3, User.Skill4, User.Skill5) = (7, 1, 1, 1);
        var audio = AudioManager.Instance;
        var coin = audio.GetAudioClip(AudioPath.GetResPath(AudioEffectResType.GetCoin), 1);
        // Looks for the coin clip on an effect channel. It tells that the clip was assigned, not
        // that it is still sounding.
        bool CoinPlayed() => audio.Channels().Effects.Any(c => c.clip == coin);
        var view = w.Show(View);

        w.Click(view, "Shop/BG/Grid/" + id + "/Buy");
        // The result covers the shop: a second press lands on it and buys nothing.
        w.Click(view, "Shop/BG/Grid/" + id + "/Buy");
        // The balances start above zero to show that a purchase adds and does not overwrite. For
        // item 4 that gives 2607 gold and 9, 6 and 4 of the skills; a second grant would give 5207
        // gold.
        Assert.Equal((7 + gold, 1 + s3, 1 + s4, 1 + s5), (User.Gold, User.Skill3, User.Skill4, User.Skill5));
        Assert.Equal((1, 1), (w.Count("埋点：" + record + "_Clicktobuy"), w.Count("埋点：" + record + "_Bought")));
        Assert.Equal("Success!", TextAt(view, "Result/BG/Title/Text"));
        Assert.Equal("Your items have been added.", TextAt(view, "Result/BG/Info/Text"));
        Assert.Equal("Great", TextAt(view, "Result/BG/OK/Text"));

        w.World.StepSeconds(0.4f);
        // Time alone must not start the sound. It comes when the result panel is closed, as the
        // press on Exit then shows.
        Assert.False(CoinPlayed());
        w.Click(view, "Result/BG/Exit");
        Assert.True(CoinPlayed());
        // The gold label at the top must agree with the profile once the panel is gone, for
        // example 207 after item 1.
        Assert.Equal("" + (7 + gold), TextAt(view, "Top/Gold/Num"));
    }

    /// <summary>
    /// The second row focuses Grid, yet the expected log names BG, its parent. A Buy button's
    /// parent is the item named by its shop id, so the handler needs the focus on such a button to
    /// know what was bought.
    /// </summary>
    [Theory]
    [InlineData(null, "当前选中的物体为空")]
    [InlineData("Shop/BG/Grid", "当前选中的物体是BG")]
    public void BuyWithoutAShopIdFocused_IsLogged_AndGrantsNothing(string? focused, string log)
    {
        using var w = new ScreensWorld();
        User.Gold = 3;
        var view = w.Show(View);
        // Set after Show and followed by a direct call, because a click on a real button could
        // move the focus.
        EventSystem.current.SetSelectedGameObject(focused == null ? null : view.transform.Find(focused)!.gameObject);
        view.GetComponent<ShopPanelView>()!.BuyClick();
        Assert.Equal(1, w.Count(log));
        Assert.Equal(3, User.Gold);
        Assert.False(Shown(view, "Result"));
    }

    [Fact]
    public void Home_ClosesAfterThePopOut_AndABuyPressedMeanwhileGrantsNothing()
    {
        using var w = new ScreensWorld();
        User.Gold = 0;
        var view = w.Show(View);
        w.Click(view, "Top/Home");
        // Called while the view is still popping out, when it is active but already closing. The
        // gold has to stay at 0.
        view.GetComponent<ShopPanelView>()!.BuyClick();
        Assert.True(view.activeSelf);
        w.World.StepSeconds(0.4f);
        Assert.False(view.activeSelf);
        Assert.Equal(0, User.Gold);
        Assert.Equal(1, w.Count("埋点：Shopicon_Close"));
    }

    [Theory]
    [InlineData(true, 16)]    // the home screen under the shop books the period; the shop must not book it again
    [InlineData(false, 16)]   // alone (as over a level), the shop books it itself
    public void AnEnergyPeriodEnding_WhileTheShopShows_AddsOneEnergy(bool overTheHomeScreen, int energyAfter)
    {
        using var w = new ScreensWorld();
        // With the home screen closed, the shop is left to book the period by itself.
        if (!overTheHomeScreen) UIManager.Instance.CloseUIView(UIManager.Instance.GetView(UIManager.ViewPath, "MainPanelView"));
        User.Energy = 15;
        var view = w.Show(View);
        TimeManager.Instance.StartTimer(Timer.Energy, 2);
        // Half a second longer than the timer, so the period ends while the shop is showing. From
        // 15 the result must be 16; booking by both views would give 17.
        w.World.StepSeconds(2.5f);
        Assert.Equal(energyAfter, User.Energy);
        Assert.Equal("16", TextAt(view, "Top/Energy/Num/Text"));
    }

    [Fact]
    public void OutOfLapsWithoutTheGold_OpensTheShopOverTheDialog_AndBackItGoesWithTheGoldBought()
    {
        using var w = new ScreensWorld();
        // Too little for the 60 gold that the laps cost, so the press on the dialog leads to the
        // shop.
        User.Gold = 10;
        GameMain.Instance.PauseGame(true);
        var laps = w.Show("GameResultView");
        w.Click(laps, "BG/Func/Gold");
        w.World.StepSeconds(0.4f);
        var shop = UIManager.Instance.GetView(UIManager.ViewPath, View)!;
        Assert.True(shop.activeInHierarchy && laps.activeInHierarchy);
        // Both views are active at once, so the higher sorting order is what puts the shop in
        // front of the dialog.
        Assert.True(shop.GetComponent<Canvas>()!.sortingOrder > laps.GetComponent<Canvas>()!.sortingOrder);

        w.Click(shop, "Shop/BG/Grid/7/Buy");
        w.World.StepSeconds(0.4f);
        // The result panel must go first, as it covers the Home button's view and would take the
        // next press.
        w.Click(shop, "Result/BG/OK");
        w.Click(shop, "Top/Home");
        w.World.StepSeconds(0.4f);
        Assert.False(shop.activeSelf);
        // The 10 gold from the start plus 500 from item 7. Nothing was taken for the laps yet, as
        // the first press only opened the shop.
        Assert.Equal(510, User.Gold);
        w.Click(laps, "BG/Func/Gold");
        // The dialog stayed open underneath, so the same button now succeeds and leaves 450.
        Assert.Equal(510 - 60, User.Gold);
    }
}

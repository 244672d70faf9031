/*
 * Checks the view that sells skills in bundles of three, for gold or for a watched ad. Open shows
 * it with the skill and the Game flag as parameters; the tests press its buttons and read the
 * profile, the texts and the log. The profile is shared, so gold, levels and ad counts are set
 * after the ScreensWorld is created and before the view opens. Where a press might not reach the
 * button, GoldBuyClick is called directly to test the view's own guard.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class BuySkillViewTests
{
    const string View = "BuySkillView";

    static UserInfo User => ScreensWorld.User;

    /// <summary>
    /// The values are typed as object so that a test can pass ones of the wrong type.
    /// </summary>
    static GameObject Open(ScreensWorld w, object skill, object game) =>
        w.Show(View, PlayerprefsStr.OpenBuySkillInfo, new Dictionary<string, object> { { "SkillType", skill }, { "Game", game } });

    static string TextAt(GameObject view, string path) => view.transform.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// Skills other than Skill3 and Skill4 read the stock of Skill5.
    /// </summary>
    static int Stock(SkillType s) => s switch { SkillType.Skill3 => User.Skill3, SkillType.Skill4 => User.Skill4, _ => User.Skill5 };

    [Theory]
    [InlineData(SkillType.Skill3, false, 120, "Darts", "Level_5_ItemDart_Clicktobuy")]
    [InlineData(SkillType.Skill4, true, 200, "Bomb", "Level_1_Failed_Tryagain_ItemBoom_Clicktobuy")]
    [InlineData(SkillType.Skill5, false, 300, "Magnet", "Level_5_ItemLodestone_Clicktobuy")]
    public void ForGold_EachPressBuysOneBundle_AndTheViewStaysOpen(SkillType skill, bool game, int price, string title, string record)
    {
        // At a price of 120 the gold is 2 * 120 + 10 = 250, so two bundles leave 10 gold and 2 * 3
        // = 6 skills. The record names Level_5, one above TopLevel 4, when Game is false, and
        // Level_1 when it is true.
        using var w = new ScreensWorld();
        (User.TopLevel, User.Gold) = (4, 2 * price + 10);
        var refreshes = 0;
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo += () => refreshes++;
        var view = Open(w, skill, game);
        Assert.Equal(title, TextAt(view, "BG/Title/Text"));
        Assert.Equal("x 3", TextAt(view, "BG/Icon/Text"));
        Assert.Equal("x" + price, TextAt(view, "BG/Gold/Price"));

        // Three presses with gold for two: the third is refused on screen and changes nothing.
        for (var i = 0; i < 3; i++) w.Click(view, "BG/Gold");
        Assert.Equal((10, 6), (User.Gold, Stock(skill)));
        Assert.Equal(2, w.Count("埋点：" + record));
        Assert.Equal(2, w.Count("Purchase successful!"));
        Assert.Equal(1, w.Count("Not enough coins."));
        // A lower bound, since one purchase may notify the listeners more than once.
        Assert.True(refreshes >= 2);
        Assert.True(view.activeSelf);
    }

    [Theory]
    [InlineData(AdResultType.Reward, 1, 3, 0)]
    [InlineData(AdResultType.Close, 1, 0, 1)]
    [InlineData(AdResultType.Failed, 2, 0, 2)]
    public void ForAnAd_OnlyAWatchedAdGivesTheBundle_WithinTheDailyLimit(AdResultType outcome, int adsLeft, int stock, int adsAfter)
    {
        using var w = new ScreensWorld();
        (User.TopLevel, User.AdSkill4Time, User.Gold) = (4, adsLeft, 0);
        // Fixes how the ad ends before the button can ask for one.
        var ad = ScriptedAd.Install(outcome);
        var view = Open(w, SkillType.Skill4, false);
        Assert.Equal($"Free ({adsLeft} left today)", TextAt(view, "BG/Ad/Info"));

        w.Click(view, "BG/Ad");
        w.World.StepSeconds(0.2f);
        Assert.Equal((stock, adsAfter), (User.Skill4, User.AdSkill4Time));
        Assert.Equal(1, w.Count("埋点：Level_5_ItemBomb_Adstoget"));
        Assert.Equal(1, w.Count("埋点：Level_5_ItemBomb_Ads_Play"));
        // The impression record names the level being played, also outside a retry.
        Assert.Equal(stock > 0 ? 1 : 0, w.Count("埋点：Level_1_ItemBomb_Ads_Impression"));
        Assert.Equal($"Free ({adsAfter} left today)", TextAt(view, "BG/Ad/Info"));
        Assert.Equal(adsAfter > 0, view.transform.Find("BG/Ad")!.GetComponent<Button>()!.interactable);

        // Used up: a greyed button shows no ad, however often it is pressed.
        for (var i = 0; i < 3; i++) w.Click(view, "BG/Ad");
        w.World.StepSeconds(0.2f);
        // With no ads left, the later presses must not add to the first show. With ads left they
        // may show more, so there the count isn't compared.
        if (adsAfter == 0) Assert.Equal(1, ad.Shows);
        Assert.True(User.AdSkill4Time >= 0);
    }

    /// <summary>
    /// Three kinds of bad input: no parameters, a skill given as text, and a SkillType that isn't
    /// for sale, which has a log line of its own.
    /// </summary>
    [Theory]
    [InlineData(null, null, "无法获取打开购买技能信息")]
    [InlineData("Skill4", true, "无法获取打开购买技能信息")]       // a text, not a skill
    [InlineData(SkillType.None, false, "非法打开购买技能信息")]
    public void BadParameters_AreLogged_AndTheViewClosesWithoutSelling(object? skill, object? game, string log)
    {
        using var w = new ScreensWorld();
        User.Gold = 1000;
        var view = skill == null ? w.Show(View, PlayerprefsStr.OpenBuySkillInfo, null) : Open(w, skill, game!);
        w.World.StepSeconds(0.4f);
        Assert.False(view.activeSelf);
        Assert.Equal(1, w.Count(log));
        // The view is closed and can't be clicked, so the handler is called directly. It must
        // refuse although 1000 gold would pay for a bundle.
        view.GetComponent<BuySkillView>()!.GoldBuyClick();
        Assert.Equal((1000, 0, 0, 0), (User.Gold, User.Skill3, User.Skill4, User.Skill5));
    }

    [Theory]
    [InlineData("Mask")]
    [InlineData("BG/Exit")]
    public void Closing_ThenPressingGoldDuringThePopOut_BuysNothing(string close)
    {
        using var w = new ScreensWorld();
        User.Gold = 1000;
        var view = Open(w, SkillType.Skill3, false);
        if (close == "Mask")
        {
            // The backdrop beside the panel.
            w.World.Host.Click(40, 40);
            w.World.Step(2);
        }
        else w.Click(view, close);
        // The purchase has to be refused by the closing state itself, because the view's object is
        // still there until the pop-out ends.
        Assert.True(view.GetComponent<BuySkillView>()!.IsClosing);
        view.GetComponent<BuySkillView>()!.GoldBuyClick();
        w.World.StepSeconds(0.4f);
        Assert.False(view.activeSelf);
        Assert.Equal((1000, 0), (User.Gold, User.Skill3));
    }

    [Fact]
    public void AnEmptyStockChosenOnTheLevelStart_OpensThePurchase_AndItsStockShowsThere()
    {
        using var w = new ScreensWorld();
        (User.TopLevel, User.Gold, User.Skill3) = (5, 500, 0);
        var start = w.Show("StartGameView", PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 6 }, { "Game", false } });
        // A stock of 0 turns the choice into an offer to buy, and the 500 gold covers one bundle
        // of darts.
        w.Click(start, "BG/Skill/3");
        w.World.StepSeconds(0.4f);
        var view = UIManager.Instance.GetView(UIManager.ViewPath, View)!;
        Assert.True(view.activeInHierarchy);
        w.Click(view, "BG/Gold");
        // The start view isn't opened again after the purchase, so its number has to follow the
        // profile: 0 + 3 = 3.
        Assert.Equal("3", TextAt(start, "BG/Skill/3/Type/Text"));
    }
}

/*
 * Tests the win dialog: the gold it shows, how an ad multiplies it, and that it is paid once, on
 * leaving. Win prepares each case by starting level 1, changing its difficulty, setting the skill
 * stocks on the game panel, gathering stars and then opening the dialog. Stocks travel through the
 * static leftOver, so Panel must be called before Win, which uses the values up.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class GameResultWinViewTests
{
    const string View = "GameResultWinView";

    /// <summary>A game panel with its three skill selectors showing the stocks left.</summary>
    static (int, int, int) leftOver;

    /// <summary>The skills still on the game panel when the level is won.</summary>
    static void Panel(int skill3, int skill4, int skill5) => leftOver = (skill3, skill4, skill5);

    /// <summary>
    /// The order matters: the restart supplies the level to edit and sets the gathered gold to
    /// zero, so difficulty, stocks and gathering must follow it, and the dialog comes last because
    /// it totals them.
    /// </summary>
    static GameObject Win(ScreensWorld w, Difficulty difficulty, params StarParameter[] gathered)
    {
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 } });
        ScreensWorld.User.CurLevel = 20; // every skill selector unlocked
        UIManager.Instance.ShowView("GamePanelView");
        GameMain.Instance.RestartGame();
        var level = GameMain.Instance.LevelBaseInfo;
        level!.Difficulty = difficulty;
        if (difficulty == Difficulty.Reward)
        {
            // A bonus level has no targets.
            level.levelTargetList.Clear();
            // The panel was built from the level's own targets, so it is reset to match the
            // emptied list.
            GamePanelView.Instance.ResetGame(level);
        }
        var panel = GamePanelView.Instance;
        panel.SetSkillNum(SkillType.Skill3, leftOver.Item1);
        panel.SetSkillNum(SkillType.Skill4, leftOver.Item2);
        panel.SetSkillNum(SkillType.Skill5, leftOver.Item3);
        // The field is static, so it is cleared here; a later test that doesn't call Panel then
        // starts with no skills left.
        leftOver = default;
        foreach (var kind in gathered) GameMain.Instance.GatherBonusGold(kind);
        return w.Show(View);
    }

    /// <summary>
    /// The bonus is a percentage of the whole sum, skills included: 105 plus 50% is 157.5, and the
    /// fraction is dropped. A bonus level with nothing gathered pays 0.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Reward, 0, 0, 0, 0)]
    [InlineData(Difficulty.Easy, 0, 0, 0, 50)]
    [InlineData(Difficulty.Normal, 0, 0, 0, 80)]
    [InlineData(Difficulty.Nightmare, 0, 0, 0, 150)]
    [InlineData(Difficulty.Hard, 2, 1, 0, 105)]     // 100 + 2 darts + 1 magnet × 3
    [InlineData(Difficulty.Hard, 2, 1, 50, 157)]    // and half of that again from the gold bonus
    public void PaysOutTheDifficultysGold_WithLeftOverSkillsAndTheBonus(Difficulty difficulty, int skill3, int skill5, int bonus, int expected)
    {
        using var w = new ScreensWorld();
        Panel(skill3, 0, skill5);
        if (bonus > 0)
        {
            // Slot 1 is filled in both arrays, and before Win, so that the bonus is in force when
            // the dialog works out its sum.
            ScreensWorld.User.TimeRewardArray[1] = 600;
            ScreensWorld.User.TimeRewardValueArray[1] = bonus;
        }
        // Starting from 10 shows that the reward is added to the gold and doesn't replace it: 105
        // must end as 115.
        ScreensWorld.User.Gold = 10;
        var view = Win(w, difficulty);
        Assert.Equal("+" + expected, view.transform.Find("BG/Type/Num")!.GetComponent<Text>()!.text);
        Assert.Equal(10, ScreensWorld.User.Gold);   // nothing is paid before leaving

        w.Click(view, "BG/Gold");
        view.GetComponent<GameResultWinView>()!.ExitClick();   // a second press while the menus load pays nothing more
        Assert.Equal(10 + expected, ScreensWorld.User.Gold);
        Assert.Equal(1, w.Count("埋点：Level_1_Victory_Claim"));
        w.World.StepUntil(() => !SceneLoadManager.Instance.IsLoading, 600);
        Assert.Equal(SceneDefine.MainScene, w.ActiveScene);
    }

    [Fact]
    public void ABonusLevel_PaysTheGoldItsStarsAndTreasureGathered_AndShowsItInTheTargetBox()
    {
        using var w = new ScreensWorld();
        // Four things are gathered but three count: two stars and one treasure. IceAnimal adds
        // nothing.
        var view = Win(w, Difficulty.Reward, StarParameter.Red, StarParameter.Blue, StarParameter.Treasure, StarParameter.IceAnimal);
        var gathered = 2 * GameMain.BonusStarGold + GameMain.BonusTreasureGold;
        Assert.Equal("+" + gathered, view.transform.Find("BG/Type/Num")!.GetComponent<Text>()!.text);
        // The level has no targets left, so the only box on the panel is the one that shows the
        // gathered gold.
        var box = Assert.Single(GamePanelView.Instance.TargetItems);
        Assert.Equal("+" + gathered, box.transform.Find("Num")!.GetComponent<Text>()!.text);

        GameMain.Instance.RestartGame();   // another attempt gathers from nothing
        Assert.Equal(0, GameMain.Instance.BonusGold);
    }

    /// <summary>
    /// Normal pays 80: a watched ad doubles it to 160, a closed one leaves it at 80.
    /// </summary>
    [Theory]
    [InlineData(AdResultType.Reward, 160)]
    [InlineData(AdResultType.Close, 80)]
    public void AWatchedAd_MultipliesTheGoldOnce_AndGreysTheAdButton(AdResultType outcome, int expected)
    {
        using var w = new ScreensWorld();
        // The expected 160 and the 200% in the button's text both rest on this factor.
        Assert.Equal(2f, ScreensWorld.Config.CoinAdMultiple);
        ScriptedAd.Install(outcome);
        var view = Win(w, Difficulty.Normal);
        Assert.Equal("Watch an ad for 200% coins", view.transform.Find("BG/Ad/Text")!.GetComponent<Text>()!.text);
        var ad = view.transform.Find("BG/Ad")!.GetComponent<Button>();

        w.Click(view, "BG/Ad");
        w.World.Step(3);
        Assert.Equal("+" + expected, view.transform.Find("BG/Type/Num")!.GetComponent<Text>()!.text);
        var watched = outcome == AdResultType.Reward;
        Assert.Equal(!watched, ad!.interactable);
        // The icon is an Image of its own, so its tint is checked apart from the button's state.
        if (watched) Assert.Equal(ad.colors.disabledColor, view.transform.Find("BG/Ad/Icon")!.GetComponent<Image>()!.color);

        w.Click(view, "BG/Ad");                     // greyed: no second multiplication
        w.World.Step(3);
        // After a closed ad the button still works, but the second ad is closed as well, so the
        // sum stays at 80.
        Assert.Equal("+" + expected, view.transform.Find("BG/Type/Num")!.GetComponent<Text>()!.text);

        // Emptied so that the final balance is the payout alone; leaving through Exit pays just as
        // the Gold button does.
        ScreensWorld.User.Gold = 0;
        w.Click(view, "BG/Exit");
        Assert.Equal(expected, ScreensWorld.User.Gold);
    }

    [Fact]
    public void Opening_ClosesTheOutOfLapsDialog()
    {
        using var w = new ScreensWorld();
        var result = w.Show("GameResultView");
        Win(w, Difficulty.Easy);
        // Closing takes some game time, so the old dialog is checked only after these steps.
        w.World.StepSeconds(0.4f);
        Assert.False(result.activeSelf);
    }
}

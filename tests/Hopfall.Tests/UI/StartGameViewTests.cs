/*
 * Drives the level-start dialog through real pointer clicks in a ScreensWorld and checks its
 * effects on the profile, the StartLevelInfo entry, the log and the active scene. Open writes the
 * parameters and shows the view; a test then clicks widgets by path and steps the world so that
 * animations and scene loads can finish. Profile values such as energy, skill stock and TopLevel
 * are set before Open, so the dialog is built from them. A successful start replaces the parameter
 * entry with the chosen level and skills, while a refused one leaves it alone.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.UI;

public class StartGameViewTests
{
    const string View = "StartGameView";

    /// <summary>
    /// Writes both LevelId and Game, since the dialog closes itself when Game is missing, as
    /// MissingParameters_CloseTheDialog shows.
    /// </summary>
    static GameObject Open(ScreensWorld w, int level = 1, bool game = false) =>
        w.Show(View, PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", level }, { "Game", game } });

    [Theory]
    [InlineData(1, 0, true, 0)]     // the last point is spent
    [InlineData(5, 0, true, 4)]
    [InlineData(0, 600, true, 0)]   // unlimited energy: nothing is spent
    [InlineData(0, 0, false, 0)]    // no energy: refused
    public void Start_SpendsOneEnergyUnlessUnlimited_WritesTheLevel_AndOpensTheGameScene(int energy, long unlimited, bool starts, int energyAfter)
    {
        using var w = new ScreensWorld();
        // Energy and the unlimited time are set before the dialog opens. In the 0 and 600 case the
        // start succeeds and energy stays 0 rather than dropping to -1.
        ScreensWorld.User.Energy = energy;
        TimeManager.Instance.UnLimitedEnergy = unlimited;
        var view = Open(w, level: 2);

        w.Click(view, "BG/Start");

        Assert.Equal(energyAfter, ScreensWorld.User.Energy);
        var info = ScreensWorld.Entry(PlayerprefsStr.StartLevelInfo)!;
        if (!starts)
        {
            Assert.Equal(1, w.Count("Don't have enough energy."));
            // The Game key belongs to the opening parameters, so finding it here shows that the
            // refused start did not write its own entry over them.
            Assert.True(info.ContainsKey("Game"), "the parameters must stay as they were");
            // Two seconds leave time for a scene change or a closing animation to show up, so a
            // start that was refused in the message but still ran would be caught.
            w.World.StepSeconds(2);
            Assert.Equal(SceneDefine.MainScene, w.ActiveScene);
            Assert.True(view.activeSelf);
            return;
        }
        Assert.Equal(2, info["LevelId"]);
        Assert.Equal((false, false, false), ((bool)info["Skill3"], (bool)info["Skill4"], (bool)info["Skill5"]));
        Assert.True(File.Exists(Path.Combine(w.World.DataDir, "GameData", "UserData", "UserInfo.bytes")), "starting a level saves the profile");
        Assert.Equal(1, w.Count("埋点：Play_Start"));
        // The scene load takes several frames, so the world is stepped until the game scene is
        // active, with a bound that stops a failed load from hanging the test.
        w.World.StepUntil(() => w.ActiveScene == SceneDefine.GameScene, 600);
        Assert.Equal(SceneDefine.GameScene, w.ActiveScene);
    }

    [Fact]
    public void ChosenSkill_IsTakenFromTheStock_AnEmptyStockOpensThePurchaseInstead()
    {
        using var w = new ScreensWorld();
        var user = ScreensWorld.User;
        // A high TopLevel makes the skills selectable although level 1 is opened. It also shows in
        // the log text below: the click event names level 1, the selected event names 21, which is
        // 20 + 1.
        user.TopLevel = 20;
        user.Skill3 = 0;
        user.Skill4 = 2;
        var view = Open(w);
        var tg3 = view.transform.Find("BG/Skill/3")!.GetComponent<Toggle>();
        var tg4 = view.transform.Find("BG/Skill/4")!.GetComponent<Toggle>();
        // An empty stock shows the Add mark, while a stock of 2 shows its number.
        Assert.True(view.transform.Find("BG/Skill/3/Type/Add")!.gameObject.activeSelf);
        Assert.Equal("2", view.transform.Find("BG/Skill/4/Type/Text")!.GetComponent<Text>()!.text);

        w.Click(view, "BG/Skill/4");
        Assert.True(tg4!.isOn);
        Assert.True(view.transform.Find("BG/Skill/4/Type/Choose")!.gameObject.activeSelf);
        Assert.False(view.transform.Find("BG/Skill/4/Type/Text")!.gameObject.activeSelf);

        // With nothing in stock the toggle does not stay on: it flips back, and the purchase entry
        // is written for Skill3 with Game false.
        w.Click(view, "BG/Skill/3");
        Assert.False(tg3!.isOn);
        var buy = ScreensWorld.Entry(PlayerprefsStr.OpenBuySkillInfo)!;
        Assert.Equal((SkillType.Skill3, false), ((SkillType)buy["SkillType"], (bool)buy["Game"]));
        Assert.Equal(2, w.Count("埋点：Level_1_ItemDart_Click"));   // on, then back off
        // The purchase opened over the dialog; it is closed without buying before the start.
        w.World.StepSeconds(0.4f);
        w.Click(UIManager.Instance.GetView(UIManager.ViewPath, "BuySkillView")!, "BG/Exit");
        w.World.StepSeconds(0.4f);

        w.Click(view, "BG/Start");
        // Starting takes one piece of the chosen skill, 2 - 1 = 1, and leaves the stocks of the
        // unchosen ones as they were.
        Assert.Equal((0, 1, 0), (user.Skill3, user.Skill4, user.Skill5));
        var info = ScreensWorld.Entry(PlayerprefsStr.StartLevelInfo)!;
        Assert.Equal((false, true, false), ((bool)info["Skill3"], (bool)info["Skill4"], (bool)info["Skill5"]));
        Assert.Equal(1, w.Count("埋点：Level_21_ItemBomb_Selected"));
    }

    [Fact]
    public void BeforeTheFirstUnlock_AllSkillsAreGreyed_AndTheLevelShowsItsTitleAndDifficulty()
    {
        using var w = new ScreensWorld();
        // One level below the Skill3 unlock, which the test expects to keep all three skills
        // locked.
        ScreensWorld.User.TopLevel = ScreensWorld.Config.Skill3Unlock - 1;
        // A stock of 3 rules out an empty stock as the reason why skill 5 cannot be switched on
        // below.
        ScreensWorld.User.Skill5 = 3;
        var view = Open(w);
        foreach (var n in new[] { "3", "4", "5" })
        {
            var tg = view.transform.Find("BG/Skill/" + n)!.GetComponent<Toggle>();
            Assert.False(tg!.interactable);
            // The icon must carry the toggle's own disabled colour, so the expected value follows
            // the view's colour settings instead of a fixed number.
            Assert.Equal(tg.colors.disabledColor, view.transform.Find("BG/Skill/" + n + "/Icon")!.GetComponent<Image>()!.color);
        }
        w.Click(view, "BG/Skill/5");
        Assert.False(view.transform.Find("BG/Skill/5")!.GetComponent<Toggle>()!.isOn);

        Assert.Equal("Level 1", view.transform.Find("BG/Title/Level")!.GetComponent<Text>()!.text);
        Assert.Equal("Easy", view.transform.Find("BG/Difficulty/Text")!.GetComponent<Text>()!.text);
        Assert.True(view.transform.Find("BG/Difficulty/50")!.gameObject.activeSelf);
        Assert.False(view.transform.Find("BG/Difficulty/0")!.gameObject.activeSelf);
        // Level 1 has two targets: the template plus two copies.
        Assert.Equal(3, view.transform.Find("BG/Target")!.childCount);

        // Changing the language while the dialog is open refreshes its texts. The child count must
        // stay at 3, because a refresh that added target rows without removing the old ones would
        // make it grow.
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese);
        Assert.Equal("第1关", view.transform.Find("BG/Title/Level")!.GetComponent<Text>()!.text);
        Assert.Equal("简单", view.transform.Find("BG/Difficulty/Text")!.GetComponent<Text>()!.text);
        Assert.Equal(3, view.transform.Find("BG/Target")!.childCount);
    }

    [Theory]
    [InlineData(false, SceneDefine.MainScene)]
    [InlineData(true, SceneDefine.MainScene)]
    public void Exit_ClosesTheDialog_OrLeavesForTheMenusAfterALoss(bool game, string scene)
    {
        using var w = new ScreensWorld();
        var view = Open(w, game: game);
        Assert.Equal(game ? "Try Again" : "Level 1", view.transform.Find("BG/Title/Level")!.GetComponent<Text>()!.text);
        w.Click(view, "BG/Exit");
        // Both cases end in the main scene, so the running load is what tells leaving after a loss
        // from merely closing the dialog.
        if (game) Assert.True(SceneLoadManager.Instance.IsLoading);
        w.World.StepSeconds(2);
        Assert.False(view.activeSelf);
        Assert.Equal(scene, w.ActiveScene);
    }

    /// <summary>
    /// The day part appears from 24 hours on: 90061 = 86400 + 3600 + 60 + 1, which gives one day
    /// and 01:01:01, while 3661 has no day part.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(90061, "1.01:01:01")]
    public void TimedSkillClock(long seconds, string shown) => Assert.Equal(shown, StartGameView.FormatClock(seconds));

    [Fact]
    public void MissingParameters_CloseTheDialog()
    {
        using var w = new ScreensWorld();
        // The entry lacks Game, so the view logs an error and is already inactive when Show
        // returns. The second half passes complete parameters but a level with no data, which ends
        // the same way with another message.
        var view = w.Show(View, PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", 1 } });
        Assert.False(view.activeSelf);
        Assert.Contains("无法成功获取开始玩关信息", w.World.LogText);

        view = Open(w, level: 9999);
        Assert.False(view.activeSelf);
        Assert.Contains("No information of the level 9999. Please go to the store to download the correct version.", w.World.LogText);
    }
}

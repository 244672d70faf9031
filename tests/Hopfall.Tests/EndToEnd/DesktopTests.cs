/*
 * Plays the booted game from outside: keys and clicks go in through the host, the world is
 * stepped, and the open views, the user's data and the log are read back. The first three tests
 * follow Escape through the stack of views, where the topmost one must take the key and the main
 * panel's quit question may appear only when nothing lies above it. The last two boot with a
 * chosen start level or desktop culture and check what reaches the profile.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.Engine;
using Hopfall.Tests.App;

namespace Hopfall.Tests.EndToEnd;

/// <summary>What a desktop player and a tester lean on: the back key, starting at a level, the desktop's language.</summary>
public sealed class DesktopTests
{
    /// <summary>
    /// The step between down and up gives the game a frame in which it sees the key pressed; the
    /// two after the release let the response run.
    /// </summary>
    static void Esc(Player p)
    {
        p.World.Host.KeyDown(Key.Escape);
        p.World.Step();
        p.World.Host.KeyUp(Key.Escape);
        p.World.Step(2);
    }

    [Fact]
    public void Esc_PausesThenResumes_AndBacksOutOfEachDialogAsItsCloseButtonDoes()
    {
        using var p = new Player();
        Player.SavedProfile(u => u.gold = 500);
        p.BootToMainPanel();

        // The level-start dialog closes and the quit question does not come with it.
        p.ClickWidget("MainPanelView", "Level");
        p.WaitForView("StartGameView");
        Esc(p);
        p.WaitUntilClosed("StartGameView", 1);
        // If the key reached the main panel as well, closing the dialog would bring up ExitPanel
        // in the same press.
        Assert.False(Player.View("MainPanelView")!.transform.Find("ExitPanel")!.gameObject.activeSelf);

        p.StartLevelFromMainPanel();
        Esc(p);
        p.WaitForView("GamePauseView");
        Assert.True(GameMain.Instance.IsPause);
        Esc(p);
        p.WaitUntilClosed("GamePauseView", 1);
        Assert.False(GameMain.Instance.IsPause);

        // Out of laps: Esc gives up as the close button does, for another try of the level.
        p.WaitForView("GameResultView", 60);
        Esc(p);
        var retry = p.WaitForView("StartGameView").GetComponent<StartGameView>()!;
        Assert.True(retry.Game);
        Assert.False(Player.IsUp("GameResultView"));
        // The level-start dialog has replaced the result view, but the level behind it must not
        // run on until the player chooses.
        Assert.True(GameMain.Instance.IsPause, "the game stays held behind the level-start dialog");
        Assert.Contains("退出加圈", p.World.LogText);
    }

    [Fact]
    public void Esc_ClosesTheShopsResultThenTheShop_AndTheRatingAndClaimViews_AsTheirCloseButtons()
    {
        using var w = new UI.ScreensWorld();
        var exitPanel = Player.View("MainPanelView")!.transform.Find("ExitPanel")!.gameObject;
        // Each press also checks that ExitPanel stayed hidden, so no step below can pass while the
        // key leaks to the main panel. The 0.6 seconds give a closing view time to go.
        void PressEsc()
        {
            w.World.Host.KeyDown(Key.Escape);
            w.World.Step();
            w.World.Host.KeyUp(Key.Escape);
            w.World.StepSeconds(0.6f);
            Assert.False(exitPanel.activeSelf, "the key went through to the main panel");
        }
        var shop = w.Show("ShopPanelView");
        var gold = UI.ScreensWorld.User.Gold;
        w.Click(shop, "Shop/BG/Grid/6/Buy");
        var result = shop.transform.Find("Result")!.gameObject;
        Assert.True(result.activeSelf);
        PressEsc();
        Assert.False(result.activeSelf);
        Assert.True(Player.IsUp("ShopPanelView"));
        // The purchase added 150 and closing its result must neither add to that nor take it back.
        // The shop is still open, as one press closes one layer only.
        Assert.Equal(gold + 150, UI.ScreensWorld.User.Gold);
        PressEsc();
        Assert.False(Player.IsUp("ShopPanelView"));
        Assert.Contains("埋点：Shopicon_Close", w.World.LogText);

        // The flag is noted first because leaving by Escape must not change it; the log then
        // records a rating of 0 stars.
        var asking = UI.ScreensWorld.User.IsScore;
        w.Show("EvaluationView");
        PressEsc();
        Assert.False(Player.IsUp("EvaluationView"));
        Assert.Equal(asking, UI.ScreensWorld.User.IsScore);
        Assert.Contains("评分0星", w.World.LogText);

        // A reward not yet complete: leaving the claim list pays nothing.
        w.Show("ShowItemInfoView", PlayerprefsStr.ShowItemInfo, new Dictionary<string, object> { { "UserRewardInfo", new UserRewardInfo(1001) }, { "UserRewardInfoType", AllEnum.UserRewardInfoType.Level } });
        Assert.True(Player.IsUp("ShowItemInfoView"));
        PressEsc();
        Assert.False(Player.IsUp("ShowItemInfoView"));
        Assert.Equal(gold + 150, UI.ScreensWorld.User.Gold);
    }

    /// <summary>A dialog added later, with nothing but the usual close button.</summary>
    sealed class LaterDialog : ViewBase
    {
        /// <summary>
        /// Counts runs of the close handler, which tells a press that reached this dialog from one
        /// that went elsewhere.
        /// </summary>
        public int closes;
        public override void ViewAwake() =>
            PopupKit.AddClick(transform.Find("BG/Exit")!.GetComponent<Button>()!, () => { closes++; UIManager.Instance.CloseUIView(gameObject); });
    }

    /// <summary>
    /// Does not derive from ViewBase and has no button, so it offers Escape nothing to act on.
    /// </summary>
    sealed class NoWayBack : Behaviour { }

    [Fact]
    public void Esc_GoesToTheTopmostView_ALaterDialogNeedsNoCodeForIt_AndADialogWithoutABackButtonKeepsIt()
    {
        using var world = BootedGame.BootToMain();
        // Registering under the prefab path lets ShowView build the dialog by name. LaterDialog is
        // added last, after BG/Exit has its Button, because its ViewAwake looks that child up.
        Resources.RegisterTemplate("Prefabs/UI/LaterDialog", () =>
        {
            var root = UiKit.ViewRoot("LaterDialog", 20);
            var bg = UiKit.Node("BG", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
            var exit = UiKit.Node("Exit", bg, new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100));
            UiKit.AddImage(exit, null, Color.white, raycast: true);
            exit.gameObject.AddComponent<Button>();
            root.AddComponent<LaterDialog>();
            return root;
        });
        Resources.RegisterTemplate("Prefabs/UI/NoWayBack", () =>
        {
            var root = UiKit.ViewRoot("NoWayBack", 10);
            root.AddComponent<NoWayBack>();
            return root;
        });
        var ui = UIManager.Instance;
        var panel = ui.GetView(UIManager.ViewPath, "MainPanelView")!;
        bool Asking() => panel.transform.Find("ExitPanel")!.gameObject.activeSelf;
        void Press() { world.Host.KeyDown(Key.Escape); world.Step(); world.Host.KeyUp(Key.Escape); world.Step(); }

        // NoWayBack is shown first and has order 10 against 20, so LaterDialog lies on top and
        // must get the first press.
        ui.ShowView("NoWayBack");
        ui.ShowView("LaterDialog");
        world.Step();
        var dialog = ui.GetView(UIManager.ViewPath, "LaterDialog")!.GetComponent<LaterDialog>()!;
        Press();
        Assert.Equal(1, dialog.closes);
        Assert.False(Asking());

        world.StepSeconds(1);
        Press();
        Assert.Equal(1, dialog.closes);
        Assert.False(Asking(), "the view without a way back kept the key");

        // With the blocking view gone nothing lies above the main panel, so the same key now opens
        // the quit question.
        ui.CloseUIView(ui.GetView(UIManager.ViewPath, "NoWayBack"));
        world.Step();
        Press();
        Assert.True(Asking());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void StartLevelOption_PutsTheProfileAtThatLevel_AndAWinMovesOn(int level)
    {
        using var world = new GameWorld();
        GameClock.Now = () => Player.Morning;
        HopfallGame.Boot(world.Engine, level);
        world.StepToScene(SceneDefine.GameScene);
        var user = Player.User;
        // Starting at level 12 means that 11 is the highest one passed; level 1 gives 0.
        Assert.Equal((level, level - 1), (user.CurLevel, user.TopLevel));
        Assert.True(world.StepUntil(() => GameMain.Instance.LevelBaseInfo != null && !GameMain.Instance.gameOver, 600));
        Assert.Equal(level, GameMain.Instance.LevelId);

        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo()!;
        // The unlock level is read from the config, so the check holds on either side of it
        // without a number fixed here.
        Assert.Equal(level >= config.Skill3Unlock, GamePanelView.Instance.Tg_3!.interactable);

        // The win is declared directly instead of played. From 12 the profile must move to current
        // 13 and top 12.
        GameMain.Instance.GameOver(true);
        world.StepSeconds(3);
        Assert.Equal((level + 1, level), (user.CurLevel, user.TopLevel));
    }

    [Theory]
    [InlineData("zh-CN", null, LanguaueManager.Chinese)]
    [InlineData("zh-Hans-SG", null, LanguaueManager.Chinese)]
    [InlineData("en-GB", null, LanguaueManager.English)]
    [InlineData("fr-FR", null, LanguaueManager.English)]
    [InlineData("", null, LanguaueManager.English)]
    [InlineData("en-US", LanguaueManager.Chinese, LanguaueManager.Chinese)] // a saved choice wins over the desktop
    [InlineData("zh-CN", LanguaueManager.English, LanguaueManager.English)]
    public void AFreshProfile_SpeaksTheDesktopsLanguage(string culture, int? saved, int expected)
    {
        using var world = new GameWorld();
        // The choice is saved and the singletons are then dropped, so Boot has to find the
        // language in the stored profile and not in memory.
        if (saved.HasValue)
        {
            Player.User.SystemLanguage = saved.Value;
            UserDataRoot.Instance.SaveData();
            Singletons.ResetAll();
        }
        // Must be set before Boot, as the language is settled on the way to the main scene.
        Application.UICultureOverride = CultureInfo.GetCultureInfo(culture);
        HopfallGame.Boot(world.Engine);
        world.StepToScene(SceneDefine.MainScene);
        Assert.Equal(expected, LanguaueManager.Instance.LanguageType);
        Assert.Equal(expected, Player.User.SystemLanguage);
    }
}

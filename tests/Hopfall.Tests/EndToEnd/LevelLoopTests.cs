/*
 * Goes through the menus into level 1 and back using only clicks and jumps, reading the results
 * from the widgets' texts and the saved user. One test catches the play button while it is still
 * growing; the other follows energy, gold and level numbers through start, win and claim. The
 * order matters, since each figure is checked right after the step that changes it.
 */
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>A level played from the first screen to the pay-out, as a player would.</summary>
public sealed class LevelLoopTests
{
    /// <summary>
    /// Works only while the view is up: `Player.View` gives null for a closed or closing one, and
    /// this then throws.
    /// </summary>
    static string TextOf(string view, string path) => Player.View(view)!.transform.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void PlayButton_TakesAPress_OnTheFirstFrameOfThePopIn()
    {
        using var p = new Player();
        p.Boot();
        p.WaitForScene(SceneDefine.MainScene);
        // `WaitForView` would not do here: it steps on until the pop-in is over, and the press has
        // to land during it.
        Assert.True(p.World.StepUntil(() => Player.IsUp("MainPanelView"), 60), "no main panel");
        var play = Player.View("MainPanelView")!.transform.Find("Level")!;
        Assert.True(play.localScale.X < 1f, "the pop-in has already ended");
        Assert.True(play.localScale.X >= MainPanelView.PlayPopFrom - 0.01f, $"the play button starts at {play.localScale.X} of its size");

        p.ClickWidget("MainPanelView", "Level");
        Assert.True(p.World.StepUntil(() => Player.IsUp("StartGameView"), 60), "the press during the pop-in was lost");
    }

    [Fact]
    public void FreshStart_WinsLevelOne_ByJumping_AndComesBackToTheMenusOnLevelTwo_PaidOut()
    {
        // Learnt first, because it builds and disposes a game world of its own.
        var book = FlightBook.Learn(1);
        using var p = new Player();
        var user = Player.User;
        Assert.Equal((20, 0, 1, 0), (user.Energy, user.Gold, user.CurLevel, user.TopLevel));

        p.Boot();
        // The splash is put up by the login scene and closed in the same frame by the loader, which
        // closes every view before it loads; the loading view is what stays on screen.
        Assert.True(p.World.StepUntil(() => Player.IsUp("LoadingView"), 10), "no loading view");
        Assert.Equal(SceneDefine.LoginScene, p.Scene);
        // Looks in the manager's list because `IsUp` is false for a view that is hidden or
        // closing.
        Assert.Contains(UIManager.Instance.viewList, v => v.name == "LoginView(Clone)");
        p.WaitForScene(SceneDefine.MainScene);
        p.WaitForView("MainPanelView");
        Assert.Equal(("0", "20"), (TextOf("MainPanelView", "Top/Gold/Num"), TextOf("MainPanelView", "Top/Energy/Num/Text")));

        p.ClickWidget("MainPanelView", "Level");
        p.WaitForView("StartGameView");
        p.ClickWidget("StartGameView", "BG/Start");
        // Starting costs one energy point at once, 20 to 19, before the level has loaded.
        Assert.Equal(19, user.Energy);
        p.WaitForScene(SceneDefine.GameScene);
        p.WaitForTargetBannerToPass();
        Assert.Equal(1, GameMain.Instance.LevelBaseInfo!.Level);

        // The bot also closes the tutorial steps as they appear, so they are not passed separately
        // here.
        var bot = new JumpBot(p, book, JumpBot.CollectTargets);
        // `gameOver` is set by a deadly hit as well, so reaching it is no proof of a win; the
        // zeroed targets and the victory banner below are.
        Assert.True(bot.PlayUntil(() => GameMain.Instance.gameOver, 60), "level 1 not won by jumping");
        Assert.True(bot.Jumps >= 3);
        Assert.False(Player.IsUp("GameResultView"), "the laps ran out first");
        Assert.All(GamePanelView.Instance.TargetItems, t => Assert.Equal("0", t.transform.Find("Num")!.GetComponent<Text>()!.text));
        Assert.True(Player.View("ShowTargetView")?.GetComponent<ShowTargetView>()?.Victory, "no victory banner");

        p.WaitForView("GameResultWinView");
        // The enum's numeric value is the gold paid for a level of that difficulty.
        var pay = (int)Difficulty.Easy;
        Assert.Equal("+" + pay, TextOf("GameResultWinView", "BG/Type/Num"));
        Assert.Equal((2, 1, 20), (user.CurLevel, user.TopLevel, user.Energy)); // a first win gives its energy point back
        // The win view only announces the pay; the gold arrives after the claim button is clicked.
        Assert.Equal(0, user.Gold);

        p.ClickWidget("GameResultWinView", "BG/Gold");
        p.WaitForScene(SceneDefine.MainScene);
        p.WaitForView("MainPanelView");
        Assert.Equal((pay, 2, 20), (user.Gold, user.CurLevel, user.Energy));
        Assert.Equal((pay.ToString(System.Globalization.CultureInfo.InvariantCulture), "20"), (TextOf("MainPanelView", "Top/Gold/Num"), TextOf("MainPanelView", "Top/Energy/Num/Text")));
    }
}

/*
 * Covers two ways to lose an attempt and what each leaves in the profile. Both tests save a
 * profile before booting, start the level through the menus and then read the log, the views and
 * the user record. The first lets JumpBot steer into an obstacle and follows the retry dialog; the
 * second leaves through the pause dialog and checks that this dialog stays away.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>Attempts that end without a win: a jump into an obstacle, and Home from the pause dialog.</summary>
public sealed class LossTests
{
    [Fact]
    public void JumpingIntoAnObstacle_LosesTheAttempt_AndOffersAnotherTryThatCostsEnergyAgain()
    {
        var book = FlightBook.Learn(2);
        using var p = new Player();
        Player.SavedProfile(u => { u.CurLevel = 2; u.TopLevel = 1; });
        p.BootToMainPanel();
        p.StartLevelFromMainPanel();
        Assert.Equal(2, GameMain.Instance.LevelBaseInfo!.Level);

        var bot = new JumpBot(p, book, JumpBot.HitObstacles);
        Assert.True(bot.PlayUntil(() => GameMain.Instance.gameOver, 60), "no obstacle was hit");
        Assert.Contains("埋点：Level_2_Failed", p.World.LogText);
        Assert.DoesNotContain("胜利通关", p.World.LogText);

        // The dialog opens a delay after the loss, so the wait is that delay plus one second of
        // slack.
        var retry = p.WaitForView("StartGameView", GamePanelView.RetryDelay + 1).GetComponent<StartGameView>()!;
        Assert.True(retry.Game);
        Assert.Equal(2, retry.LevelIdShown);
        Assert.Equal(SceneDefine.GameScene, p.Scene);
        // The loss itself costs nothing more: the 19 left is 20 less the first start, and the
        // level stays at 2. The retry below takes its own point, giving 18.
        Assert.Equal((19, 2), (Player.User.Energy, Player.User.CurLevel));

        p.ClickWidget("StartGameView", "BG/Start");
        Assert.Equal(18, Player.User.Energy);
        p.WaitForScene(SceneDefine.GameScene);
        p.WaitForTargetBannerToPass();
        Assert.False(GameMain.Instance.gameOver);
    }

    [Fact]
    public void HomeFromThePauseDialog_CountsAsALoss_AndReturnsToTheMainPanel()
    {
        using var p = new Player();
        Player.SavedProfile(u => { u.CurLevel = 8; u.TopLevel = 7; u.VictoryRewardNum = 3; u.VictoryRewardRank = 2; });
        p.BootToMainPanel();
        p.StartLevelFromMainPanel();
        p.World.StepSeconds(2);

        p.ClickWidget("GamePanelView", "Pause");
        p.WaitForView("GamePauseView");
        Assert.True(GameMain.Instance.IsPause);
        p.ClickWidget("GamePauseView", "BG/Info/Func/Home");
        Assert.True(GameMain.Instance.gameOver);
        Assert.Contains("埋点：Level_8_Failed", p.World.LogText);

        p.WaitForScene(SceneDefine.MainScene);
        // Stepping past the retry delay gives a pending offer time to appear; checking straight
        // after the scene change would pass even if one were still due.
        p.WaitForView("MainPanelView");
        // The loss's retry offer belongs to the game scene; it must not follow the player home.
        p.World.StepSeconds(GamePanelView.RetryDelay + 1);
        Assert.False(Player.IsUp("StartGameView"), "the retry dialog opened over the main panel");
        var u = Player.User;
        Assert.Equal((8, 7, 19), (u.CurLevel, u.TopLevel, u.Energy));
        // The saved streak of 3 wins at rank 2 falls to 0 wins and rank 1, while the level and top
        // level are kept.
        Assert.Equal((0, 1), (u.VictoryRewardNum, u.VictoryRewardRank)); // the streak is broken
    }
}

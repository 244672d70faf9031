/*
 * Boots the game at level 8 in each language and checks one game panel in two states. While the
 * target banner is up the session has no level yet, but the panel must already show the level
 * number, its targets and the locks. Once the session has its level, the stock badges must appear
 * on the open skills and stay off the locked one. The first checks therefore have to run before
 * the wait for LevelBaseInfo.
 */
using Hopfall.Tests.App;
using Hopfall.Engine;
using Play = Hopfall.Tests.EndToEnd.Player;

namespace Hopfall.Tests.UI;

/// <summary>What the panel shows before and around play: the level ahead, and the skills still locked.</summary>
public sealed class GamePanelLookTests
{
    [Theory]
    [InlineData(LanguaueManager.English, "Lv. 15")]
    [InlineData(LanguaueManager.Chinese, "第15关")]
    public void WhileTheBannerPasses_TheLevelAndItsTargetsShow_AndALockedSkillSaysWhereItOpens(int language, string opensAt)
    {
        using var world = new GameWorld();
        // Set before Boot, so start-up already runs in the language under test.
        Play.User.SystemLanguage = language;
        HopfallGame.Boot(world.Engine, 8);
        Assert.True(world.StepUntil(() => Play.IsUp("ShowTargetView"), 900), "the target banner did not show");
        world.Step(5);
        Assert.Null(GameMain.Instance.LevelBaseInfo); // the level has not started yet

        var panel = Play.View("GamePanelView")!.transform;
        Assert.Equal("8", panel.Find("Top/Flag/Level")!.GetComponent<Text>()!.text);
        var level = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(8)!;
        var shown = GamePanelView.Instance.TargetItems.Select(i => (i.name, i.transform.Find("Num")!.GetComponent<Text>()!.text));
        // Compares name and count pairs in order, so a swapped or extra target fails too.
        Assert.Equal(level.levelTargetList.Select(t => (t.StarBaseInfo!.StarParameter.ToString(), t.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))), shown);

        // Level 8 opens darts and the bomb; the magnet waits for 15.
        foreach (var (skill, open) in new[] { (3, true), (4, true), (5, false) })
        {
            Assert.Equal(!open, panel.Find("Lock_" + skill)!.gameObject.activeInHierarchy);
            Assert.False(panel.Find($"Tg_{skill}/Image")!.gameObject.activeInHierarchy, "an empty stock badge shows");
        }
        Assert.Equal(opensAt, panel.Find("Lock_5/Level")!.GetComponent<Text>()!.text);

        // Ends the banner phase: a level record in the session marks the start of play.
        Assert.True(world.StepUntil(() => GameMain.Instance.LevelBaseInfo != null, 600));
        world.Step(2);
        Assert.True(panel.Find("Tg_3/Image")!.gameObject.activeInHierarchy, "the stock of an open skill is not shown");
        Assert.False(panel.Find("Tg_5/Image")!.gameObject.activeInHierarchy);
    }
}

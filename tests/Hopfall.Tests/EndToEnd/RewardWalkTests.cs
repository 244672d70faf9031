/*
 * Walks the four kinds of reward (level, victory, task and activity) through their life in the
 * booted game. Each test first writes a profile and rewards with Saved, then boots, plays with
 * PlayAndWin and looks at which view comes up. Claim and Close answer those views and leave time
 * for the next one to open. The reward ids show the kind by their thousands: 1 for level, 2 for
 * victory, 3 to 5 for tasks, 6 for activities. Object identity tells whether a reward is still the
 * same one or has been replaced.
 */
using System.Text;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall.Tests.EndToEnd;

/// <summary>
/// Each kind of reward as a player meets it in the booted game: drawn at its level, shown once,
/// counted down by play, complete, claimed through the views, replaced by the next of its kind.
/// Wins go through the session's own win step and the win view's button.
/// </summary>
public sealed class RewardWalkTests : IDisposable
{
    readonly Player p = new();
    /// <summary>
    /// Set by the test that shuts the first run down itself, so that Dispose does not do it a
    /// second time.
    /// </summary>
    bool firstRunOver;

    public void Dispose()
    {
        if (!firstRunOver) p.Dispose();
    }

    static UserAllRewardInfo Rewards => UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
    static UserInfo User => Player.User;

    /// <summary>A profile and rewards left by an earlier session.</summary>
    static void Saved(Action<UserInfo> profile, Action<UserAllRewardInfo> rewards)
    {
        // The rewards are changed first because SavedProfile ends by saving. The call has to come
        // before the boot, which presents what it finds here.
        rewards(Rewards);
        Player.SavedProfile(profile);
    }

    /// <summary>
    /// Gives a reward conditions small enough to meet in a test. The two lists run in parallel:
    /// (Yellow, 2) and (Skill3, 1) become [Yellow, Skill3] and [2, 1]. Play lowers the number and
    /// drops a condition once it is met.
    /// </summary>
    static UserRewardInfo Needing(int id, params (RewardCondition c, int n)[] needs)
    {
        var info = new UserRewardInfo(id);
        info.RewardBaseInfo!.RewardConditionList = needs.Select(x => x.c).ToList();
        info.RewardBaseInfo.RewardConditionValueList = needs.Select(x => x.n).ToList();
        return info;
    }

    /// <summary>
    /// Marks a reward as already presented, which keeps its view from opening and covering the one
    /// under test.
    /// </summary>
    static UserRewardInfo Shown(UserRewardInfo info)
    {
        info.IsShow = true;
        return info;
    }

    /// <summary>Play from the main panel (or from the level-start view already up), win, take the gold, back to the main panel.</summary>
    void PlayAndWin(bool fromMainPanel = true)
    {
        if (fromMainPanel)
        {
            p.ClickWidget("MainPanelView", "Level");
            p.WaitForView("StartGameView");
        }
        p.ClickWidget("StartGameView", "BG/Start");
        p.WaitForScene(SceneDefine.GameScene);
        p.WaitForTargetBannerToPass();
        PlayedOut();
    }

    /// <summary>The level's last target is met: the session wins, the gold is taken, the menus load.</summary>
    void PlayedOut()
    {
        // Ends the session directly instead of playing with a bot, so the game scene must be
        // running when this is called.
        GameMain.Instance.GameOver(true);
        p.WaitForView("GameResultWinView");
        p.ClickWidget("GameResultWinView", "BG/Gold");
        p.WaitForScene(SceneDefine.MainScene);
        p.WaitForView("MainPanelView");
        // Gives the main panel half a second to open the first reward presentation, which the
        // callers look for next.
        p.World.StepSeconds(0.5f);
    }

    /// <summary>
    /// Null when the view is down or already closing, so it also serves to assert that nothing is
    /// presented.
    /// </summary>
    static RewardView? RewardViewUp() => Player.View("RewardView")?.GetComponent<RewardView>();
    static ShowItemInfoView? ClaimUp() => Player.View("ShowItemInfoView")?.GetComponent<ShowItemInfoView>();

    void Close(string view, string button)
    {
        p.ClickWidget(view, button);
        p.WaitUntilClosed(view);
        p.World.StepSeconds(0.5f);
    }

    /// <summary>
    /// A click on the mask both claims the reward and closes the view. Callers read the gold just
    /// before this, so the difference is the reward alone and not the pay for the level.
    /// </summary>
    void Claim()
    {
        p.WaitForView("ShowItemInfoView");
        p.ClickWidget("ShowItemInfoView", "Mask");
        p.WaitUntilClosed("ShowItemInfoView");
        p.World.StepSeconds(0.5f);
    }

    static string Text(string view, string path) => Player.View(view)!.transform.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void LevelReward_FromLevel3_ShownOnce_CountedByWins_ClaimedAndReplaced()
    {
        Saved(u => { u.TopLevel = 2; u.CurLevel = 3; }, r => r.UserLevelRewardInfo = Needing(1001, (RewardCondition.Level, 2)));
        p.BootToMainPanel();
        var level = Rewards.UserLevelRewardInfo!;
        Assert.Null(RewardViewUp());
        // Both parts must be false: no view is open and the level reward's icon is hidden while
        // the top level is still 2.
        Assert.False(Player.IsUp("RewardView") || Player.View("MainPanelView")!.transform.Find("Top/LevelReward")!.gameObject.activeSelf);

        PlayAndWin();
        Assert.Equal(3, User.TopLevel);
        // One win takes the requirement from 2 to 1; the second win below completes it.
        Assert.Equal([1], level.RewardBaseInfo!.RewardConditionValueList);
        Assert.Same(level, RewardViewUp()!.UserRewardInfo);
        Assert.Equal(LanguaueManager.Instance.GetTextInfo(24), Text("RewardView", "BG/Start/Text"));
        Assert.True(Player.View("MainPanelView")!.transform.Find("Top/LevelReward")!.gameObject.activeInHierarchy);
        Close("RewardView", "BG/Exit");
        Assert.True(level.IsShow);

        PlayAndWin();
        Assert.True(level.IsComplete);
        Assert.Null(RewardViewUp()); // shown once
        Assert.Same(level, ClaimUp()!.UserRewardInfo);
        var gold = User.Gold;
        Claim();
        Assert.Equal(gold + 300, User.Gold);
        Assert.Equal(gold + 300 + "", Text("MainPanelView", "Top/Gold/Num"));
        Assert.True(level.IsReceive);
        Assert.Equal(2, User.levelRewardRank);
        var next = Rewards.UserLevelRewardInfo!;
        Assert.NotSame(level, next);
        // The successor is drawn from three ids and may be 1001 again, which is why replacement is
        // checked by identity and not by id.
        Assert.InRange(next.RewardBaseInfo!.RewardId, 1001, 1003);
        Assert.False(next.IsReceive || next.IsShow);
        Assert.Contains("埋点：LongternReward_1001_Claim", p.World.LogText);
    }

    [Fact]
    public void VictoryReward_FromLevel7_ItsPlayButtonLeadsToTheLevel_ClaimedAndFollowedBy2002()
    {
        Saved(u => { u.TopLevel = 6; u.CurLevel = 7; u.VictoryRewardRank = 1; }, r =>
        {
            // The level reward is held as already shown, so the view that opens after the win
            // belongs to the victory reward.
            r.UserLevelRewardInfo = Shown(new UserRewardInfo(1002));
            r.UserVictoryRewardInfo = Needing(2001, (RewardCondition.Level, 2));
        });
        p.BootToMainPanel();
        var victory = Rewards.UserVictoryRewardInfo!;
        PlayAndWin();
        Assert.Equal(1, User.VictoryRewardNum);
        Assert.Same(victory, RewardViewUp()!.UserRewardInfo);

        p.ClickWidget("RewardView", "BG/Start");
        // The first win moved the current level from 7 to 8. The level-start view is now open, so
        // the next PlayAndWin must skip the click on the main panel.
        Assert.Equal(8, p.WaitForView("StartGameView").GetComponent<StartGameView>()!.LevelIdShown);
        Assert.Contains("埋点：MinternReward_2001_Clicktoplay", p.World.LogText);
        PlayAndWin(fromMainPanel: false);

        Assert.True(victory.IsComplete);
        Assert.Equal(2, User.VictoryRewardNum);
        var gold = User.Gold;
        Claim();
        Assert.Equal(gold + 150, User.Gold);
        Assert.Equal(2, User.VictoryRewardRank);
        Assert.Equal(2002, Rewards.UserVictoryRewardInfo!.RewardBaseInfo!.RewardId);

        // The main panel's button opens the reward now held.
        p.ClickWidget("MainPanelView", "Top/VictoryReward");
        p.WaitForView("RewardView");
        Assert.Same(Rewards.UserVictoryRewardInfo, RewardViewUp()!.UserRewardInfo);
        Assert.Contains("埋点：MinternRewardicon_2002_Click", p.World.LogText);
    }

    [Fact]
    public void Task_CountedByColourStarsAndFormedSkills_ClaimedOnTheNextMainPanel_ThenTheNextTaskRuns()
    {
        Saved(u => { u.TopLevel = 12; u.CurLevel = 13; }, r =>
        {
            r.UserLevelRewardInfo = Shown(new UserRewardInfo(1001));
            r.UserVictoryRewardInfo = Shown(new UserRewardInfo(2001));
            r.UserTaskRewardInfo = Shown(Needing(3001, (RewardCondition.Yellow, 2), (RewardCondition.Skill3, 1)));
            r.UserTaskRewardInfo.LastTaskSecond = 1800;
            r.TaskIndex = 1;
            // Dated today so that the saved activity is kept; a different date would have it
            // renewed.
            r.Activityday = GameClock.Format(Player.Morning.Date);
            r.UserActivityRewardInfo = Shown(new UserRewardInfo(6005));
        });
        p.BootToMainPanel();
        var task = Rewards.UserTaskRewardInfo!;
        Assert.Null(RewardViewUp());
        // The range allows up to ten seconds of countdown to pass during the boot.
        Assert.InRange(TimeManager.Instance.RewordTask, 1790, 1800);

        p.ClickWidget("MainPanelView", "Level");
        p.WaitForView("StartGameView");
        p.ClickWidget("StartGameView", "BG/Start");
        p.WaitForScene(SceneDefine.GameScene);
        p.WaitForTargetBannerToPass();

        // Two yellow stars (the colour of this level) pass through the ninja's path; three equal colours in the backpack make darts.
        StarItem[] Yellows() => GameObject.FindObjectsOfType<StarItem>().Where(s => s.IsLive && s.StarBaseInfo?.StarParameter == StarParameter.Yellow).ToArray();
        Assert.True(p.World.StepUntil(() => Yellows().Length >= 2, 60 * 60), "no yellow stars came up");
        // Counts two stars without steering the hero to them. The yellow requirement goes from 2
        // to 0 and its entry disappears, leaving the skill as the one condition.
        foreach (var star in Yellows().Take(2)) star.SetSpriteRendererEnable();
        Assert.Equal([RewardCondition.Skill3], task.RewardBaseInfo!.RewardConditionList);
        var backpack = GamePanelView.Instance.GetComponent<BackpackManager>()!;
        // Three stars of the same colour form the skill; a few frames are stepped after each
        // before the next is added.
        foreach (var _ in Enumerable.Range(0, 3)) { backpack.AddStar(1); p.World.Step(5); }
        Assert.True(p.World.StepUntil(() => task.IsComplete, 600), "the formed darts did not complete the task");

        PlayedOut();
        Assert.Same(task, ClaimUp()!.UserRewardInfo);
        var gold = User.Gold;
        Claim();
        Assert.Equal(gold + 100, User.Gold);
        var next = Rewards.HeldTask!;
        Assert.NotSame(task, next);
        // The claim moves the tier on once more: from index 1 to the 5000s, and the tier after that is the first again.
        Assert.InRange(next.RewardBaseInfo!.RewardId, 5001, 5005);
        Assert.Equal(0, Rewards.TaskIndex);
        // The countdown has been restarted for the new task, with up to three seconds already
        // gone.
        Assert.InRange(TimeManager.Instance.RewordTask, next.LastTaskSecond - 3, next.LastTaskSecond);
        Assert.Contains("埋点：LimitedtimeMission_3001_Claim", p.World.LogText);
    }

    [Fact]
    public void Activity_CompletedByAWin_ClaimedFromItsView_AndRenewedOnTheNextLocalDate()
    {
        // Energy starts at 10, so the five points of the reward can be seen in full below the 20
        // of a fresh profile.
        Saved(u => { u.TopLevel = 10; u.CurLevel = 11; u.energy = 10; }, r =>
        {
            r.UserLevelRewardInfo = Shown(new UserRewardInfo(1001));
            r.UserVictoryRewardInfo = Shown(new UserRewardInfo(2001));
            r.Activityday = GameClock.Format(Player.Morning.Date);
            r.UserActivityRewardInfo = new UserRewardInfo(6005);
            r.UserTaskRewardInfo = Shown(new UserRewardInfo(3001));
        });
        p.BootToMainPanel();
        var activity = Rewards.UserActivityRewardInfo!;
        PlayAndWin();
        Assert.True(activity.IsComplete);
        Assert.Contains("埋点：DaliyActivity_6005_Popup", p.World.LogText);
        Assert.Same(activity, RewardViewUp()!.UserRewardInfo);
        Assert.Equal(LanguaueManager.Instance.GetTextInfo(96), Text("RewardView", "BG/Start/Text"));

        var (gold, energy) = (User.Gold, User.Energy);
        // An activity is claimed from its own view: this button opens the item view, which Claim
        // then answers. The reward view stays open beneath it with its button disabled.
        p.ClickWidget("RewardView", "BG/Start");
        Claim();
        Assert.Equal((gold + 200, energy + 5), (User.Gold, User.Energy));
        Assert.False(Player.View("RewardView")!.transform.Find("BG/Start")!.GetComponent<Button>()!.interactable);
        Close("RewardView", "BG/Exit");
        Assert.Same(activity, Rewards.UserActivityRewardInfo); // it stays for the day

        // The date changes while the game is running; returning to the main panel after the next
        // win is what shows the renewal.
        GameClock.Now = () => Player.Morning.AddDays(1);
        PlayAndWin();
        var renewed = Rewards.UserActivityRewardInfo!;
        Assert.NotSame(activity, renewed);
        Assert.Equal(GameClock.Format(Player.Morning.Date.AddDays(1)), Rewards.Activityday);
        Assert.False(renewed.IsReceive);
    }

    [Fact]
    public void ATaskRunningOutOnTheMainPanel_IsReplacedAtOnce_AndOffered()
    {
        Saved(u => { u.TopLevel = 11; u.CurLevel = 12; }, r =>
        {
            r.UserLevelRewardInfo = Shown(new UserRewardInfo(1001));
            r.UserVictoryRewardInfo = Shown(new UserRewardInfo(2001));
            r.Activityday = GameClock.Format(Player.Morning.Date);
            r.UserActivityRewardInfo = Shown(new UserRewardInfo(6005));
            r.UserTaskRewardInfo = Shown(new UserRewardInfo(3001));
            // Four seconds run out within the six stepped below, while the player stays on the
            // main panel.
            r.UserTaskRewardInfo.LastTaskSecond = 4;
            r.TaskIndex = 1;
        });
        p.BootToMainPanel();
        var task = Rewards.HeldTask!;
        Assert.Null(RewardViewUp());
        p.World.StepSeconds(6);

        var next = Rewards.HeldTask!;
        Assert.NotSame(task, next);
        // Running out at index 1 leads to the 4000s, unlike a claim at the same index, which leads
        // to the 5000s.
        Assert.InRange(next.RewardBaseInfo!.RewardId, 4001, 4003);
        Assert.True(RewardManager.Instance.over);
        p.WaitForView("RewardView");
        Assert.Same(next, RewardViewUp()!.UserRewardInfo);
        Assert.InRange(TimeManager.Instance.RewordTask, next.LastTaskSecond - 3, next.LastTaskSecond);
        Assert.True(Player.View("RewardView")!.transform.Find("BG/Type/Value")!.gameObject.activeSelf);
        // The countdown restarted from inside its own notification counts once a second, not twice.
        var at = TimeManager.Instance.RewordTask;
        p.World.StepSeconds(10);
        // Ten seconds should take about 10 off the countdown; two timers running at once would
        // take about 20.
        Assert.InRange(at - TimeManager.Instance.RewordTask, 9, 11);
    }

    [Fact]
    public void ATaskRunningOutInALevel_IsReplacedOnlyBackOnTheMainPanel()
    {
        Saved(u => { u.TopLevel = 11; u.CurLevel = 12; }, r =>
        {
            r.UserLevelRewardInfo = Shown(new UserRewardInfo(1001));
            r.UserVictoryRewardInfo = Shown(new UserRewardInfo(2001));
            r.Activityday = GameClock.Format(Player.Morning.Date);
            r.UserActivityRewardInfo = Shown(new UserRewardInfo(6005));
            r.UserTaskRewardInfo = Shown(new UserRewardInfo(3001));
            // Long enough to get into the level and short enough to end during the 15 seconds
            // spent there.
            r.UserTaskRewardInfo.LastTaskSecond = 12;
        });
        p.BootToMainPanel();
        var task = Rewards.HeldTask!;
        p.ClickWidget("MainPanelView", "Level");
        p.WaitForView("StartGameView");
        p.ClickWidget("StartGameView", "BG/Start");
        p.WaitForScene(SceneDefine.GameScene);
        p.World.StepSeconds(15);
        Assert.Same(task, Rewards.HeldTask); // nothing drawn in the level
        // The countdown stops at zero and the expired task stays held until the main panel is
        // back.
        Assert.Equal(0, task.LastTaskSecond);
        Assert.Null(RewardViewUp());

        PlayedOut();
        var next = Rewards.HeldTask!;
        Assert.NotSame(task, next);
        // The win completed the day's activity: its view comes first, the new task's next.
        Assert.Same(Rewards.UserActivityRewardInfo, RewardViewUp()!.UserRewardInfo);
        Close("RewardView", "BG/Exit");
        p.WaitForView("RewardView");
        Assert.Same(next, RewardViewUp()!.UserRewardInfo);
        Assert.InRange(TimeManager.Instance.RewordTask, next.LastTaskSecond - 3, next.LastTaskSecond);
    }

    [Fact]
    public void AllFourComplete_ThePresentationsComeInTheirOrder_OneAfterAnother()
    {
        Saved(u => { u.TopLevel = 11; u.CurLevel = 12; }, r =>
        {
            foreach (var info in new[] { r.UserLevelRewardInfo!, r.UserVictoryRewardInfo!, r.UserTaskRewardInfo!, r.UserActivityRewardInfo! })
                info.IsComplete = true;
        });
        // The references are taken before the boot because each claim puts a new object in the
        // holder; the old ones are needed to check what was received.
        var before = (Rewards.UserLevelRewardInfo, Rewards.UserVictoryRewardInfo, Rewards.UserTaskRewardInfo, Rewards.UserActivityRewardInfo);
        p.BootToMainPanel();
        var seen = new List<string>();
        // Ten rounds are an upper bound for the seven presentations expected; the loop ends at the
        // first half second with nothing up.
        for (var i = 0; i < 10; i++)
        {
            p.World.StepSeconds(0.5f);
            if (ClaimUp() is { } claim)
            {
                // Integer division reduces the id to its kind, so 1001 and 1003 both give 1 and
                // the random draw does not affect the expected list.
                seen.Add("claim " + claim.UserRewardInfo!.RewardBaseInfo!.RewardId / 1000);
                // The next may come up in the same copy the moment this one has gone.
                p.ClickWidget("ShowItemInfoView", "Mask");
            }
            else if (RewardViewUp() is { } view)
            {
                seen.Add("view " + view.UserRewardInfo!.RewardBaseInfo!.RewardId / 1000);
                p.ClickWidget("RewardView", "BG/Exit");
            }
            else break;
        }
        // The task claimed at tier 0 is followed by one of the 5000s.
        Assert.Equal(["claim 1", "claim 2", "claim 3", "view 6", "view 1", "view 2", "view 5"], seen);
        Assert.True(before.Item1!.IsReceive && before.Item2!.IsReceive && before.Item3!.IsReceive);
        Assert.False(before.Item4!.IsReceive); // the activity's view was closed without claiming
        // The views after the claims showed the rewards now held, each marked shown.
        Assert.True(Rewards.UserLevelRewardInfo!.IsShow && Rewards.UserVictoryRewardInfo!.IsShow && Rewards.HeldTask!.IsShow);
        Assert.NotSame(before.Item1, Rewards.UserLevelRewardInfo);
    }

    [Fact]
    public void LeavingTheMainScene_WhileAPresentationIsUp_BringsNoneOfTheRestIntoTheLevel()
    {
        Saved(u => { u.TopLevel = 11; u.CurLevel = 12; }, r =>
        {
            foreach (var info in new[] { r.UserLevelRewardInfo!, r.UserVictoryRewardInfo!, r.UserTaskRewardInfo!, r.UserActivityRewardInfo! })
                info.IsComplete = true;
        });
        p.BootToMainPanel();
        p.World.StepSeconds(0.5f);
        // Proves that a presentation is up with others still to follow; otherwise the two null
        // checks at the end would show nothing.
        Assert.NotNull(ClaimUp());
        // As "--level" starts a level the moment the menus are up.
        PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object> { { "LevelId", 12 }, { "Skill3", false }, { "Skill4", false }, { "Skill5", false } });
        // Changes the scene directly, without answering the open view as a player would have to.
        SceneLoadManager.Instance.LoadScene(SceneDefine.GameScene);
        p.WaitForScene(SceneDefine.GameScene);
        // Twice the half second the other tests allow for the next presentation, so a late one
        // would be seen.
        p.World.StepSeconds(1);
        Assert.Null(ClaimUp());
        Assert.Null(RewardViewUp());
    }

    /// <summary>
    /// Writes the whole reward record as text with the game's own JSON writer, so that nested
    /// rewards are compared by content.
    /// </summary>
    static string Json(UserAllRewardInfo all) => Encoding.UTF8.GetString(JsonRecordForm.Write(all, RecordShape.For(typeof(UserAllRewardInfo)), 16));

    [Fact]
    public void TheRewardSave_ReloadsFieldForField_InANewRun()
    {
        string left;
        p.World.DeleteDataOnDispose = false;
        Saved(u => { u.TopLevel = 11; u.CurLevel = 12; }, r => r.UserLevelRewardInfo = Needing(1003, (RewardCondition.Level, 5)));
        p.BootToMainPanel();
        // Presentations are cleared before and after the win, since an open one would cover the
        // main panel's buttons.
        p.DismissRewardPresentations();
        PlayAndWin();
        p.DismissRewardPresentations();
        Assert.Equal([4], Rewards.UserLevelRewardInfo!.RewardBaseInfo!.RewardConditionValueList);
        // Keeps hold of the first run's record; after the second boot, Rewards returns the
        // reloaded one. The text is made after the shutdown so that it includes the save time.
        var all = Rewards;
        p.Dispose(); // the shutdown saves
        firstRunOver = true;
        left = Json(all);
        Assert.Contains("\"SaveTime\"", left);

        using var second = new Player(p.World.DataDir);
        second.BootToMainPanel();
        Assert.Equal(left, Json(Rewards));
    }
}

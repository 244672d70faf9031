/*
 * Takes rewards through RewardView, where one is looked at and then claimed or played for, and
 * ShowItemInfoView, which lists the items and pays them out when it is left. Neither view gets the
 * reward as an argument: Open puts it and its type on the PlayerprefsMg board under the view's own
 * key and only then shows the view. Claims are followed into the user's profile, the save file,
 * the timers in TimeManager and the log. RewardPressTests repeats the setup at the default frame
 * time, with a Click that steps no frames itself, so that a second press can land while a view is
 * still closing.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall.Tests.UI;

/// <summary>The reward view and the claim view, opened as their callers open them, pressed as a player presses.</summary>
public sealed class RewardViewTests : IDisposable
{
    /// <summary>
    /// At 0.25 s a frame the half second in Open is two frames, already past the views' 0.3 s
    /// animations.
    /// </summary>
    readonly GameWorld world = new(frameTime: 0.25f);

    public RewardViewTests() => GameClock.Now = () => new DateTime(2024, 3, 14, 15, 0, 0);

    public void Dispose() => world.Dispose();

    static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();
    static UserAllRewardInfo Rewards => UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();

    /// <summary>
    /// Null stands for both a view that is not open and one that is open but hidden, so a test can
    /// assert on a closed view with one check.
    /// </summary>
    static GameObject? Up(string name)
    {
        var ui = UIManager.Instance;
        var go = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, name));
        return go != null && go.activeInHierarchy ? go : null;
    }

    GameObject Open(string view, UserRewardInfo info, UserRewardInfoType type)
    {
        // Each view reads its own key, and the entry has to be there before ShowView: the view
        // looks for it on opening and closes with a warning when it is missing.
        var key = view == "RewardView" ? PlayerprefsStr.OpenRewardInfo : PlayerprefsStr.ShowItemInfo;
        PlayerprefsMg.Set(key, new Dictionary<string, object> { { "UserRewardInfo", info }, { "UserRewardInfoType", type } });
        UIManager.Instance.ShowView(view);
        world.StepSeconds(0.5f);
        return Up(view)!;
    }

    void Click(GameObject view, string path, int frames = 2)
    {
        var corners = new Vector3[4];
        ((RectTransform)view.transform.Find(path)!).GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so this presses the middle of the widget. With the default
        // two frames, half a second passes, enough for a closing animation to end.
        world.Host.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        world.Step(frames);
    }

    static T At<T>(GameObject view, string path) where T : Component => view.transform.Find(path)!.GetComponent<T>()!;

    static UserRewardInfo Complete(int id)
    {
        var info = new UserRewardInfo(id);
        // Both lists are emptied before the check, which then finds no condition unmet and leaves
        // the reward ready to claim, whatever the profile holds.
        info.RewardBaseInfo!.RewardConditionValueList.Clear();
        info.RewardBaseInfo.RewardConditionList.Clear();
        info.CheckConditionNumber();
        return info;
    }

    [Fact]
    public void Layouts_HaveEveryWidgetTheCodeUses_OnScreen()
    {
        var reward = Open("RewardView", new UserRewardInfo(3001), UserRewardInfoType.Task);
        (string path, Type kind)[] widgets =
        [
            ("Mask", typeof(Button)), ("BG", typeof(RectTransform)), ("BG/Exit", typeof(Button)), ("BG/Start", typeof(Button)),
            ("BG/Start/Text", typeof(Text)), ("BG/Type", typeof(Image)), ("BG/Type/Value", typeof(RectTransform)),
            ("BG/Type/Value/Text", typeof(Text)), ("BG/Title/Text", typeof(Text)), ("BG/Info", typeof(Text)),
        ];
        Assert.Empty(widgets.Where(w => reward.transform.Find(w.path)?.gameObject.GetComponent(w.kind) == null).Select(w => w.path));
        foreach (var path in new[] { "BG", "BG/Exit", "BG/Start", "BG/Type" }) ScreenRects.AssertOnScreen((RectTransform)reward.transform.Find(path)!);
        Assert.Same(ResManager.Instance.LoadSprite(ResPath.Image_Task, "3", true)!.texture, At<Image>(reward, "BG/Type").sprite!.texture);

        var items = Open("ShowItemInfoView", Complete(1002), UserRewardInfoType.Level);
        (string path, Type kind)[] claim = [("Mask", typeof(Button)), ("Title", typeof(Text)), ("BG/Grid", typeof(RectTransform)), ("BG/Grid/Item", typeof(Image)), ("BG/Grid/Item/Num", typeof(Text))];
        Assert.Empty(claim.Where(w => items.transform.Find(w.path)?.gameObject.GetComponent(w.kind) == null).Select(w => w.path));
        ScreenRects.AssertOnScreen((RectTransform)items.transform.Find("BG")!);
        // The template stays hidden; one copy per item, each with its picture and amount.
        var grid = items.transform.Find("BG/Grid")!;
        Assert.False(grid.GetChild(0).gameObject.activeSelf);
        // Skips child 0, the template: three children give indexes 1 and 2, whose amounts are
        // checked next.
        var copies = Enumerable.Range(1, grid.childCount - 1).Select(i => grid.GetChild(i)).ToList();
        Assert.Equal(["x150", "x3"], copies.Select(c => c.Find("Num")!.GetComponent<Text>()!.text));
        Assert.Same(ResManager.Instance.LoadSprite(ResPath.Image_RewardClaim, "3", true)!.texture, copies[1].GetComponent<Image>()!.sprite!.texture);
        Assert.Equal(LanguaueManager.Instance.GetTextInfo("301"), At<Text>(items, "Title").text);
    }

    [Fact]
    public void NotMetYet_PlayOpensTheLevelStartForTheCurrentLevel()
    {
        User.CurLevel = 9;
        // The reward keeps its conditions here, so the button offers to play (text 24) instead of
        // to claim (text 96 in the next test).
        var view = Open("RewardView", new UserRewardInfo(2001), UserRewardInfoType.Victory);
        Assert.Equal(LanguaueManager.Instance.GetTextInfo(24), At<Text>(view, "BG/Start/Text").text);
        Assert.Equal(LanguaueManager.Instance.GetTextInfo("302"), At<Text>(view, "BG/Title/Text").text);
        Assert.Equal(LanguaueManager.Instance.GetTextInfo(321), At<Text>(view, "BG/Info").text);
        Assert.False(view.transform.Find("BG/Type/Value")!.gameObject.activeSelf);

        Click(view, "BG/Start");
        world.StepSeconds(0.5f);
        Assert.Null(Up("RewardView"));
        Assert.Equal(9, Up("StartGameView")!.GetComponent<StartGameView>()!.LevelIdShown);
        Assert.Contains("埋点：MinternReward_2001_Clicktoplay", world.LogText);
    }

    [Fact]
    public void Met_ClaimOpensTheList_LeavingItPaysOnce_SavesFirst_AndGreysTheButton()
    {
        User.Gold = 10;
        // Starting values for the sums below: 18 energy plus 10 from the reward makes 28, and the
        // 10 gold stay as they are.
        User.energy = 18;
        var info = Complete(1003); // 10 energy and 2 bombs
        Rewards.UserLevelRewardInfo = info;
        var view = Open("RewardView", info, UserRewardInfoType.Level);
        Assert.Equal(LanguaueManager.Instance.GetTextInfo(96), At<Text>(view, "BG/Start/Text").text);
        var refreshed = 0;
        // Keeps the first energy read from the save file during a notification. Were the listeners
        // called before saving, it would hold the old value and the check for 28 would fail; a
        // later notification cannot mask that.
        int? energyOnDisk = null;
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo += () =>
        {
            refreshed++;
            // What a window closed at this moment would leave.
            energyOnDisk ??= NormalSerializaed.Load<UserInfo>(Path.Combine(world.DataDir, "GameData", "UserData", "UserInfo"), false)?.energy;
        };

        Click(view, "BG/Start");
        world.StepSeconds(0.5f);
        var items = Up("ShowItemInfoView")!;
        Click(items, "Mask");
        Assert.Equal(28, energyOnDisk);
        var saved = NormalSerializaed.Load<UserInfo>(Path.Combine(world.DataDir, "GameData", "UserData", "UserInfo"), false)!;
        Assert.Equal((28, 2, 2), (saved.energy, saved.Skill4, saved.levelRewardRank));
        world.StepSeconds(0.5f);
        Assert.Null(Up("ShowItemInfoView"));

        Assert.Equal((10, 28, 2, 2), (User.Gold, User.Energy, User.Skill4, User.levelRewardRank));
        Assert.True(info.IsReceive);
        Assert.True(refreshed >= 1);
        Assert.NotSame(info, Rewards.UserLevelRewardInfo);
        // The same text also begins the _Claim_Failed entry, so this count has to come before the
        // refused claim further down.
        Assert.Single(world.LogText.Split('\n'), l => l.Contains("埋点：LongternReward_1003_Claim"));
        var start = At<Button>(view, "BG/Start");
        Assert.False(start.interactable);
        Click(view, "BG/Start");
        Assert.Null(Up("ShowItemInfoView"));

        // Opened again on the claimed reward: greyed from the start, and the claim refuses.
        UIManager.Instance.CloseUIView(view);
        world.StepSeconds(0.5f);
        view = Open("RewardView", info, UserRewardInfoType.Level);
        Assert.False(At<Button>(view, "BG/Start").interactable);
        // Calls the handler directly, since the greyed button would swallow a press, and so checks
        // that the claim itself refuses a received reward.
        view.GetComponent<RewardView>()!.ReceiveClick();
        Assert.Contains("埋点：LongternReward_1003_Claim_Failed", world.LogText);
        Assert.Contains(LanguaueManager.Instance.GetTextInfo(107), world.LogText);
        Assert.Equal(28, User.Energy);
    }

    [Fact]
    public void ATapOnTheBackdrop_ClosesLikeTheCross_AndMarksTheRewardShown()
    {
        var info = new UserRewardInfo(3002);
        var view = Open("RewardView", info, UserRewardInfoType.Task);
        // Click would press the middle of the backdrop, where the panel lies, so the spot is
        // worked out by hand.
        var corners = new Vector3[4];
        ((RectTransform)view.transform.Find("Mask")!).GetWorldCorners(corners);
        world.Host.Click(corners[0].X + 40, corners[0].Y + 40); // a corner of the screen, off the panel
        world.StepSeconds(1);
        Assert.Null(Up("RewardView"));
        Assert.True(info.IsShow);
        Assert.Contains("埋点：LimitedtimeMissionicon_Close", world.LogText);
    }

    [Fact]
    public void AListOpenedOnARewardNotMet_PaysNothing()
    {
        User.Gold = 5;
        // The conditions are left in place, so leaving the list closes it and logs a message with
        // the reward's id, but pays nothing: the 5 gold stay.
        var items = Open("ShowItemInfoView", new UserRewardInfo(1001), UserRewardInfoType.Level);
        Click(items, "Mask");
        world.StepSeconds(0.5f);
        Assert.Null(Up("ShowItemInfoView"));
        Assert.Equal(5, User.Gold);
        Assert.Contains("奖励条件还没有完成哦~ 1001", world.LogText);
        Assert.DoesNotContain("_Claim", world.LogText);
    }

    /// <summary>
    /// Builds the board entry for a case number, because attribute arguments have to be constants
    /// and cannot hold a dictionary. Case 6 falls to the last arm: a reward that could be paid, but
    /// with a string under QueueShow, so unchanged gold there means the payment was really held
    /// back.
    /// </summary>
    static Dictionary<string, object>? BadEntries(int kind) => kind switch
    {
        0 => null,                                                                                         // nothing on the board
        1 => new() { { "UserRewardInfoType", UserRewardInfoType.Task } },                                  // no reward
        2 => new() { { "UserRewardInfo", "1001" } },                                                       // not a reward
        3 => new() { { "UserRewardInfo", new UserRewardInfo(1999) }, { "UserRewardInfoType", UserRewardInfoType.Level } }, // no data file
        4 => new() { { "UserRewardInfo", new UserRewardInfo(1001) }, { "UserRewardInfoType", "Task" } },   // kind not an enum value
        5 => new() { { "UserRewardInfo", new UserRewardInfo(1001) }, { "UserRewardInfoType", (UserRewardInfoType)9 } },
        _ => new() { { "UserRewardInfo", Complete(1001) }, { "QueueShow", "yes" } },
    };

    [Theory]
    [InlineData("RewardView", 0)]
    [InlineData("RewardView", 1)]
    [InlineData("RewardView", 2)]
    [InlineData("RewardView", 3)]
    [InlineData("RewardView", 4)]
    [InlineData("RewardView", 5)]
    [InlineData("ShowItemInfoView", 0)]
    [InlineData("ShowItemInfoView", 3)]
    [InlineData("ShowItemInfoView", 6)]
    public void OpenedWithoutOrWithWrongEntries_WarnsClosesAndChangesNothing(string view, int kind)
    {
        var entries = BadEntries(kind);
        User.Gold = 7;
        var key = view == "RewardView" ? PlayerprefsStr.OpenRewardInfo : PlayerprefsStr.ShowItemInfo;
        PlayerprefsMg.Set(key, entries);
        UIManager.Instance.ShowView(view);
        world.StepSeconds(1);
        Assert.Null(Up(view));
        Assert.Contains(view == "RewardView" ? "RewardView(Clone)无法成功获取打开的奖励信息" : "ShowItemInfoView(Clone)无法成功获取领取奖励信息", world.LogText);
        Assert.Equal(7, User.Gold);
        Assert.DoesNotContain("_Claim", world.LogText);
    }

    /// <summary>
    /// Pairs each reward with the timer it follows; 62 s is long enough to look at the box twice
    /// and short enough to run it out.
    /// </summary>
    [Theory]
    [InlineData(UserRewardInfoType.Task, 3001, Timer.RewordTask)]
    [InlineData(UserRewardInfoType.Activity, 6001, Timer.UnLimitedEnergy)]
    [InlineData(UserRewardInfoType.Activity, 6003, Timer.Gold)]
    [InlineData(UserRewardInfoType.Activity, 6006, Timer.Skill3)]
    [InlineData(UserRewardInfoType.Activity, 6007, Timer.Skill4)]
    public void TheTimeBox_FollowsTheRewardsTimer_AndHidesWhenItRunsOut(UserRewardInfoType type, int id, Timer timer)
    {
        TimeManager.Instance.StartTimer(timer, 62);
        var view = Open("RewardView", new UserRewardInfo(id), type);
        var box = view.transform.Find("BG/Type/Value")!.gameObject;
        Assert.True(box.activeSelf);
        // Read anew at each call, as the timer moves on. The last arm answers for Skill4, the one
        // timer in the rows above without its own arm.
        long Left() => timer switch
        {
            Timer.RewordTask => TimeManager.Instance.RewordTask,
            Timer.UnLimitedEnergy => TimeManager.Instance.UnLimitedEnergy,
            Timer.Gold => TimeManager.Instance.Gold,
            Timer.Skill3 => TimeManager.Instance.Skill3,
            _ => TimeManager.Instance.Skill4,
        };
        Assert.Equal(Tools.GetFormatTime(Left()), At<Text>(view, "BG/Type/Value/Text").text);
        world.StepSeconds(10);
        // A range, since the exact value depends on the frame at which the timer takes off a
        // second: about 52 are left after Open's half second and the ten here.
        Assert.InRange(Left(), 50, 53);
        Assert.Equal(Tools.GetFormatTime(Left()), At<Text>(view, "BG/Type/Value/Text").text);
        // 0.5 + 10 + 52 = 62.5 s, just past the 62 the timer was given.
        world.StepSeconds(52);
        Assert.False(box.activeSelf);

        // Closed, it no longer listens.
        UIManager.Instance.CloseUIView(view);
        world.StepSeconds(0.5f);
        TimeManager.Instance.StartTimer(timer, 30);
        // activeSelf is needed here: the closed view hides its children anyway, so
        // activeInHierarchy would be false even if the box had been turned on.
        Assert.False(box.activeSelf);
    }

    [Fact]
    public void TimedBonuses_StartWithTheirSize_OrRunLongerWhenOneRuns()
    {
        var timers = TimeManager.Instance;
        // The view is opened only to reach ReceiveReward, which is then called without a press; no
        // frames pass between the calls, so the seconds add up exactly.
        var list = Open("ShowItemInfoView", Complete(6003), UserRewardInfoType.Activity).GetComponent<ShowItemInfoView>()!;
        var table = ModelDataRoot.Instance.GetRewardData();

        list.ReceiveReward(table.GetRewardBaseInfo(6003)!); // 30 min, +50 %
        Assert.Equal((1800L, 50), (timers.Gold, User.TimeRewardValueArray[1]));
        // A second bonus adds time but does not change the size: 1800 + 10 x 60 = 2400 s, while
        // the value stays 50 rather than following the 2f.
        list.ReceiveReward(new RewardBaseInfo { GoldTime = 10, GoldMagnification = 2f });
        Assert.Equal((2400L, 50), (timers.Gold, User.TimeRewardValueArray[1]));

        list.ReceiveReward(table.GetRewardBaseInfo(6006)!); // 2 extra darts per level for an hour
        Assert.Equal((3600L, 2), (timers.Skill3, User.TimeRewardValueArray[3]));
        list.ReceiveReward(table.GetRewardBaseInfo(6006)!);
        Assert.Equal(7200L, timers.Skill3);

        list.ReceiveReward(table.GetRewardBaseInfo(6001)!); // 30 min unlimited energy
        Assert.Equal(1800L, timers.UnLimitedEnergy);
        // One minute gives 60 s, and the value 1 goes with Skill5 to index 5. The kind 9 beside it
        // must not keep the first from starting.
        list.ReceiveReward(new RewardBaseInfo { LevelSkillTime = 1, LevelSkillList = [SkillType.Skill5, (SkillType)9], LevelSkillValueList = [1, 4] });
        Assert.Equal((60L, 1), (timers.Skill5, User.TimeRewardValueArray[5]));
    }

    [Fact]
    public void AGoldBonusClaimedWhileOneRuns_AddsItsMinutes()
    {
        // The profile's seconds and the running timer are set to the same 100. Ten minutes add
        // 600, which makes 700; the half second in Open has not yet taken one off.
        User.TimeRewardArray[1] = 100;
        TimeManager.Instance.StartTimer(Timer.Gold, 100);
        var list = Open("ShowItemInfoView", Complete(6003), UserRewardInfoType.Activity).GetComponent<ShowItemInfoView>()!;
        list.ReceiveReward(new RewardBaseInfo { GoldTime = 10, GoldMagnification = 0.5f });
        Assert.Equal(700L, TimeManager.Instance.Gold);
    }

    /// <summary>
    /// At rank 2 the claim of 2001 moves on to rank 3 and reward 2002. At rank 5 both stay put: the
    /// rank does not pass five, and 2003 is followed by 2003 again.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2002)]
    [InlineData(5, 5, 2003)]
    public void AVictoryClaim_MovesTheRankOn_UpToFive(int rank, int after, int next)
    {
        User.VictoryRewardRank = rank;
        Rewards.UserVictoryRewardInfo = new UserRewardInfo(next == 2003 ? 2003 : 2001);
        var info = Complete(Rewards.UserVictoryRewardInfo!.RewardBaseInfo!.RewardId);
        // The completed reward replaces the one just built from the same id, so the profile's own
        // reward is the one claimed.
        Rewards.UserVictoryRewardInfo = info;
        Click(Open("ShowItemInfoView", info, UserRewardInfoType.Victory), "Mask");
        Assert.Equal(after, User.VictoryRewardRank);
        Assert.Equal(next, Rewards.UserVictoryRewardInfo!.RewardBaseInfo!.RewardId);
    }

    [Fact]
    public void ATaskClaim_MovesTheTierOn_AndRestartsTheCountdownForTheNextTask()
    {
        var task = Rewards.UserTaskRewardInfo!; // tier 0 drawn, index now 1
        // Marked by hand, so the drawn task keeps its conditions and still counts as done.
        task.IsComplete = true;
        Click(Open("ShowItemInfoView", task, UserRewardInfoType.Task), "Mask");
        var next = Rewards.HeldTask!;
        Assert.InRange(next.RewardBaseInfo!.RewardId, 5001, 5005);
        Assert.Equal(0, Rewards.TaskIndex);
        // The countdown has to be the new task's, not what was left of the old one.
        Assert.Equal(next.LastTaskSecond, TimeManager.Instance.RewordTask);
        Assert.Equal(next.RewardBaseInfo.RewardId, RewardManager.Instance.rewardId);
    }

    [Fact]
    public void ALanguageSwitch_RewritesTheOpenViews()
    {
        // Starts from English, so the change to Chinese is a real one; the texts are read straight
        // after it, without a step.
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.English);
        var view = Open("RewardView", new UserRewardInfo(1001), UserRewardInfoType.Level);
        var items = Open("ShowItemInfoView", Complete(1002), UserRewardInfoType.Level);
        LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese);
        Assert.Equal("去闯关", At<Text>(view, "BG/Start/Text").text);
        Assert.Equal("闯关奖励", At<Text>(items, "Title").text);
        Assert.Equal("点击任意处领取", At<Text>(items, "Hint").text);
    }
}

/// <summary>Presses that come fast, at sixty frames a second: inside the views' 0.3 s animations.</summary>
public sealed class RewardPressTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();

    GameObject Open(string view, string key, UserRewardInfo info)
    {
        PlayerprefsMg.Set(key, new Dictionary<string, object> { { "UserRewardInfo", info }, { "UserRewardInfoType", UserRewardInfoType.Level } });
        UIManager.Instance.ShowView(view);
        world.StepSeconds(0.5f);
        return UIManager.Instance.GetView(UIManager.ViewPath, view)!;
    }

    void Click(GameObject view, string path)
    {
        var corners = new Vector3[4];
        ((RectTransform)view.transform.Find(path)!).GetWorldCorners(corners);
        world.Host.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    static UserRewardInfo Complete(int id)
    {
        var info = new UserRewardInfo(id);
        info.RewardBaseInfo!.RewardConditionList.Clear();
        info.RewardBaseInfo.RewardConditionValueList.Clear();
        info.CheckConditionNumber();
        return info;
    }

    [Fact]
    public void ADoubleTapOnTheClaim_PaysOnce()
    {
        User.Gold = 0;
        var items = Open("ShowItemInfoView", PlayerprefsStr.ShowItemInfo, Complete(1001));
        Click(items, "Mask");
        Assert.True(items.activeInHierarchy); // still shrinking away
        Click(items, "Mask");
        world.StepSeconds(1);
        Assert.False(items.activeInHierarchy);
        // Reward 1001 pays 300 gold on top of zero, so a second payment would show as 600.
        Assert.Equal(300, User.Gold);
    }

    [Fact]
    public void APressDuringTheCloseAnimation_StartsNothing()
    {
        var info = Complete(1001);
        var view = Open("RewardView", PlayerprefsStr.OpenRewardInfo, info);
        Click(view, "BG/Exit");
        // Closing is flagged as soon as the cross is pressed, before the view is hidden; the next
        // press comes in that gap.
        Assert.True(view.GetComponent<RewardView>()!.IsClosing);
        Click(view, "BG/Start");
        world.StepSeconds(1);
        Assert.False(view.activeInHierarchy);
        var items = UIManager.Instance.ViewIsShowwing(UIManager.Instance.GetView(UIManager.ViewPath, "ShowItemInfoView"));
        // The list may not have been built at all, hence null, or exist without being shown; both
        // mean that the press opened nothing.
        Assert.True(items == null || !items.activeInHierarchy);
        // Closing marks the reward as seen without receiving it.
        Assert.True(info.IsShow);
        Assert.False(info.IsReceive);
        Assert.Contains("埋点：LongternRewardicon_Close", world.LogText);
    }
}

/*
 * Drives the home screen through simulated clicks, keys and time, and checks its labels, visible
 * buttons, stored entries and log lines. The constructor fixes the wall clock and the energy
 * interval, a test sets up the profile and rewards, and Show opens the panel and waits for it to
 * settle. After that the test changes the shared profile or timers, or presses a button through
 * Click, and reads the result with At, Shown and ViewOpen. Most state is static, so the order
 * matters: values the panel needs when it opens are set before Show, and Dispose puts the build
 * flag back.
 */
using System.Numerics;
using Hopfall.Engine;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall.Tests.UI;

/// <summary>The home screen on a quarter-second manual clock, 300 s per energy point.</summary>
public sealed class MainPanelTests : IDisposable
{
    /// <summary>
    /// With frames of 0.25 s, StepSeconds(1) runs four of them, so whole seconds are reached
    /// without a remainder. The field is set before the constructor body runs, which needs the
    /// world's configuration data.
    /// </summary>
    readonly GameWorld world = new(frameTime: 0.25f);

    public MainPanelTests()
    {
        // A fixed wall clock keeps the date from changing during a test, which matters where a
        // reward's day is compared with today.
        GameClock.Now = () => new DateTime(2024, 3, 14, 15, 0, 0);
        ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo()!.EnergyTime = 300;
    }

    /// <summary>
    /// xUnit calls this after each test case. The build flag is static, so without the reset a case
    /// that sets it to true would hide the shop in later tests.
    /// </summary>
    public void Dispose()
    {
        GameConfig.isTapTap = false;
        world.Dispose();
    }

    /// <summary>
    /// Fetches the profile again on each use, so a test always works on the user data of the
    /// current world.
    /// </summary>
    static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();

    /// <summary>Shows the panel and lets the pop-in finish.</summary>
    GameObject Show()
    {
        UIManager.Instance.ShowView("MainPanelView");
        world.StepSeconds(1);
        return UIManager.Instance.GetView("Prefabs/UI", "MainPanelView")!;
    }

    /// <summary>
    /// Checks the path first, so a missing child fails with its name and not with a null reference.
    /// The component itself is not checked and must be there.
    /// </summary>
    static T At<T>(GameObject panel, string path) where T : Component
    {
        var t = panel.transform.Find(path);
        Assert.True(t != null, "missing " + path);
        return t!.GetComponent<T>()!;
    }

    /// <summary>
    /// Uses activeInHierarchy, so a child counts as hidden when any of its parents is switched off.
    /// </summary>
    static bool Shown(GameObject panel, string path) => panel.transform.Find(path)!.gameObject.activeInHierarchy;

    /// <summary>
    /// Presses at the middle of the widget as it stands now, so the caller has to let animations
    /// finish first. Two frames follow, which gives the press time to take effect before the caller
    /// looks.
    /// </summary>
    void Click(GameObject panel, string path)
    {
        var corners = new Vector3[4];
        ((RectTransform)panel.transform.Find(path)!).GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their average is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        world.Host.Click((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        world.Step(2);
    }

    /// <summary>A bare stand-in for a view another part of the game builds, when it is not there yet.</summary>
    static void EnsureView(string name)
    {
        var path = "Prefabs/UI/" + name;
        // An existing template is left alone. Only a missing one gets an empty root, which is
        // enough for ViewOpen to find the view by name.
        if (!Resources.IsTemplateRegistered(path)) Resources.RegisterTemplate(path, () => UiKit.ViewRoot(name, 10));
    }

    /// <summary>
    /// A copy carries the template's name plus "(Clone)". IsAlive comes first so that destroyed
    /// views in the list are dropped before their name is read.
    /// </summary>
    static bool ViewOpen(string name) =>
        UIManager.Instance.viewList.Any(v => v.IsAlive() && v.name == name + "(Clone)" && v.activeInHierarchy);

    [Fact]
    public void Layout_HasEveryWidgetTheCodeUses_OnScreen()
    {
        var panel = Show();
        (string path, Type kind)[] widgets =
        {
            ("Level", typeof(Button)), ("Level/Level", typeof(Text)), ("Top", typeof(RectTransform)),
            ("Top/Shop", typeof(Button)), ("Top/Setting", typeof(Button)), ("ExitPanel", typeof(RectTransform)),
            ("ExitPanel/OK", typeof(Button)), ("ExitPanel/Cancel", typeof(Button)),
            ("Top/LevelReward", typeof(Button)), ("Top/LevelReward/Value/Image", typeof(Image)), ("Top/LevelReward/Value/Text", typeof(Text)), ("Top/LevelReward/Image", typeof(Image)),
            ("Top/VictoryReward", typeof(Button)), ("Top/VictoryReward/Value/Image", typeof(Image)), ("Top/VictoryReward/Value/Text", typeof(Text)), ("Top/VictoryReward/Image", typeof(Image)),
            ("Top/TimeReward", typeof(Button)), ("Top/TimeReward/Value/Text", typeof(Text)), ("Top/TimeReward/Image", typeof(Image)),
            ("Top/TimeReward/Star", typeof(Image)), ("Top/TimeReward/Star/Text", typeof(Text)),
            ("Top/ActivityReward", typeof(Button)), ("Top/ActivityReward/Value", typeof(RectTransform)), ("Top/ActivityReward/Value/Text", typeof(Text)),
            ("Top/ActivityReward/Image", typeof(Image)), ("Top/ActivityReward/Star", typeof(Image)), ("Top/ActivityReward/Star/Star/Text", typeof(Text)),
            ("Top/Gold/Num", typeof(Text)), ("Top/Gold/Add", typeof(Button)), ("Top/Energy/Num/Text", typeof(Text)),
            ("Top/Energy/Time", typeof(Text)), ("Top/Energy/Add", typeof(Button)), ("TextInput", typeof(InputField)), ("TestLevel", typeof(Button)),
        };
        // A missing object and a missing component both give null here. The paths are gathered
        // into a list, so one failure names all the widgets that are gone.
        var missing = widgets.Where(w => panel.transform.Find(w.path)?.gameObject.GetComponent(w.kind) == null).Select(w => w.path).ToList();
        Assert.Empty(missing);
        Assert.Equal("Prefabs/UI/MainPanelView", "Prefabs/UI/" + panel.name.Replace("(Clone)", ""));

        // The test input, the test button and the quit question must be hidden when the panel
        // opens.
        Assert.False(Shown(panel, "TextInput") || Shown(panel, "TestLevel") || Shown(panel, "ExitPanel"));
        foreach (var path in new[] { "Level", "Top/Gold", "Top/Energy", "Top/Setting", "Top/Shop", "Top/LevelReward", "Top/TimeReward", "Top/ActivityReward", "Title" })
            ScreenRects.AssertOnScreen((RectTransform)panel.transform.Find(path)!);
        var play = ScreenRects.Of((RectTransform)panel.transform.Find("Level")!);
        // Big and low means at least 600 wide, with the top edge below 700. Because y grows
        // upwards, a small yMax puts the button near the bottom.
        Assert.True(play.width >= 600 && play.yMax < 700, $"play button not big and low: {play}");
    }

    public static TheoryData<int, int, bool> Counts => new()
    {
        { 1234, 17, true },
        { 0, 0, false },   // no energy: the number goes, the add button comes
        { 5, 25, true },   // energy above the maximum from a reward
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void GoldAndEnergy_FollowTheProfile_WhileShown(int gold, int energy, bool numberShown)
    {
        var panel = Show();
        // Set after Show and read without stepping a frame, so the labels have to follow the
        // property setters at once.
        User.Gold = gold;
        User.Energy = energy;
        // The invariant culture gives plain digits whatever the machine's settings, which is the
        // form the label must have.
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), At<Text>(panel, "Top/Gold/Num").text);
        Assert.Equal(energy.ToString(System.Globalization.CultureInfo.InvariantCulture), At<Text>(panel, "Top/Energy/Num/Text").text);
        Assert.Equal(numberShown, Shown(panel, "Top/Energy/Num"));
        Assert.Equal(!numberShown, Shown(panel, "Top/Energy/Add"));

        // Hidden, the panel no longer listens; shown again, it catches up.
        UIManager.Instance.CloseUIView(panel);
        // The first case goes from 1234 to 1235 while the panel is closed: the label has to stay
        // at 1234, then read 1235 as soon as the panel is shown again.
        User.Gold = gold + 1;
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), At<Text>(panel, "Top/Gold/Num").text);
        UIManager.Instance.ShowView(panel);
        Assert.Equal((gold + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), At<Text>(panel, "Top/Gold/Num").text);
    }

    /// <summary>
    /// 125 s is 2 × 60 + 5, so 02:05. 3725 s is one hour more and reads the same. 61 s crosses the
    /// minute, from 01:00 to 00:59.
    /// </summary>
    [Theory]
    [InlineData(125, new[] { "02:05", "02:04", "02:03" })]
    [InlineData(3725, new[] { "02:05", "02:04", "02:03" })]  // hours are cut off
    [InlineData(61, new[] { "01:01", "01:00", "00:59" })]
    public void EnergyCountdown_TicksEverySecond(long start, string[] expected)
    {
        User.energy = 12;
        var panel = Show();
        // Started after Show, because the second that Show waits would otherwise already be gone
        // from the countdown.
        TimeManager.Instance.StartTimer(Timer.Energy, start);
        var time = At<Text>(panel, "Top/Energy/Time");
        foreach (var text in expected)
        {
            // The text is compared before time moves, so the first value is the start itself and
            // the next one follows a second later.
            Assert.Equal(text, time.text);
            world.StepSeconds(1);
        }
    }

    [Fact]
    public void EnergyCountdown_RunningOut_AddsAPoint_AndAtFullShowsTheFullText()
    {
        User.energy = 0;
        var panel = Show();
        // When the 2 s run out, energy goes from 0 to 1 and the timer starts over at the 300 s set
        // in the constructor, which reads 05:00.
        TimeManager.Instance.StartTimer(Timer.Energy, 2);
        world.StepSeconds(2);
        Assert.Equal(1, User.Energy);
        // The first point also swaps the widgets: the add button shown at zero goes and the number
        // comes back.
        Assert.True(Shown(panel, "Top/Energy/Num") && !Shown(panel, "Top/Energy/Add"));
        Assert.Equal("05:00", At<Text>(panel, "Top/Energy/Time").text);

        User.Energy = GameConfig.MaxEnergy;
        // At the maximum there is nothing to count down to, so the field shows text 97 in the
        // current language in place of a time.
        Assert.Equal(LanguaueManager.Instance.GetTextInfo(97), At<Text>(panel, "Top/Energy/Time").text);
    }

    [Theory]
    [InlineData(LanguaueManager.English, "Level 7")]
    [InlineData(LanguaueManager.Chinese, "第7关")]
    public void Play_LeavesTheLevelForTheStartView_AndOpensIt(int language, string label)
    {
        EnsureView("StartGameView");
        User.CurLevel = 7;
        var panel = Show();
        // The language changes while the panel is open, so the label has to be reworded in place.
        // The level was set earlier, before Show.
        LanguaueManager.Instance.ChangeLanguage(language);
        Assert.Equal(label, At<Text>(panel, "Level/Level").text);

        Click(panel, "Level");
        // The panel hands the level over through this stored entry, so both of its values are
        // checked along with the opened view.
        var info = PlayerprefsMg.Get<Dictionary<string, object>>("StartLevelInfo", null)!;
        Assert.Equal(7, info["LevelId"]);
        Assert.Equal(false, info["Game"]);
        Assert.True(ViewOpen("StartGameView"));
        Assert.Contains("埋点：Levelplay_Click", world.LogText);
    }

    [Fact]
    public void Esc_AsksBeforeQuitting_AgainTakesItBack_AndOtherViewsKeepIt()
    {
        var panel = Show();
        // The key goes down and up with a frame after each. Without the release, the next call
        // would not count as a new press.
        void Esc() { world.Host.KeyDown(Key.Escape); world.Step(); world.Host.KeyUp(Key.Escape); world.Step(); }

        Esc();
        Assert.True(Shown(panel, "ExitPanel"));
        Esc();
        Assert.False(Shown(panel, "ExitPanel"));

        panel.GetComponent<MainPanelView>()!.ExitClick();
        // The question needs its pop-in time before the click, because Click aims at where the
        // button is at that moment.
        world.StepSeconds(1);
        Click(panel, "ExitPanel/Cancel");
        Assert.False(Shown(panel, "ExitPanel"));
        Assert.False(world.Engine.QuitRequested);

        EnsureView("SettingView");
        Click(panel, "Top/Setting");
        Assert.True(ViewOpen("SettingView"));
        // With the settings open, Esc must not bring up the quit question behind them.
        Esc();
        Assert.False(Shown(panel, "ExitPanel"));

        // The settings are closed first, so the home screen is in front again and the next Esc
        // asks the question.
        UIManager.Instance.CloseUIView(UIManager.Instance.GetView("Prefabs/UI", "SettingView"));
        Esc();
        world.StepSeconds(1);
        Click(panel, "ExitPanel/OK");
        // Only the OK button asks the engine to quit. The same flag was still false after Cancel
        // above.
        Assert.True(world.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TapTapBuild_HidesTheShop_AndTheAddButtonsOpenNothing(bool tapTap)
    {
        // Set before Show, because the panel has to hide or show the shop button as it opens.
        GameConfig.isTapTap = tapTap;
        EnsureView("ShopPanelView");
        // Zero energy brings out the energy add button, which the last click needs: it is hidden
        // while the number is shown.
        User.energy = 0;
        var panel = Show();
        Assert.Equal(!tapTap, Shown(panel, "Top/Shop"));

        Click(panel, "Top/Gold/Add");
        // The press is logged in both builds. Only the opening of the shop depends on the flag.
        Assert.Contains("埋点：Coins_Add", world.LogText);
        Assert.Equal(!tapTap, ViewOpen("ShopPanelView"));
        // Closed between the two clicks, so the second check cannot pass on the shop left open by
        // the first.
        UIManager.Instance.CloseUIView(UIManager.Instance.GetView("Prefabs/UI", "ShopPanelView"));

        Click(panel, "Top/Energy/Add");
        Assert.Equal(!tapTap, ViewOpen("ShopPanelView"));
    }

    /// <summary>
    /// The buttons come in steps: none at level 2, the level reward from 3, the victory reward by
    /// 7, and the task and activity rewards by 11.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, false, false)]
    [InlineData(3, true, false, false, false)]
    [InlineData(7, true, true, false, false)]
    [InlineData(11, true, true, true, true)]
    public void RewardButtons_AppearWithTheTopLevel(int topLevel, bool level, bool victory, bool task, bool activity)
    {
        // The rewards are filled in before Show, so what differs between the cases is the top
        // level and not missing data.
        var rewards = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        var table = ModelDataRoot.Instance.GetRewardData();
        rewards.UserLevelRewardInfo = new UserRewardInfo { RewardBaseInfo = table.GetRewardBaseInfo(1001)! };
        rewards.UserVictoryRewardInfo = new UserRewardInfo { RewardBaseInfo = table.GetRewardBaseInfo(2001)! };
        rewards.UserTaskRewardInfo = new UserRewardInfo { RewardBaseInfo = table.GetRewardBaseInfo(3001)!, LastTaskSecond = 1800 };
        rewards.UserActivityRewardInfo = new UserRewardInfo { RewardBaseInfo = table.GetRewardBaseInfo(6005)! };
        // The activity is stamped with today's date from the fixed clock, so it counts as
        // belonging to the current day.
        rewards.Activityday = GameClock.Format(GameClock.LocalNow.Date);
        rewards.UserLevelRewardInfo.RewardBaseInfo.RewardConditionValueList[0] = 3;
        User.TopLevel = topLevel;
        User.levelRewardRank = 2;
        User.VictoryRewardNum = 4;

        var panel = Show();
        Assert.Equal((level, victory, task, activity),
            (Shown(panel, "Top/LevelReward"), Shown(panel, "Top/VictoryReward"), Shown(panel, "Top/TimeReward"), Shown(panel, "Top/ActivityReward")));
        // The log line is expected at level 3 alone, where the button first appears. It must be
        // absent at 2 and also at 7 and 11.
        Assert.Equal(topLevel == 3, world.LogText.Contains("埋点：LongternRewardicon_Appear"));
        if (level)
        {
            Assert.Equal("17 / 20", At<Text>(panel, "Top/LevelReward/Value/Text").text);
            // The bar must agree with the text: 17 / 20 = 0.85. Both are the same at levels 3, 7
            // and 11, so this progress does not come from the top level.
            Assert.Equal(0.85f, At<Image>(panel, "Top/LevelReward/Value/Image").fillAmount, 4);
        }
        if (victory) Assert.Equal("4 / 5", At<Text>(panel, "Top/VictoryReward/Value/Text").text);
        // The rest needs all four buttons, so only the level 11 case goes on.
        if (!activity) return;

        // Task 3001 carries a numbered icon (18): the star shows its count.
        Assert.True(Shown(panel, "Top/TimeReward/Star") && !Shown(panel, "Top/TimeReward/Image"));
        // The star shows minutes: 1800 s / 60 = 30.
        Assert.Equal("30", At<Text>(panel, "Top/TimeReward/Star/Text").text);
        // The one-off activity 6005 has no time and goes once it is claimed.
        Assert.False(Shown(panel, "Top/ActivityReward/Value"));
        rewards.UserActivityRewardInfo.IsReceive = true;
        // Setting the flag is followed by an explicit UpdatePanel, which reads the rewards again
        // and hides the claimed activity.
        panel.GetComponent<MainPanelView>()!.UpdatePanel();
        Assert.False(Shown(panel, "Top/ActivityReward"));

        EnsureView("RewardView");
        Click(panel, "Top/LevelReward");
        var open = PlayerprefsMg.Get<Dictionary<string, object>>("OpenRewardInfo", null)!;
        // The stored entry must hold the same reward object and not a copy, together with its
        // type, so the reward view knows which reward was pressed.
        Assert.Same(rewards.UserLevelRewardInfo, open["UserRewardInfo"]);
        Assert.Equal(AllEnum.UserRewardInfoType.Level, open["UserRewardInfoType"]);
        Assert.Contains("埋点：LongternRewardicon_1001_Click", world.LogText);
    }

    [Fact]
    public void ActivityBonus_ShowsItsTimeWhileItRuns()
    {
        var rewards = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        rewards.UserActivityRewardInfo = new UserRewardInfo { RewardBaseInfo = ModelDataRoot.Instance.GetRewardData().GetRewardBaseInfo(6003)! };
        rewards.Activityday = GameClock.Format(GameClock.LocalNow.Date);
        User.TopLevel = 11;
        var panel = Show();
        Assert.False(Shown(panel, "Top/ActivityReward/Value"));

        // The time box depends on this running timer: hidden before it starts, shown at once
        // after, and hidden again when the 61 s are over.
        TimeManager.Instance.StartTimer(Timer.Gold, 61);
        Assert.True(Shown(panel, "Top/ActivityReward/Value"));
        Assert.Equal(Tools.GetFormatTime(61), At<Text>(panel, "Top/ActivityReward/Value/Text").text);
        world.StepSeconds(61);
        Assert.False(Shown(panel, "Top/ActivityReward/Value"));
    }
}

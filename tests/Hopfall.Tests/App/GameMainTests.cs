/*
 * Pins how GameMain starts, wins, loses, pauses and restarts a session, and how it takes a login
 * answer. Each GameMain test gets a new GameWorld and two lists that record the game-over and
 * reset events. Tests choose a level through StartLevelInfo, call GameMain directly, step the
 * world where time matters, then read the lists, the profile and the log. LoginAnswerTests makes a
 * world per row and feeds answers straight to LoginCallBack.
 */
using Hopfall.AllEnum;
using Hopfall.Tests.Audio;

namespace Hopfall.Tests.App;

public sealed class GameMainTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world is up when the
    /// constructor asks for GameMain.Instance.
    /// </summary>
    readonly GameWorld world = new();
    readonly GameMain main;
    readonly List<bool> overs = new();
    readonly List<LevelBaseInfo> resets = new();

    public GameMainTests()
    {
        main = GameMain.Instance;
        main.GameOverEvent += overs.Add;
        main.ResetGameEvent += resets.Add;
        world.Step(); // the session starts
    }

    public void Dispose() => world.Dispose();

    static UserInfo User => UserDataRoot.Instance.GetUserData().GetUserInfo();
    static UserAllRewardInfo Rewards => UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();

    static void ChooseLevel(object levelId) =>
        PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object> { { "LevelId", levelId } });

    /// <summary>
    /// Splits the pairs into two parallel lists, matched by index: (Level, 1), (Red, 5) becomes
    /// [Level, Red] and [1, 5].
    /// </summary>
    static UserRewardInfo Reward(params (RewardCondition c, int n)[] conditions) => new()
    {
        LastTaskSecond = 600, // a task with time left is kept when read
        RewardBaseInfo = new RewardBaseInfo
        {
            RewardConditionList = conditions.Select(x => x.c).ToList(),
            RewardConditionValueList = conditions.Select(x => x.n).ToList(),
        },
    };

    /// <summary>
    /// A field-like event keeps its handlers in a private field of the same name; null there means
    /// no handlers and counts as 0. Giving an event custom accessors would remove that field and
    /// make this throw.
    /// </summary>
    static int Subscribers(GameMain m, string field) =>
        ((Delegate?)typeof(GameMain).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(m))?.GetInvocationList().Length ?? 0;

    [Fact]
    public void FreshSession_StartsAtTheProfilesLevel_NotLoggedIn()
    {
        Assert.Equal(1, main.LevelId);
        Assert.False(main.IsLoginComplete);
        Assert.Equal((1, 0, 20), (User.CurLevel, User.TopLevel, User.Energy));
    }

    /// <summary>
    /// The pause and the loss come first so that the restart has set flags to clear.
    /// </summary>
    [Fact]
    public void RestartGame_StartsTheChosenLevel()
    {
        ChooseLevel(3);
        main.PauseGame(true);
        main.GameOver(false);
        main.RestartGame();
        Assert.Equal(3, main.LevelId);
        Assert.Equal(3, Assert.Single(resets).Level);
        Assert.False(main.IsPause || main.gameOver || main.LockGameOverType);
        Assert.Contains("开始玩第3关", world.LogText);
        Assert.Contains("埋点：Level_3_Play", world.LogText);
    }

    /// <summary>
    /// A null row leaves the entry unset. The string row shows that the id is not converted: "4" is
    /// refused, not read as 4.
    /// </summary>
    public static TheoryData<object?> BadStartInfo => new()
    {
        null,                                          // nothing chosen
        new Dictionary<string, object>(),              // no level id
        new Dictionary<string, object> { { "LevelId", "4" } }, // not an int
    };

    [Theory]
    [MemberData(nameof(BadStartInfo))]
    public void RestartGame_WithoutAUsableLevel_WarnsAndStartsNothing(object? info)
    {
        if (info != null) PlayerprefsMg.Set("StartLevelInfo", info);
        main.RestartGame();
        Assert.Empty(resets);
        Assert.Equal(1, main.LevelId);
        Assert.Contains("[WARNING] (singleton)GameMain无法成功获取开始玩关信息", world.LogText);
        Assert.DoesNotContain("开始玩第", world.LogText);
    }

    /// <summary>
    /// A loss would set the victory counter to 0, so the 3 still standing shows that the late call
    /// changed nothing. The win event is absent after 2.7 seconds and present after 2.9, which
    /// holds the banner delay between the two.
    /// </summary>
    [Fact]
    public void LossAfterAWin_IsIgnored_AndTheWinIsPaidOut()
    {
        ChooseLevel(1);
        main.RestartGame();
        User.victoryRewardNum = 3;
        main.GameOver(true);
        Assert.True(main.gameOver);
        Assert.Empty(overs); // the banner shows first

        main.GameOver(false); // e.g. the pause view's home button during the banner
        Assert.Equal(3, User.VictoryRewardNum);
        Assert.DoesNotContain("Level_1_Failed", world.LogText);

        world.StepSeconds(2.7f);
        Assert.Empty(overs);
        world.StepSeconds(0.2f);
        Assert.Equal(new[] { true }, overs);
        Assert.Equal((2, 1), (User.CurLevel, User.TopLevel));
        Assert.Contains("埋点：Level_1_Victory", world.LogText);
    }

    /// <summary>
    /// No step lies between the loss and the check, so the event must be raised inside the GameOver
    /// call, unlike a win, which waits for its banner.
    /// </summary>
    [Fact]
    public void Loss_EndsTheWinStreak_AndIsRaisedAtOnce()
    {
        ChooseLevel(2);
        main.RestartGame();
        User.victoryRewardNum = 4;
        User.VictoryRewardRank = 3;
        var audio = AudioManager.Instance;
        // The clip folder serves only during this call. The later lookup must return the very clip
        // that was played, so the check relies on the audio manager keeping what it loaded.
        using (var clips = new ClipFolder())
        using (clips.Use())
            main.GameOver(false);
        Assert.Equal(new[] { false }, overs);
        Assert.Equal((0, 1), (User.VictoryRewardNum, User.VictoryRewardRank));
        Assert.Contains("埋点：Level_2_Failed", world.LogText);
        var fall = audio.Channels().Effects[0];
        Assert.True(fall.isPlaying);
        Assert.Same(audio.GetAudioClip("Audio/Effect/FallDown", 1), fall.clip);
    }

    /// <summary>
    /// One second before the restart and three after make 4, past the 2.9 by which an uncancelled
    /// win is raised. The profile staying at (1, 0) shows that the win's progress went with its
    /// event.
    /// </summary>
    [Fact]
    public void RestartGame_CancelsAPendingWin()
    {
        ChooseLevel(1);
        main.RestartGame();
        main.GameOver(true);
        world.StepSeconds(1f);
        main.RestartGame();
        world.StepSeconds(3f);
        Assert.Empty(overs);
        Assert.Equal((1, 0), (User.CurLevel, User.TopLevel));
        main.GameOver(false); // the new attempt can end again
        Assert.Equal(new[] { false }, overs);
    }

    // TopLevel after the win → which rewards are counted.
    [Theory]
    [InlineData(2, true, false, false)]
    [InlineData(6, true, true, false)]
    [InlineData(10, true, true, true)]
    public void Win_CountsTheRewardsItsNewTopLevelOffers(int topBefore, bool level, bool victory, bool taskAndActivity)
    {
        // The player stands one level above the top, so the win raises it. The rows reach top
        // levels 3, 7 and 11: the first counts the level reward, the second adds the victory
        // reward, the third the task and the activity.
        User.TopLevel = topBefore;
        User.CurLevel = topBefore + 1;
        Rewards.UserLevelRewardInfo = Reward((RewardCondition.Level, 1), (RewardCondition.Red, 5));
        Rewards.UserVictoryRewardInfo = Reward((RewardCondition.Level, 1));
        Rewards.UserTaskRewardInfo = Reward((RewardCondition.Level, 1), (RewardCondition.Blue, 2));
        Rewards.UserActivityRewardInfo = Reward((RewardCondition.Red, 9));
        Rewards.Activityday = GameClock.Format(GameClock.LocalNow.Date); // today's activity

        main.GameWin();

        Assert.Equal(topBefore + 1, User.TopLevel);
        Assert.Equal(topBefore + 2, User.CurLevel);
        // A condition whose count reaches 0 leaves both lists: [Level, Red] with [1, 5] becomes
        // [Red] with [5]. Red is still owed, so the reward is not complete.
        var levelReward = Rewards.UserLevelRewardInfo.RewardBaseInfo;
        Assert.Equal(level ? new[] { RewardCondition.Red } : new[] { RewardCondition.Level, RewardCondition.Red }, levelReward!.RewardConditionList);
        Assert.Equal(level ? new[] { 5 } : new[] { 1, 5 }, levelReward.RewardConditionValueList);
        Assert.False(Rewards.UserLevelRewardInfo.IsComplete);
        Assert.Equal(victory, Rewards.UserVictoryRewardInfo.IsComplete);
        Assert.Equal(victory ? 1 : 0, User.VictoryRewardNum);
        // The task is counted but not checked: its spent condition stays listed.
        Assert.Equal(new[] { RewardCondition.Level, RewardCondition.Blue }, Rewards.UserTaskRewardInfo.RewardBaseInfo!.RewardConditionList);
        Assert.Equal(taskAndActivity ? 0 : 1, Rewards.UserTaskRewardInfo.RewardBaseInfo.RewardConditionValueList[0]);
        Assert.Equal(taskAndActivity, Rewards.UserActivityRewardInfo.IsComplete);
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(5, 5)] // the bar is full; the setter ignores 6
    public void Win_RaisesTheWinCounterUpToFive(int before, int after)
    {
        User.TopLevel = 10;
        User.CurLevel = 11;
        User.VictoryRewardNum = before;
        main.GameWin(); // no rewards held: nothing to count, nothing breaks
        Assert.Equal(after, User.VictoryRewardNum);
    }

    /// <summary>
    /// A fresh profile has top level 0 and stands at level 1, so this win is a first one. It adds
    /// one energy below 20: 19 becomes 20.
    /// </summary>
    [Theory]
    [InlineData(19, 20)]
    [InlineData(20, 20)]
    [InlineData(25, 25)] // above the cap through rewards: left alone
    public void FirstWin_GivesEnergyOnlyBelowTheCap(int before, int after)
    {
        User.Energy = before;
        main.GameWin();
        Assert.Equal(after, User.Energy);
    }

    /// <summary>
    /// The second identical call is raised too, so listeners must cope with repeats. Under the lock
    /// the third call neither raises the event nor changes IsPause.
    /// </summary>
    [Fact]
    public void PauseGame_IsRaisedOnEveryCall_UnlessTheGuideHoldsIt()
    {
        var pauses = new List<bool>();
        main.PauseGameEvent += pauses.Add;
        main.PauseGame(true);
        main.PauseGame(true);
        main.LockGamePauseType = true;
        main.PauseGame(false);
        Assert.Equal(new[] { true, true }, pauses);
        Assert.True(main.IsPause);
    }

    /// <summary>
    /// Resetting twice shows that the game's own reactions are replaced, not added to; a second
    /// copy would make the counts 2. The constructor's handlers are dropped as well, which is why
    /// resets and overs stay empty.
    /// </summary>
    [Fact]
    public void ResetEvent_DropsSubscribers_AndKeepsOneGuideAndAudioReactionEach()
    {
        main.PauseGameEvent += _ => { };
        main.ResetEvent();
        main.ResetEvent();
        Assert.Equal(1, Subscribers(main, nameof(GameMain.ResetGameEvent)));
        Assert.Equal(1, Subscribers(main, nameof(GameMain.PauseGameEvent)));
        Assert.Equal(1, Subscribers(main, nameof(GameMain.GameOverEvent)));

        ChooseLevel(3);
        main.RestartGame();
        Assert.Empty(resets);
        // The guide follows the profile's level, not the one chosen.
        Assert.Equal(1, GuideManager.Instance.guideLevelBaseInfo?.GuideId);

        // The audio reactions: the pause holds the wall-skip loop, the game over stops the start clip.
        var audio = AudioManager.Instance;
        var ch = audio.Channels();
        using (var clips = new ClipFolder())
        using (clips.Use())
        {
            audio.PlayWallSkipLoop();
            main.PauseGame(true);
            Assert.False(ch.Loop.isPlaying);
            main.PauseGame(false);
            Assert.True(ch.Loop.isPlaying);
            audio.PlayEffectAudio(AudioEffectResType.WallSkip, 2);
        }
        Assert.True(ch.Effects[0].isPlaying);
        main.GameOver(false);
        Assert.False(ch.Effects[0].isPlaying);
        Assert.Empty(overs);
    }

    /// <summary>
    /// The throwing handler must be subscribed first: a plain multicast call stops at the first
    /// exception and would never reach the handler behind it.
    /// </summary>
    [Fact]
    public void AFailingListener_DoesNotSilenceTheOthers()
    {
        main.ResetEvent();
        var heard = new List<bool>();
        main.PauseGameEvent += _ => throw new InvalidOperationException("boom");
        main.PauseGameEvent += heard.Add;
        main.PauseGame(true);
        Assert.Equal(new[] { true }, heard);
        Assert.Contains("InvalidOperationException", world.LogText);
    }

    [Fact]
    public void ApplicationPause_RestartsTheLogin_ResumeDoesNothing()
    {
        // Offline, every pass of the login says so once and ends.
        GameConfig.HttpIP = "off";
        // The line may already be in the log, so only the increase is checked.
        var before = Count(world.LogText, "Login: offline");
        world.Engine.SetApplicationPaused(true);
        world.Engine.SetApplicationPaused(false);
        Assert.Equal(before + 1, Count(world.LogText, "Login: offline"));
        Assert.False(main.IsLoginComplete);
    }

    /// <summary>
    /// Moves on by one character after a hit, so overlapping matches count: "aa" is found twice in
    /// "aaa". An empty search text would run past the end and throw.
    /// </summary>
    static int Count(string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}

public class LoginAnswerTests
{
    /// <summary>
    /// "-1" would parse as a signed integer, yet it is refused like "abc". A refused answer keeps
    /// the old id, warns once and saves nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    [InlineData("123456", true)]
    public void TheUserId_IsTakenOnlyWhenItIsANumber(string id, bool taken)
    {
        using var world = new GameWorld();
        var main = GameMain.Instance;
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        var before = user.UserId;
        var answer = new ActionResult { ["UserID"] = id, ["PassportId"] = "p", ["SessionID"] = "s" };
        main.LoginCallBack(1, answer);
        Assert.Equal(taken ? id : before, user.UserId);
        Assert.Equal(taken ? 0 : 1, world.LogText.Split('\n').Count(l => l.Contains("is not a number; the login is not taken")));
        Assert.Equal(taken, world.LogText.Contains("Save<UserInfo>", StringComparison.Ordinal));
    }
}

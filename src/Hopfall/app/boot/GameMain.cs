using System.Globalization;
using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>
/// The game session: the level in play, its pause and game-over state, and the events through which
/// the board, the player, the backpack, the game panel, the guide and the audio follow a level
/// starting, pausing and ending. Also pays out a won level. Lives for the whole run.
/// </summary>
public partial class GameMain : SingletonOfMono<GameMain>
{
    const float WinPayOutDelay = 2.8f;

    public event Action<bool>? GameOverEvent;
    public event Action<LevelBaseInfo>? ResetGameEvent;
    public event Action<bool>? PauseGameEvent;
    LevelBaseInfo? levelBaseInfo;
    bool ispause;
    bool lockGameOverType;
    /// <summary>Held by the guide while it owns the pause; pause requests are ignored meanwhile.</summary>
    public bool LockGamePauseType;
    /// <summary>The attempt has ended (win or loss); board elements stop reacting.</summary>
    public bool gameOver;
    /// <summary>The laps ran out with targets open and the offer of a lap stands: no win can come in under it.</summary>
    bool lapsOut;
    int levelId = 1;
    /// <summary>Multiplier of the gold price of an extra lap in this attempt.</summary>
    public int GoldAddLerp = 1;
    /// <summary>Gold a bonus level pays for each star and each touch of a treasure bag.</summary>
    public const int BonusStarGold = 2, BonusTreasureGold = 10;
    /// <summary>Gold gathered in this attempt of a bonus level; the win pays it on top.</summary>
    public int BonusGold { get; private set; }
    public event Action<int>? BonusGoldEvent;
    /// <summary>Event records waiting for the login.</summary>
    public event Action? GameRecordEvent;
    bool isLoginComplete;

    public LevelBaseInfo? LevelBaseInfo => levelBaseInfo;
    public bool IsPause => ispause;
    public bool LockGameOverType => lockGameOverType;
    public bool LapsOut => lapsOut;
    public int LevelId => levelId;
    public bool IsLoginComplete => isLoginComplete;

    static UserInfo UserInfo => UserDataRoot.Instance.GetUserData().GetUserInfo();

    protected override void Awake()
    {
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        isLoginComplete = false;
        StartCoroutine(LoginIE());
        levelId = UserInfo.CurLevel;
    }

    // Sent to the background: log in again on return, the session may have lapsed meanwhile.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) StartLogin();
    }

    /// <summary>Starts the attempt at the level chosen under "StartLevelInfo".</summary>
    public void RestartGame()
    {
        ispause = false;
        lockGameOverType = false;
        gameOver = false;
        lapsOut = false;
        // Drops a pay-out still waiting from the previous attempt.
        CancelInvoke();
        levelId = 1;
        GoldAddLerp = 1;
        BonusGold = 0;

        try
        {
            // None throws on the next line and is logged below.
            var info = (IDictionary<string, object>)PlayerprefsMg.Get("StartLevelInfo", null)!;
            levelId = (int)info["LevelId"];
        }
        catch (Exception e)
        {
            Debug.LogWarning(gameObject.name + "无法成功获取开始玩关信息" + e.Message);
            return;
        }

        Debug.LogFormat("开始玩第{0}关", levelId);
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Play, levelId));
        levelBaseInfo = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(levelId);
        if (levelBaseInfo == null)
        {
            // Every listener reads the record; starting without one would only break them.
            Debug.LogWarningFormat("第{0}关没有关卡数据，无法开始", levelId);
            return;
        }
        GameRandom.BeginAttempt();
        Raise(ResetGameEvent, levelBaseInfo, nameof(ResetGameEvent));
    }

    /// <summary>A bonus level has no targets: what the player passes through there is paid in gold instead.</summary>
    public void GatherBonusGold(StarParameter kind)
    {
        if (gameOver || levelBaseInfo == null || levelBaseInfo.Difficulty != Difficulty.Reward) return;
        var gold = ElementKinds.Of(kind).BonusGold;
        if (gold == 0) return;
        BonusGold += gold;
        BonusGoldEvent?.Invoke(BonusGold);
    }

    /// <summary>Ends the attempt; only the first call of an attempt counts.</summary>
    public void GameOver(bool value)
    {
        if (lockGameOverType) return;
        // The laps were over first: a target counted late (a bullet landing, a flight ending) wins nothing.
        if (value && lapsOut)
        {
            Debug.Log("圈数已用完，目标来晚了，不算过关");
            return;
        }
        lockGameOverType = true;
        gameOver = true;

        if (value)
        {
            Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Victory, levelId));
            PlayerprefsMg.Set("ShowTargetView", new Dictionary<string, object> { { "Victory", true } });
            ShowView("ShowTargetView");
            Invoke(nameof(GameWin), WinPayOutDelay);
            return;
        }

        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Failed, levelId));
        AudioManager.Instance.PlayEffectAudio(AudioEffectResType.FallDown, 1);
        Raise(GameOverEvent, false, nameof(GameOverEvent));
        // A loss ends the win streak.
        var user = UserInfo;
        user.VictoryRewardNum = 0;
        user.VictoryRewardRank = 1;
    }

    /// <summary>Pays out a won level: next level, energy, reward-task counts, the rating prompt.</summary>
    public void GameWin()
    {
        Debug.Log("胜利通关");
        Raise(GameOverEvent, true, nameof(GameOverEvent));

        var user = UserInfo;
        if (user.TopLevel < user.CurLevel)
        {
            if (user.Energy < GameConfig.MaxEnergy) user.Energy = user.Energy + 1;
            user.TopLevel += 1;
        }
        user.CurLevel += 1;

        var rewards = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        if (user.TopLevel > 2)
        {
            var level = rewards.UserLevelRewardInfo;
            CountDownLevel(level);
            level?.CheckConditionNumber();
            if (user.TopLevel > 6)
            {
                user.VictoryRewardNum += 1;
                var victory = rewards.UserVictoryRewardInfo;
                CountDownLevel(victory);
                victory?.CheckConditionNumber();
                if (user.TopLevel > 10)
                {
                    var activity = rewards.UserActivityRewardInfo;
                    if (activity != null) activity.IsComplete = true;
                    // The task is checked next when a colour or a skill is counted on it.
                    CountDownLevel(rewards.UserTaskRewardInfo);
                }
            }
        }

        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
        if (config != null && (config.FirstScoreLevel == levelId || (user.IsScore && user.VictoryRewardNum == config.ScoreInterval)))
            ShowView("EvaluationView");
    }

    /// <summary>
    /// The spawner's last lap is done. Decided once: false when the attempt has already ended (a win
    /// booked in this frame or before, or a loss). Otherwise the attempt stands out of laps and is paused
    /// until a lap is bought (<see cref="GrantLap"/>) or it is left.
    /// </summary>
    public bool RunOutOfLaps()
    {
        if (lockGameOverType || lapsOut) return false;
        PauseGame(true);
        lapsOut = true;
        return true;
    }

    /// <summary>A lap was bought after the laps ran out: the attempt is open again and play goes on.</summary>
    public void GrantLap()
    {
        lapsOut = false;
        PauseGame(false);
    }

    /// <summary>Pauses or resumes, unless the guide holds the pause. Out of laps, only a bought lap resumes.</summary>
    public void PauseGame(bool value)
    {
        if (LockGamePauseType) return;
        if (!value && lapsOut) return;
        ispause = value;
        Raise(PauseGameEvent, value, nameof(PauseGameEvent));
    }

    /// <summary>
    /// Drops every subscriber of the level events (the game scene's objects are going away) and puts
    /// back the reactions of the long-lived guide and audio managers.
    /// </summary>
    public void ResetEvent()
    {
        ResetGameEvent = null;
        PauseGameEvent = null;
        GameOverEvent = null;
        ResetGameEvent += GuideManager.StartGuideOnReset;
        PauseGameEvent += EffectPauseOnPause;
        GameOverEvent += StopWallSkipOnGameOver;
    }

    /// <summary>Restarts the login from the beginning.</summary>
    public void StartLogin()
    {
        StopAllCoroutines();
        isLoginComplete = false;
        StartCoroutine(LoginIE());
    }

    static void EffectPauseOnPause(bool value) => AudioManager.Instance.EffectPause(value);
    static void StopWallSkipOnGameOver(bool win) => AudioManager.Instance.StopWallSkipEffect();

    static void CountDownLevel(UserRewardInfo? reward)
    {
        var info = reward?.RewardBaseInfo;
        if (info?.RewardConditionList == null || info.RewardConditionValueList == null) return;
        var index = info.RewardConditionList.IndexOf(RewardCondition.Level);
        if (index >= 0 && index < info.RewardConditionValueList.Count) info.RewardConditionValueList[index] -= 1;
    }

    static void ShowView(string name)
    {
        var ui = UIManager.Instance;
        var view = ui.GetView(ResPath.UIPath, name);
        if (view != null) ui.ShowView(view);
    }

    // One failing listener must not keep the others from hearing about the level.
    static void Raise<T>(Action<T>? handlers, T value, string eventName)
    {
        if (handlers == null) return;
        foreach (Action<T> handler in handlers.GetInvocationList())
        {
            try { handler(value); }
            catch (Exception e) { Debug.LogError(eventName + ": " + e); }
        }
    }
}

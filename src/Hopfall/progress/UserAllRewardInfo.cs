namespace Hopfall;

/// <summary>
/// The four held rewards, saved with the profile. Field order is the stored order. A reward that
/// is not held (or whose record could not be found) is drawn when it is read; the task and the
/// activity are also replaced on read once their time or their day is over.
/// </summary>
[StoredName("UserAllRewardInfo")]
public class UserAllRewardInfo
{
    /// <summary>Raised when a reward is replaced.</summary>
    public Action<UserRewardInfo>? ActionChangeUserRewardInfo;
    UserRewardInfo? userLevelRewardInfo;
    UserRewardInfo? userVictoryRewardInfo;
    UserRewardInfo? userTaskRewardInfo;
    UserRewardInfo? userActivityRewardInfo;
    int taskIndex;
    /// <summary>Local date (at midnight, general date-time format) on which the activity was drawn.</summary>
    public string? Activityday;
    /// <summary>Local date and time of the last save.</summary>
    public string? SaveTime;

    /// <summary>Where the drawn ids come from; any uniform source will do (one that threads may share).</summary>
    internal static Random random = Random.Shared;

    /// <summary>A level reward, 1001 to 1000 + the level-reward count, drawn when none is held.</summary>
    public UserRewardInfo? UserLevelRewardInfo
    {
        get
        {
            if (!Holds(userLevelRewardInfo)) userLevelRewardInfo = new UserRewardInfo(DrawLevelRewardId());
            return userLevelRewardInfo;
        }
        set => userLevelRewardInfo = value;
    }

    /// <summary>The victory reward, 2001 when none is held.</summary>
    public UserRewardInfo? UserVictoryRewardInfo
    {
        get
        {
            if (!Holds(userVictoryRewardInfo)) userVictoryRewardInfo = new UserRewardInfo(2001);
            return userVictoryRewardInfo;
        }
        set => userVictoryRewardInfo = value;
    }

    /// <summary>The task; a task run out or claimed is replaced by the next first.</summary>
    public UserRewardInfo? UserTaskRewardInfo
    {
        get
        {
            ChangeUserTaskRewardInfo();
            return userTaskRewardInfo;
        }
        set => userTaskRewardInfo = value;
    }

    /// <summary>The activity of today; a new one is drawn on the first read of a new day.</summary>
    public UserRewardInfo? UserActivityRewardInfo
    {
        get
        {
            ChangeUserActivityRewardInfo();
            return userActivityRewardInfo;
        }
        set => userActivityRewardInfo = value;
    }

    /// <summary>Which rewards are held and their flags, without drawing any; allocates nothing.</summary>
    internal int Fingerprint()
    {
        var h = new HashCode();
        foreach (var r in (ReadOnlySpan<UserRewardInfo?>)[userLevelRewardInfo, userVictoryRewardInfo, userTaskRewardInfo, userActivityRewardInfo])
        {
            if (r == null) { h.Add(0); continue; }
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r));
            h.Add(r.RewardBaseInfo?.RewardId ?? 0);
            h.Add(r.IsComplete); h.Add(r.IsReceive); h.Add(r.IsShow);
        }
        h.Add(taskIndex); h.Add(Activityday); h.Add(SaveTime);
        return h.ToHashCode();
    }

    /// <summary>The task as held, without replacing it.</summary>
    internal UserRewardInfo? HeldTask => userTaskRewardInfo;

    /// <summary>Tier of the next task reward, 0 to 2; anything else starts over at 0.</summary>
    public int TaskIndex
    {
        get => taskIndex;
        set => taskIndex = value < 3 ? value : 0;
    }

    /// <summary>With <paramref name="change"/>, the level reward is drawn anew.</summary>
    public void ChangeUserLevelRewardInfo(bool change)
    {
        if (!change) return;
        userLevelRewardInfo = new UserRewardInfo(DrawLevelRewardId());
        Changed(userLevelRewardInfo);
    }

    /// <summary>The next victory reward (2001 on <paramref name="reset"/>), at most 2000 + the level-reward count.</summary>
    public void ChangeUserVictoryRewardInfo(bool reset)
    {
        var current = userVictoryRewardInfo?.RewardBaseInfo?.RewardId ?? 2000;
        var id = reset ? 2001 : Math.Min(current + 1, 2000 + GameConfig.LevelRandomCount);
        userVictoryRewardInfo = new UserRewardInfo(id);
        Changed(userVictoryRewardInfo);
    }

    /// <summary>
    /// Keeps a running, unclaimed task (false). Otherwise draws a task of the current tier
    /// (3001–3002, 4001–4003, 5001–5005), moves the tier on and answers true.
    /// </summary>
    public bool ChangeUserTaskRewardInfo()
    {
        var held = userTaskRewardInfo;
        if (Holds(held) && held!.LastTaskSecond > 0 && !held.IsReceive) return false;
        var tier = Math.Clamp(taskIndex, 0, 2);
        var bound = tier switch { 0 => 3, 1 => 4, _ => 6 };
        userTaskRewardInfo = new UserRewardInfo(3000 + 1000 * tier + random.Next(1, bound));
        Changed(userTaskRewardInfo);
        taskIndex = tier + 1 > 2 ? 0 : tier + 1;
        return true;
    }

    /// <summary>On the first read of a day, draws that day's activity (6001 to 6000 + the activity count).</summary>
    public void ChangeUserActivityRewardInfo()
    {
        var today = GameClock.LocalNow.Date;
        if (GameClock.TryParse(Activityday, out var day) && day.Date == today && Holds(userActivityRewardInfo)) return;
        Activityday = GameClock.Format(today);
        userActivityRewardInfo = new UserRewardInfo(6000 + random.Next(1, GameConfig.TimeRandomCount + 1));
        Changed(userActivityRewardInfo);
    }

    int DrawLevelRewardId() => 1000 + random.Next(1, GameConfig.LevelRandomCount + 1);

    // A reward whose record was missing when it was drawn is drawn again rather than held for good.
    static bool Holds(UserRewardInfo? info) => info?.RewardBaseInfo != null;

    void Changed(UserRewardInfo info)
    {
        var handlers = ActionChangeUserRewardInfo;
        if (handlers == null) return;
        try { handlers(info); }
        catch (Exception e) { Debug.LogError("ActionChangeUserRewardInfo: " + e); }
    }
}

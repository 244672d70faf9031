namespace Hopfall;

/// <summary>
/// The four held rewards, saved with the profile. Field order is the stored order. Drawing new
/// rewards comes with the reward tasks; until then a getter gives what is held (none at first).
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

    public UserRewardInfo? UserLevelRewardInfo { get => userLevelRewardInfo; set => userLevelRewardInfo = value; }
    public UserRewardInfo? UserVictoryRewardInfo { get => userVictoryRewardInfo; set => userVictoryRewardInfo = value; }
    public UserRewardInfo? UserTaskRewardInfo { get => userTaskRewardInfo; set => userTaskRewardInfo = value; }
    public UserRewardInfo? UserActivityRewardInfo { get => userActivityRewardInfo; set => userActivityRewardInfo = value; }

    /// <summary>Tier of the next task reward, 0 to 2; anything else starts over at 0.</summary>
    public int TaskIndex
    {
        get => taskIndex;
        set => taskIndex = value < 3 ? value : 0;
    }
}

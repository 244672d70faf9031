namespace Hopfall;

/// <summary>
/// The four held rewards. Drawing a new reward needs the reward table, which is not in yet, so a
/// getter gives only what is held (none at first).
/// </summary>
[StoredName("UserAllRewardInfo")]
public class UserAllRewardInfo
{
    public Action<UserRewardInfo> ActionChangeUserRewardInfo;
    UserRewardInfo userLevelRewardInfo;
    UserRewardInfo userVictoryRewardInfo;
    UserRewardInfo userTaskRewardInfo;
    UserRewardInfo userActivityRewardInfo;

    public UserRewardInfo UserLevelRewardInfo { get => userLevelRewardInfo; set => userLevelRewardInfo = value; }
    public UserRewardInfo UserVictoryRewardInfo { get => userVictoryRewardInfo; set => userVictoryRewardInfo = value; }
    public UserRewardInfo UserTaskRewardInfo { get => userTaskRewardInfo; set => userTaskRewardInfo = value; }
    public UserRewardInfo UserActivityRewardInfo { get => userActivityRewardInfo; set => userActivityRewardInfo = value; }
}

namespace Hopfall;

/// <summary>Holds the four rewards; in memory only until the reward save is in.</summary>
public class UserRewardData
{
    UserAllRewardInfo userAllRewardInfo;

    public UserAllRewardInfo GetUserAllRewardInfo() => userAllRewardInfo ??= new UserAllRewardInfo();
}

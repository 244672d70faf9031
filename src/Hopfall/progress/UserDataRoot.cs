namespace Hopfall;

/// <summary>Owner of the profile and of the held rewards.</summary>
public class UserDataRoot : Singleton<UserDataRoot>
{
    UserData userData;
    UserRewardData userRewardData;

    UserDataRoot() { }

    public UserData GetUserData() => userData ??= new UserData();

    public UserRewardData GetUserRewardData() => userRewardData ??= new UserRewardData();
}

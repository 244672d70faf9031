namespace Hopfall;

/// <summary>Owner of the profile and of the held rewards, which are saved together.</summary>
public class UserDataRoot : Singleton<UserDataRoot>
{
    UserData? userData;
    UserRewardData? userRewardData;

    UserDataRoot() { }

    public UserData GetUserData() => userData ??= new UserData();

    public UserRewardData GetUserRewardData() => userRewardData ??= new UserRewardData();

    /// <summary>Saves the profile, then the rewards. Called on pause, when a level starts and at shutdown.</summary>
    public void SaveData()
    {
        GetUserData().SaveUserInfo();
        GetUserRewardData().SaveUserAllRewardInfo();
    }
}

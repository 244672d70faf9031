namespace Hopfall;

/// <summary>Holds the profile; in memory only until loading and saving are in.</summary>
public class UserData
{
    UserInfo userInfo;

    /// <summary>Raised when gold or energy change or a caller asks for a refresh.</summary>
    public Action actionUpdateUserInfo;

    /// <summary>The profile; a fresh one with the initial values the first time.</summary>
    public UserInfo GetUserInfo() => userInfo ??= new UserInfo();

    /// <summary>Replaces the held profile (when given) and tells the listeners.</summary>
    public void UpdateUserInfo(UserInfo info)
    {
        if (info != null) userInfo = info;
        actionUpdateUserInfo?.Invoke();
    }
}

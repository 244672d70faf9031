namespace Hopfall;

/// <summary>Stand-in: holds the profile.</summary>
public class UserData
{
    UserInfo userInfo;
    public UserInfo GetUserInfo() => userInfo ??= new UserInfo();
}

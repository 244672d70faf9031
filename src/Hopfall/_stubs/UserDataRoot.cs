namespace Hopfall;

/// <summary>Stand-in: the user's data.</summary>
public class UserDataRoot : Singleton<UserDataRoot>
{
    UserData userData;
    public UserData GetUserData() => userData ??= new UserData();
}

namespace Hopfall;

/// <summary>Stand-in: the profile fields the language manager uses.</summary>
[StoredName("UserInfo")]
public class UserInfo
{
    public int SystemLanguage = 40;
}

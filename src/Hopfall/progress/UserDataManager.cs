namespace Hopfall;

/// <summary>Loads the profile at start-up and saves the user data when the game is paused or ends.</summary>
public class UserDataManager : SingletonOfMono<UserDataManager>
{
    public UserInfo? userInfo;
    public ConfigBaseInfo? configBaseInfo;
    bool savedAtQuit;

    protected override void Awake()
    {
        configBaseInfo = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
    }

    // After the frame's clicks and before it is drawn: what the screen is about to show is on disk.
    protected override void LateUpdate() => UserDataRoot.Instance.PersistChanges();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) UserDataRoot.Instance.SaveData();
    }

    // Saved here while the timers still run; once objects are being destroyed they may be gone.
    protected override void OnApplicationQuit()
    {
        UserDataRoot.Instance.SaveData();
        savedAtQuit = true;
    }

    protected override void OnDestroy()
    {
        if (!savedAtQuit) UserDataRoot.Instance.SaveData();
    }
}

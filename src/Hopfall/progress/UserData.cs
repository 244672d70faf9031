using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>Holds the profile: loads it on first request, refreshes the daily allowances, saves it.</summary>
public class UserData
{
    public const string FilePath = "GameData/UserData";
    public const string FileName = "UserInfo";

    UserInfo? userInfo;
    // The loaded save held the password in the clear; its backup must not keep it after the next save.
    bool clearPasswordOnDisk;
    // The saved password this install could not open (key gone or damaged). It goes back into every
    // save unchanged until a new password is set, so the right key brings it back.
    string? unopenedPassword;

    /// <summary>Raised when gold or energy change or a caller asks for a refresh.</summary>
    public Action? actionUpdateUserInfo;

    /// <summary>Tells the listeners of the profile that it changed.</summary>
    internal static void NotifyChanged() => UserDataRoot.Instance.GetUserData().actionUpdateUserInfo?.Invoke();

    /// <summary>
    /// The profile, loaded the first time (a fresh one when there is none). Until the first save of
    /// a new day every access refills the daily ad allowances.
    /// </summary>
    public UserInfo GetUserInfo()
    {
        userInfo ??= ReadUserInfo() ?? NewUserInfo();
        if (!GameClock.TryParse(userInfo.SaveTime, out var saved) || saved.Date != GameClock.LocalNow.Date)
            RefreshDaily(userInfo);
        return userInfo;
    }

    // A first start speaks the desktop's language; the player may switch it later.
    static UserInfo NewUserInfo() => new() { SystemLanguage = LanguaueManager.SystemDefault() };

    static void RefreshDaily(UserInfo info)
    {
        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
        if (config != null)
        {
            info.AdLapsTime = config.LapsAdNum;
            info.AdEnergyTime = config.EnergyAdNum;
            info.AdSkill3Time = config.SkillAdNum;
            info.AdSkill4Time = config.SkillAdNum;
            info.AdSkill5Time = config.SkillAdNum;
        }
        info.IsScore = true;
    }

    /// <summary>The saved profile with its password unsealed, or none.</summary>
    public UserInfo? ReadUserInfo()
    {
        var info = DataManager.Instance.Load<UserInfo>(FilePath, FileName, SerializaedType.Normal);
        // A password saved in the clear by an older build loads as it is; the next save seals it.
        if (info == null) return null;
        clearPasswordOnDisk = !string.IsNullOrEmpty(info.Password) && !ProfilePassword.IsSealed(info.Password);
        var stored = info.Password;
        info.Password = ProfilePassword.Open(stored, out var why);
        unopenedPassword = why == null ? null : stored;
        if (why != null) Debug.LogWarning("ProfilePassword: " + why + "; it is kept sealed until a new one is set");
        return info;
    }

    /// <summary>Replaces the held profile (when given) and tells the listeners.</summary>
    public void UpdateUserInfo(UserInfo? info)
    {
        if (info != null) userInfo = info;
        actionUpdateUserInfo?.Invoke();
    }

    /// <summary>Stamps the profile with the time and the live countdowns and saves it. Nothing without a profile.</summary>
    public void SaveUserInfo()
    {
        var info = userInfo;
        if (info == null) return;
        info.SaveTime = GameClock.Format(GameClock.LocalNow);
        // Without a live timer component (shutdown) the values taken at the last save stay.
        var timers = TimeManager.HasInstance ? TimeManager.Instance : null;
        if (timers != null)
        {
            info.EnergyLastTime = info.energy < GameConfig.MaxEnergy ? timers.Energy : 0;
            info.TimeRewardArray = [0, timers.Gold, timers.UnLimitedEnergy, timers.Skill3, timers.Skill4, timers.Skill5];
        }
        else if (info.energy >= GameConfig.MaxEnergy)
        {
            info.EnergyLastTime = 0;
        }
        var stored = info.ShallowCopy();
        if (unopenedPassword != null && info.Password != null) unopenedPassword = null; // set anew
        stored.Password = unopenedPassword ?? ProfilePassword.Protect(info.Password);
        if (!DataManager.Instance.Save(stored, FilePath, FileName, SerializaedType.Normal, false)) return;
        // The save before kept the clear password as its backup: one more save replaces that too.
        if (clearPasswordOnDisk && DataManager.Instance.Save(stored, FilePath, FileName, SerializaedType.Normal, false))
            clearPasswordOnDisk = false;
    }
}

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
        SaveCommit.Recover();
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
        var file = Encode(stamp: true);
        if (file == null) return;
        if (SaveCommit.Write([file.Value])) Saved();
    }

    /// <summary>
    /// The save file of the held profile: stamped with the time and the live countdowns first when
    /// <paramref name="stamp"/> (a save point), else as it stands. None without a profile.
    /// </summary>
    internal (string RelativePath, byte[] Bytes)? Encode(bool stamp)
    {
        var info = userInfo;
        if (info == null) return null;
        if (stamp) Stamp(info);
        var stored = info.ShallowCopy();
        // Between save points the copy on disk carries the live countdowns with the time they were
        // taken, so the next start's catch-up credits nothing twice; the profile itself keeps its
        // save time. Not on a new day before its first save: that stamp would end the ad refill.
        if (!stamp && GameClock.TryParse(info.SaveTime, out var saved) && saved.Date == GameClock.LocalNow.Date) Stamp(stored);
        if (unopenedPassword != null && info.Password != null) unopenedPassword = null; // set anew
        stored.Password = unopenedPassword ?? ProfilePassword.Protect(info.Password);
        var bytes = NormalSerializaed.Encode(stored, DataPath.GetDataPath(FilePath, true) + "/" + FileName);
        return bytes == null ? null : (FilePath + "/" + FileName + NormalSerializaed.extension, bytes);
    }

    static void Stamp(UserInfo info)
    {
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
    }

    /// <summary>After a finished save: the backup of a save that held the password in the clear is replaced too.</summary>
    internal void Saved()
    {
        if (!clearPasswordOnDisk) return;
        var file = Encode(stamp: false);
        if (file != null && SaveCommit.Write([file.Value])) clearPasswordOnDisk = false;
    }

    /// <summary>A cheap digest of everything the profile stores, to see that it changed; allocates nothing.</summary>
    internal int Fingerprint()
    {
        var i = userInfo;
        if (i == null) return 0;
        var h = new HashCode();
        h.Add(i.isFirstLogin); h.Add(i.PassportId); h.Add(i.Password); h.Add(i.UserId); h.Add(i.DeviceId);
        h.Add(i.SystemLanguage); h.Add(i.CurLevel); h.Add(i.TopLevel); h.Add(i.levelRewardRank);
        h.Add(i.victoryRewardNum); h.Add(i.VictoryRewardRank);
        if (i.TimeRewardArray != null) foreach (var v in i.TimeRewardArray) h.Add(v);
        if (i.TimeRewardValueArray != null) foreach (var v in i.TimeRewardValueArray) h.Add(v);
        h.Add(i.gold); h.Add(i.energy); h.Add(i.EnergyLastTime); h.Add(i.Skill3); h.Add(i.Skill4); h.Add(i.Skill5);
        h.Add(i.IsScore); h.Add(i.AdLapsTime); h.Add(i.AdEnergyTime); h.Add(i.AdSkill3Time); h.Add(i.AdSkill4Time); h.Add(i.AdSkill5Time);
        h.Add(i.IsMusic); h.Add(i.IsSound); h.Add(i.MusicVolume); h.Add(i.SoundVolume); h.Add(i.SaveTime);
        return h.ToHashCode();
    }
}

using Hopfall.AllEnum;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall;

/// <summary>
/// The player's profile. Field order is the stored order of the save file. The password is held
/// in the clear only in memory; the save keeps it sealed (see <see cref="ProfilePassword"/>).
/// </summary>
[StoredName("UserInfo")]
public class UserInfo
{
    public bool isFirstLogin = true;
    public string? PassportId;
    public string? Password;
    public string? UserId;
    public string? DeviceId;
    public int SystemLanguage = 40;
    public int CurLevel = 1;
    public int TopLevel = 0;
    public int levelRewardRank = 1;
    public int victoryRewardNum = 0;
    public int VictoryRewardRank = 1;
    /// <summary>Seconds left of the timed bonuses: 0 unused, 1 gold, 2 unlimited energy, 3-5 timed skills.</summary>
    public long[] TimeRewardArray = new long[6];
    /// <summary>The value of each timed bonus, same index (gold: percentage added to a win's gold).</summary>
    public int[] TimeRewardValueArray = new int[6];
    public int gold = GameConfig.isDebug ? 10000 : 0;
    public int energy = GameConfig.MaxEnergy;
    /// <summary>Seconds that were left to the next energy point at the last save; 0 at full energy.</summary>
    public long EnergyLastTime = 1800;
    public int Skill3 = 0;
    public int Skill4 = 0;
    public int Skill5 = 0;
    public bool IsScore = true;
    public int AdLapsTime = 0;
    public int AdEnergyTime = 0;
    public int AdSkill3Time = 0;
    public int AdSkill4Time = 0;
    public int AdSkill5Time = 0;
    public bool IsMusic = true;
    public bool IsSound = true;
    public float MusicVolume = 0.7f;
    public float SoundVolume = 0.7f;
    /// <summary>Local date and time of the last save, in the device's general date-time format.</summary>
    public string? SaveTime;

    /// <summary>Not clamped: rewards may take gold anywhere. Only a real change notifies.</summary>
    public int Gold
    {
        get => gold;
        set
        {
            if (value == gold) return;
            gold = value;
            UserData.NotifyChanged();
        }
    }

    /// <summary>
    /// Not clamped either: rewards may take energy above the maximum. Reaching the maximum stops the
    /// regeneration countdown; the first point spent below it starts one.
    /// </summary>
    public int Energy
    {
        get => energy;
        set
        {
            var timers = TimeManager.Live;
            if (value >= GameConfig.MaxEnergy)
            {
                timers?.StopTimer(Timer.Energy);
            }
            else if (value != energy && timers != null && timers.Energy == 0)
            {
                var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
                if (config != null) timers.StartTimer(Timer.Energy, config.EnergyTime);
                else Debug.LogWarning("UserInfo.Energy: no configuration, the energy countdown cannot start");
            }
            if (value == energy) return;
            energy = value;
            UserData.NotifyChanged();
        }
    }

    /// <summary>Wins in a row; the victory bar holds five, so larger values are ignored.</summary>
    public int VictoryRewardNum
    {
        get => victoryRewardNum;
        set { if (value <= 5) victoryRewardNum = value; }
    }

    /// <summary>A field-for-field copy; arrays are shared.</summary>
    internal UserInfo ShallowCopy() => (UserInfo)MemberwiseClone();
}

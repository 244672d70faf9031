using Hopfall.AllEnum;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall.Tests.Progress;

/// <summary>
/// A game world for the profile and the timers: whole-second frames (so countdowns land exactly),
/// a fixed local clock and 300 s per energy point.
/// </summary>
sealed class ProgressWorld : IDisposable
{
    public static readonly DateTime Now = new(2024, 3, 14, 15, 0, 0);

    public GameWorld World { get; } = new(frameTime: 0.25f);

    public ProgressWorld()
    {
        GameClock.Now = () => Now;
        Config.EnergyTime = 300;
    }

    public static ConfigBaseInfo Config => ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo()!;
    public static UserData Profile => UserDataRoot.Instance.GetUserData();
    public static UserInfo User => Profile.GetUserInfo();
    public static TimeManager Timers => TimeManager.Instance;

    public string ProfileFile => Path.Combine(World.DataDir, "GameData", "UserData", "UserInfo.bytes");
    public string LogText => World.LogText;

    /// <summary>Forgets everything held in memory, as a restart does; the files stay.</summary>
    public static void Restart()
    {
        Singletons.ResetAll();
        GameClock.Now = () => Now;
        Config.EnergyTime = 300;
    }

    public static List<long> Listen(Timer timer)
    {
        var seen = new List<long>();
        var t = Timers;
        switch (timer)
        {
            case Timer.RewordTask: t.ActionRewordTask += seen.Add; break;
            case Timer.Energy: t.ActionEnergy += seen.Add; break;
            case Timer.Gold: t.ActionGold += seen.Add; break;
            case Timer.UnLimitedEnergy: t.ActionUnLimitedEnergy += seen.Add; break;
            case Timer.Skill3: t.ActionSkill3 += seen.Add; break;
            case Timer.Skill4: t.ActionSkill4 += seen.Add; break;
            case Timer.Skill5: t.ActionSkill5 += seen.Add; break;
        }
        return seen;
    }

    public static long Value(Timer timer) => timer switch
    {
        Timer.RewordTask => Timers.RewordTask,
        Timer.Energy => Timers.Energy,
        Timer.Gold => Timers.Gold,
        Timer.UnLimitedEnergy => Timers.UnLimitedEnergy,
        Timer.Skill3 => Timers.Skill3,
        Timer.Skill4 => Timers.Skill4,
        _ => Timers.Skill5,
    };

    /// <summary>Writes a profile straight to the save file, bypassing the game's writer.</summary>
    public static void WriteRawProfile(UserInfo info) =>
        Assert.True(DataManager.Instance.Save(info, UserData.FilePath, UserData.FileName, SerializaedType.Normal, false));

    public void Dispose() => World.Dispose();
}

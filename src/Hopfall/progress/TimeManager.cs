using System.Collections;
using Hopfall.AllEnum;
using Timer = Hopfall.AllEnum.Timer;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The game's countdowns in whole seconds. Each notifies every second: n seconds left, 0 when it
/// has just run out, −1 when it was stopped (and, for the reward task only, the tick after 0).
/// Lives across scenes, so the countdowns go on while scenes change.
/// </summary>
public class TimeManager : SingletonOfMono<TimeManager>
{
    Routine? iE_RewordTask;
    long rewordTask;
    public Action<long>? ActionRewordTask;

    Routine? iE_Energy;
    long energy;
    public Action<long>? ActionEnergy;

    Routine? iE_Gold;
    long gold;
    public Action<long>? ActionGold;

    Routine? iE_UnLimitedEnergy;
    long unLimitedEnergy;
    public Action<long>? ActionUnLimitedEnergy;

    Routine? iE_Skill3;
    long skill3;
    public Action<long>? ActionSkill3;

    Routine? iE_Skill4;
    long skill4;
    public Action<long>? ActionSkill4;

    Routine? iE_Skill5;
    long skill5;
    public Action<long>? ActionSkill5;

    /// <summary>The instance while an engine runs, else none (profiles handled with no game running).</summary>
    internal static TimeManager? Live =>
        HasInstance ? Instance : Hopfall.Engine.Engine.HasCurrent && !Hopfall.Engine.Engine.Current.IsShutDown ? Instance : null;

    public long RewordTask { get => rewordTask; set { rewordTask = value; ActionRewordTask?.Invoke(value); } }
    public long Energy { get => energy; set { energy = value; ActionEnergy?.Invoke(value); } }
    public long UnLimitedEnergy { get => unLimitedEnergy; set { unLimitedEnergy = value; ActionUnLimitedEnergy?.Invoke(value); } }
    public long Skill3 { get => skill3; set { skill3 = value; ActionSkill3?.Invoke(value); } }
    public long Skill4 { get => skill4; set { skill4 = value; ActionSkill4?.Invoke(value); } }
    public long Skill5 { get => skill5; set { skill5 = value; ActionSkill5?.Invoke(value); } }

    /// <summary>Running out also ends the gold bonus in the profile.</summary>
    public long Gold
    {
        get => gold;
        set
        {
            gold = value;
            if (value == 0)
            {
                var bonus = UserDataRoot.Instance.GetUserData().GetUserInfo().TimeRewardArray;
                if (bonus is { Length: > 1 }) bonus[1] = 0;
            }
            ActionGold?.Invoke(value);
        }
    }

    /// <summary>Restarts the timer at <paramref name="second"/>: listeners of a running one see −1, then the new value.</summary>
    public void StartTimer(Timer timer, long second)
    {
        if (!IsKnown(timer))
        {
            Debug.LogError("无效计时器开启");
            return;
        }
        StopTimer(timer);
        SetValue(timer, second);
        var routine = StartCoroutine(timer == Timer.RewordTask ? RewordTaskCountdown() : Countdown(timer));
        SetHandle(timer, routine);
    }

    /// <summary>
    /// Stops the last countdown started for the timer and notifies −1; nothing when none was ever
    /// started. The energy value goes to 0, the others keep theirs.
    /// </summary>
    public void StopTimer(Timer timer)
    {
        if (!IsKnown(timer))
        {
            Debug.LogError("无效计时器停止");
            return;
        }
        var routine = Handle(timer);
        if (routine == null) return;
        StopCoroutine(routine);
        if (timer == Timer.Energy) energy = 0;
        Notify(timer, -1);
    }

    /// <summary>
    /// Adds <paramref name="second"/> to a running countdown; one that has run out (or never ran)
    /// starts anew with them.
    /// </summary>
    public void AddTime(Timer timer, long second)
    {
        if (!IsKnown(timer))
        {
            Debug.LogError("无效计时器开启");
            return;
        }
        var left = Value(timer);
        if (left > 0 && Handle(timer) != null) SetValue(timer, left + second);
        else StartTimer(timer, second);
    }

    /// <summary>Whether a countdown was ever started for the timer in this run.</summary>
    public bool WasStarted(Timer timer) => IsKnown(timer) && Handle(timer) != null;

    // Disabling stops the counting quietly; the handles stay, as a later StopTimer expects.
    protected override void OnDisable() => StopAllCoroutines();

    IEnumerator Countdown(Timer timer)
    {
        while (Value(timer) > 0)
        {
            yield return new WaitForSeconds(1f);
            SetValue(timer, Value(timer) - 1);
        }
    }

    IEnumerator RewordTaskCountdown()
    {
        var cycle = true;
        while (true)
        {
            if (RewordTask <= 0) cycle = false;
            yield return new WaitForSeconds(1f);
            RewordTask = RewordTask - 1;
            if (!cycle) yield break;
        }
    }

    /// <summary>
    /// Brings energy and the timed bonuses up to date from the saved profile; runs once, in the
    /// login scene, before the main scene loads. Time away regenerates energy; the bonuses resume
    /// where they were saved.
    /// </summary>
    public void StartUpCatchUp()
    {
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
        if (config == null) Debug.LogWarning("TimeManager.StartUpCatchUp: no configuration, energy is not caught up");
        else if (!string.IsNullOrEmpty(user.SaveTime)) CatchUpEnergy(user, Math.Max(0, config.EnergyTime));

        var saved = user.TimeRewardArray;
        Timer[] bonuses = [Timer.Gold, Timer.UnLimitedEnergy, Timer.Skill3, Timer.Skill4, Timer.Skill5];
        for (var i = 1; saved != null && i < saved.Length && i <= bonuses.Length; i++)
            if (saved[i] >= 1) StartTimer(bonuses[i - 1], saved[i]);
    }

    void CatchUpEnergy(UserInfo user, long energyTime)
    {
        var max = GameConfig.MaxEnergy;
        if (user.Energy >= max) return;
        // A damaged save may hold a negative remainder.
        var lastTime = Math.Max(0, user.EnergyLastTime);
        // Never more than one period to the next point: a longer stored countdown would take energy away.
        if (energyTime > 0 && lastTime > energyTime) lastTime = energyTime;

        long away = 0;
        if (GameClock.TryParse(user.SaveTime, out var savedAt))
        {
            away = (long)(GameClock.LocalNow - savedAt).TotalSeconds;
        }
        else Debug.LogWarning("TimeManager.StartUpCatchUp: the profile's save time cannot be read");

        if (away <= 0)
        {
            // The clock went back (or no time passed): nothing is credited or taken, but the
            // countdown resumes, or energy below the maximum would never come back by itself.
            StartTimer(Timer.Energy, lastTime > 0 && (energyTime == 0 || lastTime <= energyTime) ? lastTime : energyTime);
            return;
        }

        var missingPoints = (long)max - 1 - user.Energy;
        var need = SaturatingAdd(lastTime, SaturatingMul(energyTime, missingPoints));
        if (away >= need)
        {
            user.Energy = max;
            user.EnergyLastTime = 0;
            return;
        }
        var missing = need - away;
        var points = energyTime == 0 ? 0 : missing / energyTime;
        user.Energy = (int)Math.Clamp(max - 1 - points, int.MinValue, int.MaxValue);
        user.EnergyLastTime = energyTime == 0 ? missing : missing % energyTime;
        StartTimer(Timer.Energy, user.EnergyLastTime);
    }

    static long SaturatingAdd(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : a + b;
    static long SaturatingMul(long a, long b) => a != 0 && b > long.MaxValue / a ? long.MaxValue : a * b;

    static bool IsKnown(Timer timer) => timer is >= Timer.RewordTask and <= Timer.UnLimitedEnergy;

    long Value(Timer timer) => timer switch
    {
        Timer.RewordTask => rewordTask,
        Timer.Energy => energy,
        Timer.Gold => gold,
        Timer.UnLimitedEnergy => unLimitedEnergy,
        Timer.Skill3 => skill3,
        Timer.Skill4 => skill4,
        _ => skill5,
    };

    void SetValue(Timer timer, long value)
    {
        switch (timer)
        {
            case Timer.RewordTask: RewordTask = value; break;
            case Timer.Energy: Energy = value; break;
            case Timer.Gold: Gold = value; break;
            case Timer.UnLimitedEnergy: UnLimitedEnergy = value; break;
            case Timer.Skill3: Skill3 = value; break;
            case Timer.Skill4: Skill4 = value; break;
            default: Skill5 = value; break;
        }
    }

    void Notify(Timer timer, long value)
    {
        var action = timer switch
        {
            Timer.RewordTask => ActionRewordTask,
            Timer.Energy => ActionEnergy,
            Timer.Gold => ActionGold,
            Timer.UnLimitedEnergy => ActionUnLimitedEnergy,
            Timer.Skill3 => ActionSkill3,
            Timer.Skill4 => ActionSkill4,
            _ => ActionSkill5,
        };
        action?.Invoke(value);
    }

    Routine? Handle(Timer timer) => timer switch
    {
        Timer.RewordTask => iE_RewordTask,
        Timer.Energy => iE_Energy,
        Timer.Gold => iE_Gold,
        Timer.UnLimitedEnergy => iE_UnLimitedEnergy,
        Timer.Skill3 => iE_Skill3,
        Timer.Skill4 => iE_Skill4,
        _ => iE_Skill5,
    };

    void SetHandle(Timer timer, Routine routine)
    {
        switch (timer)
        {
            case Timer.RewordTask: iE_RewordTask = routine; break;
            case Timer.Energy: iE_Energy = routine; break;
            case Timer.Gold: iE_Gold = routine; break;
            case Timer.UnLimitedEnergy: iE_UnLimitedEnergy = routine; break;
            case Timer.Skill3: iE_Skill3 = routine; break;
            case Timer.Skill4: iE_Skill4 = routine; break;
            default: iE_Skill5 = routine; break;
        }
    }
}

/*
 * Drives the countdown timers through a ProgressWorld, whose clock is fixed and whose energy
 * period is 300 s, and checks what listeners are told and which values remain. The first tests
 * start or stop a timer, step game time and compare the full list of notifications, so order
 * counts as well as content. The CatchUp tests put a profile in memory with a chosen save time and
 * run StartUpCatchUp, which turns the time away into energy and resumes saved countdowns. Timers
 * and profile are reached through singletons, so a world must exist before either is touched.
 */
using Timer = Hopfall.AllEnum.Timer;
using static Hopfall.Tests.Progress.ProgressWorld;

namespace Hopfall.Tests.Progress;

public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so no countdown or listener
    /// carries over.
    /// </summary>
    readonly ProgressWorld world = new();

    public void Dispose() => world.Dispose();

    void Seconds(int n) => world.World.StepSeconds(n);

    public static TheoryData<Timer, long, long[]> Runs => new()
    {
        { Timer.Energy, 3, [3, 2, 1, 0] },
        { Timer.Gold, 2, [2, 1, 0] },
        { Timer.Skill5, 0, [0] },
        { Timer.RewordTask, 2, [2, 1, 0, -1] },  // the task ticks once more after running out
        { Timer.RewordTask, 0, [0, -1] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Countdown_NotifiesOncePerSecond_ThenEnds(Timer timer, long start, long[] expected)
    {
        // Listening comes before the start because the starting value is itself a notification,
        // sent before any time passes.
        var seen = Listen(timer);
        Timers.StartTimer(timer, start);
        for (var i = 1; i <= expected.Length; i++)
        {
            // Energy from 3 reads [3] before the first second and [3, 2, 1, 0] on the fourth pass.
            Assert.Equal(expected[..i], seen);
            Seconds(1);
        }
        // Extra seconds past the end show that a finished countdown stays silent.
        Seconds(3);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void EnergyRunningOut_WithAListeningView_AddsAPointAndRestarts_WithoutOne_AddsNothing()
    {
        User.energy = 18;
        var seen = Listen(Timer.Energy);
        // Raising energy inside the 0 notification restarts the countdown at once. The recorder
        // subscribed first, so it has the 0 before the -1 and 300 this causes.
        void View(long v) { if (v == 0) User.Energy = User.Energy + 1; }
        Timers.ActionEnergy += View;
        Timers.StartTimer(Timer.Energy, 2);
        Seconds(2);
        Assert.Equal(19, User.Energy);
        Assert.Equal([2, 1, 0, -1, 300], seen);
        Assert.Equal(300, Timers.Energy);

        // With the view gone the countdown still reaches 0, but energy stays at 19: the point
        // comes from the listener, not the timer.
        Timers.ActionEnergy -= View;
        Timers.StartTimer(Timer.Energy, 1);
        Seconds(4);
        Assert.Equal(19, User.Energy);
        Assert.Equal(0, Timers.Energy);
    }

    [Fact]
    public void Restart_NotifiesStopThenTheNewValue_AndTheOldCountdownFallsSilent()
    {
        var seen = Listen(Timer.Gold);
        Timers.StartTimer(Timer.Gold, 5);
        Seconds(1);
        Timers.StartTimer(Timer.Gold, 10);
        Seconds(1);
        Assert.Equal([5, 4, -1, 10, 9], seen);
    }

    /// <summary>
    /// Listening starts two seconds in, so only the stop's own notification is recorded. Skill3
    /// from 9 keeps its 7, while energy from 9 drops to 0.
    /// </summary>
    [Theory]
    [InlineData(Timer.Gold, 1, 0)]     // ended: −1 again, the value stays
    [InlineData(Timer.Skill3, 9, 7)]   // running: stopped where it was
    [InlineData(Timer.Energy, 1, 0)]   // ended: energy is zeroed all the same
    [InlineData(Timer.Energy, 9, 0)]
    public void StopTimer_NotifiesMinusOne_AndOnlyEnergyIsZeroed(Timer timer, long start, long value)
    {
        Timers.StartTimer(timer, start);
        Seconds(2);
        var seen = Listen(timer);
        Timers.StopTimer(timer);
        Assert.Equal([-1], seen);
        Assert.Equal(value, Value(timer));
        Seconds(2);
        Assert.Equal([-1], seen);
    }

    [Fact]
    public void StopTimer_NeverStarted_DoesNothing_AndUnknownTimersAreLogged()
    {
        var seen = Listen(Timer.Skill4);
        Timers.StopTimer(Timer.Skill4);
        Timers.StartTimer((Timer)99, 5);
        Timers.StopTimer((Timer)0);
        Assert.Empty(seen);
        Assert.Contains("无效计时器开启", world.LogText);
        Assert.Contains("无效计时器停止", world.LogText);
    }

    [Fact]
    public void GoldRunningOut_EndsTheProfilesGoldBonus()
    {
        // Index 1 of the array is the gold bonus, the same slot the catch-up resumes the gold
        // timer from.
        User.TimeRewardArray[1] = 600;
        Timers.StartTimer(Timer.Gold, 1);
        Seconds(1);
        Assert.Equal(0, User.TimeRewardArray[1]);
    }

    [Fact]
    public void DisablingTheTimers_StopsThemQuietly()
    {
        var seen = Listen(Timer.Skill3);
        Timers.StartTimer(Timer.Skill3, 5);
        // Unlike StopTimer, disabling sends no -1; the lone 5 is the starting value.
        Timers.enabled = false;
        Seconds(3);
        Assert.Equal([5], seen);
    }

    // 15 energy with 100 s to the next point at 300 s a point: 1300 s fill it.
    public static TheoryData<string, long, int, long, bool> Away => new()
    {
        { "50 s", 50, 15, 50, true },
        { "150 s", 150, 16, 250, true },
        { "exact period", 100, 15, 0, true },
        { "1300 s", 1300, 20, 0, false },
        { "a week", 7 * 86400, 20, 0, false },
        { "since year 1", (long)(Now - DateTime.MinValue).TotalSeconds, 20, 0, false },
        // The clock went back: nothing is credited or taken; the countdown resumes where it was.
        { "same second", 0, 15, 100, true },
        { "an hour ahead", -3600, 15, 100, true },
        { "year 9999", -(long)(new DateTime(9999, 1, 1) - Now).TotalSeconds, 15, 100, true },
    };

    /// <summary>
    /// A negative time away puts the save time after Now. For 150 s, the first 100 finish a point
    /// (16) and the other 50 leave 250 of the next 300. For 1300 s, 100 + 4 × 300 gives five
    /// points, a full 20, and no countdown runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Away))]
    public void CatchUp_RegeneratesEnergyForTheTimeAway(string _, long away, int energy, long countdown, bool counting)
    {
        Profile.UpdateUserInfo(new UserInfo { energy = 15, EnergyLastTime = 100, SaveTime = GameClock.Format(Now.AddSeconds(-away)) });
        Timers.StartUpCatchUp();
        Assert.Equal(energy, User.Energy);
        Assert.Equal(countdown, Timers.Energy);
        Assert.Equal(counting, Timers.WasStarted(Timer.Energy));
        if (energy == 20) Assert.Equal(0, User.EnergyLastTime);
    }

    // A stored countdown past the 300 s period (older builds saved 1800) counts as one period: energy never drops.
    [Theory]
    [InlineData(50, 15, 250)]
    [InlineData(350, 16, 250)]
    [InlineData(0, 15, 300)]
    public void CatchUp_ACountdownLongerThanThePeriod_IsClampedToIt(long away, int energy, long countdown)
    {
        // After 350 s the clamped 300 yields one point and the remaining 50 leave 250.
        Profile.UpdateUserInfo(new UserInfo { energy = 15, EnergyLastTime = 1800, SaveTime = GameClock.Format(Now.AddSeconds(-away)) });
        Timers.StartUpCatchUp();
        Assert.Equal(energy, User.Energy);
        Assert.Equal(countdown, Timers.Energy);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a date")]
    public void CatchUp_WithoutAReadableSaveTime_CreditsNothing(string? saveTime)
    {
        Profile.UpdateUserInfo(new UserInfo { energy = 15, EnergyLastTime = 100, SaveTime = saveTime });
        Timers.StartUpCatchUp();
        Assert.Equal(15, User.Energy);
    }

    [Fact]
    public void CatchUp_ResumesTheSavedBonuses_WithoutDeductingTheTimeAway()
    {
        // Five hours exceed every saved bonus, yet each resumes at its stored seconds. A stored 0
        // starts nothing, and the 7 at index 0 does not start the task timer.
        Profile.UpdateUserInfo(new UserInfo { SaveTime = GameClock.Format(Now.AddHours(-5)), TimeRewardArray = [7, 100, 0, 30, 0, 5] });
        Timers.StartUpCatchUp();
        Assert.Equal((100L, 0L, 30L, 0L, 5L), (Timers.Gold, Timers.UnLimitedEnergy, Timers.Skill3, Timers.Skill4, Timers.Skill5));
        Assert.False(Timers.WasStarted(Timer.UnLimitedEnergy));
        Assert.False(Timers.WasStarted(Timer.RewordTask));
    }
}

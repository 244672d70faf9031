/*
 * Checks how the player's profile is created, changed, saved and read back, along with the energy
 * countdown and the sealed password that depend on it. The tests work through the static accessors
 * of ProgressWorld, which reach the game's singletons, so a profile object fetched before a
 * Restart is no longer the live one after it. The usual path is to change User, call SaveUserInfo,
 * call Restart to drop what is in memory, and read User again, which loads the file. Tests on
 * stored data look at the file directly or damage it between the save and the restart. The clock
 * stands still at Now, so time stamps can be compared exactly.
 */
using System.Reflection;
using System.Text;
using Hopfall.Engine;
using Timer = Hopfall.AllEnum.Timer;
using static Hopfall.Tests.Progress.ProgressWorld;

namespace Hopfall.Tests.Progress;

/// <summary>
/// xUnit builds a new instance for each test case, so each one starts in its own world and disposes
/// of it afterwards.
/// </summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// Non-ASCII characters make the UTF-8 and UTF-16 bytes differ and force multi-byte text
    /// through the sealing and back.
    /// </summary>
    const string Secret = "s3cret-Pässwort-口令";
    readonly ProgressWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looks for the text as raw bytes in both UTF-8 and UTF-16, since a search in one encoding
    /// would miss clear text written in the other.
    /// </summary>
    static bool Contains(byte[] haystack, string text) =>
        haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0 || haystack.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0;

    [Fact]
    public void FreshStart_GivesTheInitialProfile_WithTodaysAdAllowances()
    {
        // The first access finds no save file, so the profile comes from the defaults and the
        // failed load leaves the log line checked at the end.
        var u = User;
        Assert.Equal((20, 0, 1, 0, 40), (u.Energy, u.Gold, u.CurLevel, u.TopLevel, u.SystemLanguage));
        Assert.Equal((true, true, 0.7f, 0.7f), (u.IsMusic, u.IsSound, u.MusicVolume, u.SoundVolume));
        Assert.Equal((3, 5, 2, 2, 2), (u.AdLapsTime, u.AdEnergyTime, u.AdSkill3Time, u.AdSkill4Time, u.AdSkill5Time));
        Assert.True(u.isFirstLogin && u.IsScore);
        Assert.Equal(6, u.TimeRewardArray.Length);
        Assert.Contains("DataManager LoadData filePath:GameData/UserData  fileName:UserInfo failled", world.LogText);
    }

    /// <summary>
    /// A running value of 0 means that no countdown is started beforehand. With a maximum of 20,
    /// going from 20 to 19 starts a full period of 300 s, while going from 19 to 18 keeps the 120 s
    /// already running. Setting the value it already has changes nothing and notifies nobody.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 19, 300, true)]   // the first point spent starts the countdown
    [InlineData(19, 120, 18, 120, true)] // a running countdown is left alone
    [InlineData(19, 120, 20, 0, true)]   // full again: stopped
    [InlineData(19, 120, 25, 0, true)]   // above the maximum: stopped, not clamped
    [InlineData(19, 120, 19, 120, false)]
    public void Energy_DrivesTheRegenerationCountdown(int from, long running, int to, long countdown, bool notified)
    {
        // Writes the field, not the Energy property, so the setup neither starts a countdown nor
        // raises a notification.
        User.energy = from;
        if (running > 0) Timers.StartTimer(Timer.Energy, running);
        var count = 0;
        Profile.actionUpdateUserInfo += () => count++;
        User.Energy = to;
        Assert.Equal(to, User.Energy);
        // No frame is stepped, so the countdown still shows its exact starting value.
        Assert.Equal(countdown, Timers.Energy);
        Assert.Equal(notified ? 1 : 0, count);
    }

    [Fact]
    public void Gold_NotifiesOnlyOnAChange_AndTheWinStreakStopsAtFive()
    {
        // Gold starts at 0, so setting 0 is silent. Setting 15 notifies once and the refresh with
        // null once more, which makes 2.
        var count = 0;
        Profile.actionUpdateUserInfo += () => count++;
        User.Gold = 0;
        User.Gold = 15;
        Profile.UpdateUserInfo(null); // a caller's refresh
        Assert.Equal(2, count);

        User.VictoryRewardNum = 5;
        User.VictoryRewardNum = 6;
        Assert.Equal(5, User.VictoryRewardNum);
    }

    /// <summary>
    /// The energy countdown is saved only while energy is below the maximum: 19 keeps its 125 s,
    /// but 25 stores 0 although 40 s are running.
    /// </summary>
    [Theory]
    [InlineData(20, 0L, 0L)]
    [InlineData(19, 125L, 125L)]
    [InlineData(25, 40L, 0L)]
    public void Save_StampsTheTimeAndTheLiveCountdowns(int energy, long countdown, long expected)
    {
        User.energy = energy;
        Timers.StartTimer(Timer.Energy, countdown);
        Timers.StartTimer(Timer.Gold, 90);
        Timers.StartTimer(Timer.Skill4, 12);
        User.TimeRewardValueArray[1] = 50;
        Profile.SaveUserInfo();
        // Reads the file itself, so the check does not depend on the profile in memory. Load takes
        // the path without its .bytes ending.
        var saved = NormalSerializaed.Load<UserInfo>(world.ProfileFile[..^".bytes".Length], false)!;
        Assert.Equal(expected, saved.EnergyLastTime);
        // Slot 1 is the gold countdown and slot 4 that of Skill4; the timers that were not started
        // are stored as 0.
        Assert.Equal([0, 90, 0, 0, 12, 0], saved.TimeRewardArray);
        Assert.Equal(50, saved.TimeRewardValueArray[1]);
        Assert.Equal(GameClock.Format(Now), saved.SaveTime);
    }

    /// <summary>
    /// Reflection fills the public fields, so a field added to UserInfo later is covered without
    /// touching this test. A new field type needs its own case in the switch, because the last case
    /// supplies an int array.
    /// </summary>
    [Fact]
    public void OurSave_ReadsBackFieldForField()
    {
        var u = User;
        var n = 0;
        foreach (var f in typeof(UserInfo).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            n++;
            // Booleans are flipped and the other values carry the running number n, so a lost
            // field or two swapped numbers show up. The arrays have six entries, the length the
            // profile uses.
            object value = f.FieldType switch
            {
                var t when t == typeof(bool) => !(bool)f.GetValue(u)!,
                var t when t == typeof(int) => 100 + n,
                var t when t == typeof(long) => 1000L + n,
                var t when t == typeof(float) => 0.25f + n,
                var t when t == typeof(string) => "v" + n,
                var t when t == typeof(long[]) => new long[] { n, n + 1, n + 2, n + 3, n + 4, n + 5 },
                _ => new[] { n, -n, n, -n, n, -n },
            };
            f.SetValue(u, value);
        }
        u.energy = 25; // full: no countdown to stamp
        Profile.SaveUserInfo();
        Restart();

        var back = User;
        Assert.NotSame(u, back);
        // These two fields are left out because the save fills them from the timers, not from the
        // values set above; they are checked separately below.
        foreach (var f in typeof(UserInfo).GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (f.Name != nameof(UserInfo.TimeRewardArray) && f.Name != nameof(UserInfo.EnergyLastTime))
                Assert.Equal(f.GetValue(u), f.GetValue(back));
        Assert.Equal(0, back.EnergyLastTime);
        Assert.Equal(u.TimeRewardArray, back.TimeRewardArray);
    }

    public static TheoryData<string> Damage => ["empty", "truncated", "noise"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedProfile_FallsBackToItsBackup(string damage)
    {
        // The second save turns the first one into the backup, so the backup holds 5 and the main
        // file 7. Reading 5 later proves that the backup was used.
        User.Gold = 5;
        Profile.SaveUserInfo();
        User.Gold = 7;
        Profile.SaveUserInfo();
        var bytes = File.ReadAllBytes(world.ProfileFile);
        // The noise has the same length as the real file, so length alone cannot give it away; the
        // cast to byte wraps, for example 7 * 37 = 259 becomes 3.
        File.WriteAllBytes(world.ProfileFile, damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length / 2)],
            _ => Enumerable.Range(0, bytes.Length).Select(i => (byte)(i * 37)).ToArray(),
        });
        Restart();
        Assert.Equal(5, User.Gold);
    }

    [Fact]
    public void Password_IsNeverInTheClear_OnDiskOrInTheLog_AndReadsBack()
    {
        User.Password = Secret;
        Profile.SaveUserInfo();
        Profile.SaveUserInfo(); // the backup too
        foreach (var file in new[] { world.ProfileFile, world.ProfileFile + FileHelper.BackupSuffix })
            Assert.False(Contains(File.ReadAllBytes(file), Secret), file);
        Assert.DoesNotContain(Secret, world.LogText);
        Assert.Equal(32, File.ReadAllBytes(ProfilePassword.KeyFilePath).Length);
        // Loading the file directly shows the password as stored, with its prefix, because the
        // step that opens it is not run here.
        var raw = NormalSerializaed.Load<UserInfo>(world.ProfileFile[..^".bytes".Length], false)!;
        Assert.StartsWith(ProfilePassword.Prefix, raw.Password);
        Assert.Equal(Secret, User.Password); // memory keeps the clear text for the login

        Restart();
        Assert.Equal(Secret, User.Password);
    }

    /// <summary>
    /// Without the key the password reads as null, but that must not make the load fail: the gold
    /// from the same file still arrives.
    /// </summary>
    [Fact]
    public void Password_SealedByAnotherInstall_LoadsAsNone_WithoutTheRestLost()
    {
        User.Password = Secret;
        User.Gold = 9;
        Profile.SaveUserInfo();
        File.Delete(ProfilePassword.KeyFilePath);
        Restart();
        Assert.Null(User.Password);
        Assert.Equal(9, User.Gold);
        Assert.Contains("cannot be opened", world.LogText);
    }

    public static TheoryData<string> KeyDamage => ["deleted", "truncated", "replaced"];

    /// <summary>
    /// A password that cannot be opened must survive later saves in its sealed form, so that it
    /// works again when the key comes back.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyDamage))]
    public void Password_WithItsKeyGone_StaysSealedInTheSave_UntilANewOneIsSet(string damage)
    {
        User.Password = Secret;
        Profile.SaveUserInfo();
        var key = File.ReadAllBytes(ProfilePassword.KeyFilePath);
        // The replaced key has its bits inverted, so it has the right length and is still wrong;
        // the truncated one keeps only 7 bytes.
        switch (damage)
        {
            case "deleted": File.Delete(ProfilePassword.KeyFilePath); break;
            case "truncated": File.WriteAllBytes(ProfilePassword.KeyFilePath, key[..7]); break;
            default: File.WriteAllBytes(ProfilePassword.KeyFilePath, key.Select(b => (byte)~b).ToArray()); break;
        }
        Restart();
        Assert.Null(User.Password);
        User.Gold = 4;
        Profile.SaveUserInfo();
        // After two saves both the main file and the backup come from the profile without a key,
        // so neither is a leftover from before the damage.
        Profile.SaveUserInfo();

        File.WriteAllBytes(ProfilePassword.KeyFilePath, key);
        Restart();
        Assert.Equal((Secret, 4), (User.Password, User.Gold));
        // Splitting on the message gives one piece more than its occurrences, so this expects it
        // exactly once despite the two saves.
        Assert.Equal(1, world.LogText.Split("kept sealed until a new one is set").Length - 1);

        // Once a new password is set, it is the one saved.
        File.Delete(ProfilePassword.KeyFilePath);
        Restart();
        User.Password = "fresh";
        Profile.SaveUserInfo();
        Restart();
        Assert.Equal("fresh", User.Password);
    }

    /// <summary>
    /// A password without the sealing prefix is taken as it is. An ordinary save keeps the previous
    /// file as the backup, which here would preserve the clear text, so a single save has to leave
    /// both files sealed.
    /// </summary>
    [Fact]
    public void PlainTextPasswordProfile_StillLoads_AndTheNextSaveSealsItEverywhere()
    {
        // Bypasses the game's writer, which would seal the password before it reached the disk.
        WriteRawProfile(new UserInfo { Password = Secret, PassportId = "p-1", gold = 33 });
        Assert.True(Contains(File.ReadAllBytes(world.ProfileFile), Secret));
        Assert.Equal((Secret, "p-1", 33), (User.Password, User.PassportId, User.Gold));

        Profile.SaveUserInfo();
        Assert.False(Contains(File.ReadAllBytes(world.ProfileFile), Secret));
        Assert.False(Contains(File.ReadAllBytes(world.ProfileFile + FileHelper.BackupSuffix), Secret));
        Restart();
        Assert.Equal(Secret, User.Password);
    }

    [Fact]
    public void NewDay_RefillsTheAdAllowancesOnEveryAccess_UntilTheFirstSave()
    {
        WriteRawProfile(new UserInfo { SaveTime = GameClock.Format(Now.AddDays(-1)), IsScore = false });
        Assert.Equal(3, User.AdLapsTime);
        Assert.True(User.IsScore);
        // The stored save time is still yesterday's, so the next access to User refills the
        // allowance and overwrites this 1 with 3.
        User.AdLapsTime = 1;
        Assert.Equal(3, User.AdLapsTime);

        // Saving stamps today's time, which ends the refilling, so the values set below stay.
        Profile.SaveUserInfo();
        User.AdLapsTime = 1;
        User.IsScore = false;
        Assert.Equal((1, false), (User.AdLapsTime, User.IsScore));
    }

    [Fact]
    public void UserData_IsSavedOnPauseAndAtShutdown_ProfileAndRewardsTogether()
    {
        // This component receives the engine's pause and shutdown and does the saving; the test
        // itself never calls a save.
        new GameObject("Managers").AddComponent<UserDataManager>();
        var rewards = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        rewards.UserTaskRewardInfo = new UserRewardInfo(3001) { LastTaskSecond = 500, IsShow = true };
        rewards.TaskIndex = 2;
        // The running countdown wins over the 500 s set on the task, so 120 is what comes back
        // after the restart.
        Timers.StartTimer(Timer.RewordTask, 120);
        User.Gold = 42;
        world.World.Engine.SetApplicationPaused(true);
        world.World.Engine.SetApplicationPaused(false);
        Assert.Equal(42, NormalSerializaed.Load<UserInfo>(world.ProfileFile[..^".bytes".Length], false)!.Gold);

        // Changed after the save on pause, so only the save at shutdown can bring 43 back.
        User.Gold = 43;
        world.World.Engine.Shutdown();
        Restart();
        Assert.Equal(43, User.Gold);
        var back = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        Assert.Equal((120L, true, 2), (back.UserTaskRewardInfo!.LastTaskSecond, back.UserTaskRewardInfo.IsShow, back.TaskIndex));
        Assert.Equal(GameClock.Format(Now), back.SaveTime);
    }

    [Fact]
    public void BootingTheGame_CatchesUpTheSavedEnergy()
    {
        // Of the 150 s away, 100 finish the current point (15 to 16) and 50 count towards the
        // next, leaving 300 - 50 = 250.
        WriteRawProfile(new UserInfo { energy = 15, EnergyLastTime = 100, SaveTime = GameClock.Format(Now.AddSeconds(-150)) });
        HopfallGame.Boot(world.World.Engine);
        Assert.True(world.World.StepUntil(() => world.World.Engine.Scenes.ActiveScene.name == SceneDefine.MainScene, 600));
        Assert.Equal(16, User.Energy);
        // The countdown already ticks while the scenes load, so up to 10 s may be gone from the
        // 250.
        Assert.InRange(Timers.Energy, 240, 250);
    }
}

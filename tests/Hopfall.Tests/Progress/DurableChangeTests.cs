using Hopfall.Engine;
using Hopfall.Tests.UI;

namespace Hopfall.Tests.Progress;

/// <summary>What the player is shown is on disk by the end of that frame, and two files saved together agree after any stop.</summary>
public class DurableChangeTests
{
    static UserInfo User => ScreensWorld.User;

    /// <summary>The profile as the next start would read it (password included), straight from the files.</summary>
    static UserInfo OnDisk() => new UserData().ReadUserInfo()!;

    public static TheoryData<string> Changes => new() { "pack", "refill", "music", "language" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChange_IsOnDiskTheFrameItShows_WithoutTheStampsOfASave(string change)
    {
        using var w = new ScreensWorld();
        (User.Gold, User.Energy) = (50, 15);
        w.World.Step();
        var savedAt = User.SaveTime;
        var task = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo().HeldTask;
        switch (change)
        {
            case "pack":
                w.Click(w.Show("ShopPanelView"), "Shop/BG/Grid/6/Buy");
                Assert.Equal(200, OnDisk().gold);
                break;
            case "refill":
                w.Click(w.Show("ShopPanelView"), "Shop/EnergyItem/GoldBuy");
                Assert.Equal((20, 0), (OnDisk().energy, OnDisk().gold));
                break;
            case "music":
                w.Click(w.Show("SettingView"), "BG/Info/Music");
                Assert.False(OnDisk().IsMusic);
                break;
            case "language":
                LanguaueManager.Instance.ChangeLanguage(LanguaueManager.Chinese);
                w.World.Step();
                Assert.Equal(LanguaueManager.Chinese, OnDisk().SystemLanguage);
                break;
        }
        Assert.Equal(savedAt, User.SaveTime);
        Assert.Same(task, UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo().HeldTask);
        Assert.Equal(OnDisk().Password, User.Password);
    }

    [Fact]
    public void ChangesOfOneFrame_AreOneWrite()
    {
        using var w = new ScreensWorld();
        w.World.Step();
        var before = w.Count("[NormalSerializaed] Save<UserInfo>");
        for (var i = 0; i < 5; i++) User.Gold += 10;
        User.IsSound = !User.IsSound;
        w.World.Step(3);
        Assert.Equal(before + 1, w.Count("[NormalSerializaed] Save<UserInfo>"));
    }
}

public class DurableChangeRetryTests
{
    [Fact]
    public void AWriteThatFails_IsTriedAgainASecondLater_UntilItIsOnDisk()
    {
        using var w = new ScreensWorld();
        w.World.Step();
        var file = DataPath.GetDataPath(UserData.FilePath, true) + "/" + UserData.FileName + ".bytes";
        // A folder in the file's place: every write fails until it is gone.
        File.Delete(file);
        Directory.CreateDirectory(file);
        ScreensWorld.User.Gold += 150;
        w.World.Step(UserDataRoot.RetryFrames / 2);
        var failures = w.Count("[FileHelper] save of");
        Assert.Equal(1, failures);
        Directory.Delete(file);
        w.World.Step(UserDataRoot.RetryFrames);
        Assert.Equal(ScreensWorld.User.gold, new UserData().ReadUserInfo()!.gold);
    }
}

/// <summary>The profile and the rewards written as one step, stopped at every point of it.</summary>
public class SaveCommitTests : IDisposable
{
    readonly GameWorld world = new();
    public void Dispose() => world.Dispose();

    static string Full(string relative) => DataPath.GetDataPath(relative, true);
    const string Profile = UserData.FilePath + "/" + UserData.FileName + ".bytes";
    const string Rewards = UserRewardData.FilePath + "/" + UserRewardData.FileName + ".bytes";

    static byte[] ProfileBytes(int gold) => NormalSerializaed.Serialize(new UserInfo { gold = gold, levelRewardRank = gold })!;
    static byte[] RewardBytes(int task) => NormalSerializaed.Serialize(new UserAllRewardInfo { TaskIndex = task })!;

    static (int Gold, int Task) Loaded()
    {
        // A new run: the record is looked at again before the first read.
        using var next = new GameWorld(dataDir: DataPath.GetDataPath("", true).TrimEnd('/')) { DeleteDataOnDispose = false };
        var gold = new UserData().ReadUserInfo()!.gold;
        var task = new UserRewardData().ReadUserAllRewardInfo()!.TaskIndex;
        return (gold, task);
    }

    // Where a stop lands: nothing of the step on disk, the record alone, the record and one file, both files with the record still there.
    [Theory]
    [InlineData("before the record", 1, 0)]
    [InlineData("record only", 2, 2)]
    [InlineData("record and profile", 2, 2)]
    [InlineData("record and both", 2, 2)]
    [InlineData("damaged record", 1, 0)]
    public void AStopAnywhereInTheStep_LeavesBothOldOrBothNew(string stop, int gold, int task)
    {
        Assert.True(SaveCommit.Write([(Profile, ProfileBytes(1)), (Rewards, RewardBytes(0))]));
        Assert.False(File.Exists(Full(SaveCommit.RecordPath)));
        var record = SaveCommit.Encode([(Profile, ProfileBytes(2)), (Rewards, RewardBytes(2))]);
        if (stop == "damaged record") record[^1] ^= 1;
        if (stop != "before the record") File.WriteAllBytes(Full(SaveCommit.RecordPath), record);
        if (stop is "record and profile" or "record and both") File.WriteAllBytes(Full(Profile), ProfileBytes(2));
        if (stop == "record and both") File.WriteAllBytes(Full(Rewards), RewardBytes(2));
        Assert.Equal((gold, task), Loaded());
        Assert.False(File.Exists(Full(SaveCommit.RecordPath)));
    }

    [Fact]
    public void APairWrittenWithoutARecord_IsTakenAsItIs()
    {
        // As an older build or another writer of the format leaves it.
        Directory.CreateDirectory(Path.GetDirectoryName(Full(Rewards))!);
        File.WriteAllBytes(Full(Profile), ProfileBytes(7));
        File.WriteAllBytes(Full(Rewards), RewardBytes(1));
        Assert.Equal((7, 1), Loaded());
    }

    [Fact]
    public void ARecordNamingAnotherFile_IsDropped_AndNothingElseIsWritten()
    {
        var bytes = SaveCommit.Encode([("GameData/UserData/../../evil.bytes", ProfileBytes(9)), (Rewards, RewardBytes(2))]);
        Assert.Null(SaveCommit.Decode(bytes));
        Assert.NotNull(SaveCommit.Decode(SaveCommit.Encode([(Profile, ProfileBytes(9))])));
    }
}

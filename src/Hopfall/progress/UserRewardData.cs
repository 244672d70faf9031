using Hopfall.AllEnum;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall;

/// <summary>Holds the four rewards: loaded on first request, saved with the profile.</summary>
public class UserRewardData
{
    public const string FilePath = "GameData/UserData/RewardData";
    public const string FileName = "UserAllRewardInfo";

    UserAllRewardInfo? userAllRewardInfo;

    /// <summary>The saved rewards, or an empty set (each reward is drawn on first read).</summary>
    public UserAllRewardInfo GetUserAllRewardInfo() => userAllRewardInfo ??= ReadUserAllRewardInfo() ?? new UserAllRewardInfo();

    public UserAllRewardInfo? ReadUserAllRewardInfo()
    {
        SaveCommit.Recover();
        return DataManager.Instance.Load<UserAllRewardInfo>(FilePath, FileName, SerializaedType.Normal);
    }

    /// <summary>Stamps the rewards with the time and the task's live countdown and saves them. Nothing when none are held.</summary>
    public void SaveUserAllRewardInfo()
    {
        var file = Encode(stamp: true);
        if (file != null) SaveCommit.Write([file.Value]);
    }

    /// <summary>
    /// The save file of the held rewards: stamped first when <paramref name="stamp"/> (a save point,
    /// which may also draw the next task), else as they stand. None when none are held.
    /// </summary>
    internal (string RelativePath, byte[] Bytes)? Encode(bool stamp)
    {
        var all = userAllRewardInfo;
        if (all == null) return null;
        if (stamp) Stamp(all);
        var bytes = NormalSerializaed.Encode(all, DataPath.GetDataPath(FilePath, true) + "/" + FileName);
        return bytes == null ? null : (FilePath + "/" + FileName + NormalSerializaed.extension, bytes);
    }

    static void Stamp(UserAllRewardInfo all)
    {
        all.SaveTime = GameClock.Format(GameClock.LocalNow);
        all.ChangeUserTaskRewardInfo();
        // Only a countdown that ran this session knows the task's time, and only the countdown of this
        // task: a task drawn just now after the last one ran out keeps its own full time.
        var timers = TimeManager.HasInstance ? TimeManager.Instance : null;
        var manager = RewardManager.HasInstance ? RewardManager.Instance : null;
        var task = all.HeldTask;
        if (task?.RewardBaseInfo != null && timers != null && timers.WasStarted(Timer.RewordTask)
            && (manager == null || manager.rewardId == task.RewardBaseInfo.RewardId))
            task.LastTaskSecond = timers.RewordTask;
    }

    /// <summary>A cheap digest of the held rewards and their flags, to see that a claim or a draw changed them.</summary>
    internal int Fingerprint() => userAllRewardInfo?.Fingerprint() ?? 0;
}

namespace Hopfall;

/// <summary>
/// Rewards, cached by id once found. The cached record itself is handed out: reward tasks count
/// their conditions down in it.
/// </summary>
public class RewardData
{
    internal readonly Dictionary<int, RewardBaseInfo> rewardBaseInfoDic = new();

    public RewardBaseInfo? GetRewardBaseInfo(int rewardId)
    {
        if (rewardBaseInfoDic.TryGetValue(rewardId, out var info)) return info;
        info = ReadRewardBaseInfo(rewardId);
        if (info != null) rewardBaseInfoDic[rewardId] = info;
        return info;
    }

    public RewardBaseInfo? ReadRewardBaseInfo(int rewardId) =>
        ConfigTable.Load<RewardBaseInfo>(DataPath.RewardData, "RewardBaseInfo_" + ConfigTable.Number(rewardId));
}

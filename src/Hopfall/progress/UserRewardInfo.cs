namespace Hopfall;

/// <summary>One held reward: its record (whose condition counts go down in play) and its flags.</summary>
[StoredName("UserRewardInfo")]
public class UserRewardInfo
{
    public RewardBaseInfo? RewardBaseInfo;
    public bool IsComplete;
    public bool IsReceive;
    public bool IsShow;
    public long LastTaskSecond;
    public long LastGoldBuffSecond;
    public long LastEnergyBuffSecond;
    public long LastSkillBuffSecond;

    public UserRewardInfo() { }

    /// <summary>
    /// Holds the reward table's own record of the id (none when the id has no data file), so
    /// the counts of an id drawn again in this run go on from where they were.
    /// </summary>
    public UserRewardInfo(int rewardBaseInfoId)
    {
        RewardBaseInfo = ModelDataRoot.Instance.GetRewardData().GetRewardBaseInfo(rewardBaseInfoId);
        if (RewardBaseInfo == null) Debug.LogWarning("奖励数据不存在 id->" + rewardBaseInfoId);
        IsComplete = false;
        IsReceive = false;
        IsShow = false;
        LastGoldBuffSecond = (RewardBaseInfo?.GoldTime ?? 0) * 60L;
        LastEnergyBuffSecond = (RewardBaseInfo?.UnLimitedEnergy ?? 0) * 60L;
        LastSkillBuffSecond = (RewardBaseInfo?.LevelSkillTime ?? 0) * 60L;
        LastTaskSecond = (RewardBaseInfo?.LimitTime ?? 0) * 60L;
    }

    /// <summary>
    /// Drops every condition counted out (its count with it, so the lists stay paired) and marks
    /// the reward complete when none is left.
    /// </summary>
    public bool CheckConditionNumber()
    {
        var conditions = RewardBaseInfo?.RewardConditionList;
        var values = RewardBaseInfo?.RewardConditionValueList;
        if (conditions == null || values == null) return IsComplete;
        for (var i = conditions.Count - 1; i >= 0; i--)
        {
            // A condition without a count (a short list in the data) is never counted out.
            if (i >= values.Count || values[i] > 0) continue;
            conditions.RemoveAt(i);
            values.RemoveAt(i);
        }
        if (conditions.Count == 0)
        {
            IsComplete = true;
            return true;
        }
        return IsComplete;
    }
}

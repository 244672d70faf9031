using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>Stand-in: a reward record's condition lists.</summary>
public class RewardBaseInfo
{
    public int RewardId;
    public List<RewardCondition> RewardConditionList = new();
    public List<int> RewardConditionValueList = new();
}

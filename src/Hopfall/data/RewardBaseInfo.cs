using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>One reward: what it asks for, what it grants, and how it is shown. Field order is the stored order.</summary>
[StoredName("RewardBaseInfo")]
public class RewardBaseInfo
{
    public int RewardId;
    /// <summary>Minutes a task reward may take.</summary>
    public int LimitTime;
    public List<RewardCondition> RewardConditionList;
    /// <summary>Events still needed per condition; counted down in place while the reward runs.</summary>
    public List<int> RewardConditionValueList;
    public int Gold;
    /// <summary>Minutes of the gold bonus.</summary>
    public int GoldTime;
    public float GoldMagnification;
    public int Energy;
    /// <summary>Minutes of unlimited energy.</summary>
    public int UnLimitedEnergy;
    public int Skill3;
    public int Skill4;
    public int Skill5;
    /// <summary>Minutes of the timed skills.</summary>
    public int LevelSkillTime;
    public List<SkillType> LevelSkillList;
    public List<int> LevelSkillValueList;
    /// <summary>Text id of the title.</summary>
    public string Title = null!;
    /// <summary>Text id of the description.</summary>
    public int Info;
    /// <summary>Amount label of each item shown when claimed.</summary>
    public List<string> ItemNum;
    /// <summary>Sprite name of each item, in "Images/RewardClaim".</summary>
    public List<string> ItemImage;
    public int Icon;
    /// <summary>Sprite name in "Images/Task".</summary>
    public string Image = null!;

    public RewardBaseInfo()
    {
        RewardConditionList = new List<RewardCondition>();
        RewardConditionValueList = new List<int>();
        LevelSkillList = new List<SkillType>();
        LevelSkillValueList = new List<int>();
        ItemNum = new List<string>();
        ItemImage = new List<string>();
        GoldTime = 0;
        UnLimitedEnergy = 0;
        LevelSkillTime = 0;
        LimitTime = 0;
    }
}

namespace Hopfall;

/// <summary>The global configuration: prices, ad allowances, energy timing, skill unlocks. Field order is the stored order.</summary>
[StoredName("ConfigBaseInfo")]
public class ConfigBaseInfo
{
    /// <summary>After winning this level the rating prompt opens.</summary>
    public int FirstScoreLevel;
    /// <summary>Wins between later rating prompts.</summary>
    public int ScoreInterval;
    /// <summary>Gold for continuing a lost level, before the game's gold factor.</summary>
    public int OneMoreCost;
    /// <summary>Gold per missing energy point when refilling in the shop.</summary>
    public int EnergyCost;
    /// <summary>Skill uses one purchase adds.</summary>
    public int SkillBuyMinNum;
    public int Skill3GoldCost;
    public int Skill4GoldCost;
    public int Skill5GoldCost;
    /// <summary>Daily ad offers to continue a lost level.</summary>
    public int LapsAdNum;
    /// <summary>Daily ad offers of energy.</summary>
    public int EnergyAdNum;
    /// <summary>Daily ad offers of each skill.</summary>
    public int SkillAdNum;
    /// <summary>Gold factor of a won level when the win ad is watched.</summary>
    public float CoinAdMultiple;
    /// <summary>Seconds to regenerate one energy point.</summary>
    public long EnergyTime;
    public int Skill3Unlock;
    public int Skill4Unlock;
    public int Skill5Unlock;
    public int StarBaseInfoCount;
    /// <summary>The shop shows ids 1 to this count.</summary>
    public int ShopBaseInfoCount;
}

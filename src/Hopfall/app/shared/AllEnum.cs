// The game's shared enumerations. Their stored names ("AllEnum.X") and values are part of the
// saved and shipped data, so neither may change.
namespace Hopfall.AllEnum;

/// <summary>
/// Values 1 to 5 are the colours that ColourConditions.ForColour maps; the others give null there.
/// GuideType repeats 0 to 13 under the same names, so a kind added here needs care: 14 is already
/// Radian there.
/// </summary>
[StoredName("AllEnum.StarParameter")]
public enum StarParameter
{
    Editor = 0, Purple = 1, Red = 2, Green = 3, Blue = 4, Yellow = 5, Obstacle = 6, RandomStar = 7,
    Board = 8, IceAnimal = 9, Octopus = 10, RiverFish = 11, Treasure = 12, Balloon = 13,
}

/// <summary>
/// Plain alternatives, not bit flags: CanAdjacent (3) equals CanCross | CanSkill, so a bit test
/// would confuse them.
/// </summary>
[StoredName("AllEnum.EliminateType")]
public enum EliminateType { CanCross = 1, CanSkill = 2, CanAdjacent = 3 }

[StoredName("AllEnum.Difficulty")]
public enum Difficulty { Reward = 0, Easy = 50, Normal = 80, Hard = 100, Nightmare = 150 }

/// <summary>
/// Skill3 to Skill5 keep the numbers 3 to 5 in RewardCondition and Timer too, but are 15 to 17 in
/// GuideType.
/// </summary>
[StoredName("AllEnum.SkillType")]
public enum SkillType { None = 0, Skill3 = 3, Skill4 = 4, Skill5 = 5 }

[StoredName("AllEnum.RewardCondition")]
public enum RewardCondition { Level = 1, Skill3 = 3, Skill4 = 4, Skill5 = 5, Red = 6, Yellow = 7, Blue = 8, Green = 9, Purple = 10 }

/// <summary>
/// No member is 0, so an unset Timer field matches none of these names.
/// </summary>
[StoredName("AllEnum.Timer")]
public enum Timer { RewordTask = 1, Energy = 2, Skill3 = 3, Skill4 = 4, Skill5 = 5, Gold = 6, UnLimitedEnergy = 7 }

/// <summary>
/// Null is 2, so a default value reads as HotSale, not as Null.
/// </summary>
[StoredName("AllEnum.ShopTag")]
public enum ShopTag { HotSale = 0, BestValue = 1, Null = 2 }

[StoredName("AllEnum.GameResultType")]
public enum GameResultType { Pause = 1, Win = 2, Lose = 3 }

[StoredName("AllEnum.UserRewardInfoType")]
public enum UserRewardInfoType { Level = 0, Victory = 1, Task = 2, Activity = 3 }

[StoredName("AllEnum.PropType")]
public enum PropType { Skill = 0, Gold = 1, Energy = 2, UnlimitedEnergy = 3, AddGold = 4 }

[StoredName("AllEnum.GuideType")]
public enum GuideType
{
    Editor = 0, Purple = 1, Red = 2, Green = 3, Blue = 4, Yellow = 5, Obstacle = 6, RandomStar = 7,
    Board = 8, IceAnimal = 9, Octopus = 10, RiverFish = 11, Treasure = 12, Balloon = 13,
    Radian = 14, Skill3 = 15, Skill4 = 16, Skill5 = 17, Ice = 18, Gold = 19,
}

[StoredName("AllEnum.SelectionState")]
public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Disabled = 3 }

[StoredName("AllEnum.SerializaedType")]
public enum SerializaedType { Normal = 0, Json = 1 }

[StoredName("AllEnum.LogType")]
public enum LogType { Null = 0, Log = 1, Warnning = 2, Error = 3 }

/// <summary>Mapping between the colour kinds and the reward conditions, which number colours differently.</summary>
public static class ColourConditions
{
    /// <summary>
    /// Maps by name because the numbers clash: Purple is 1 here and 10 as a condition, and a plain
    /// cast would turn it into Level. Kinds that are not colours, such as Obstacle, give null, so
    /// callers must handle it.
    /// </summary>
    public static RewardCondition? ForColour(StarParameter colour) => colour switch
    {
        StarParameter.Purple => RewardCondition.Purple,
        StarParameter.Red => RewardCondition.Red,
        StarParameter.Green => RewardCondition.Green,
        StarParameter.Blue => RewardCondition.Blue,
        StarParameter.Yellow => RewardCondition.Yellow,
        _ => null,
    };
}

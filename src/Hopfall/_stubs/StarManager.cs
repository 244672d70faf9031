using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>Stand-in for the board spawner: only the skill entry the backpack calls.</summary>
public class StarManager : SingletonOfMono<StarManager>
{
    public readonly List<SkillType> usedSkills = new();

    public void UserSkill(SkillType skillType)
    {
        usedSkills.Add(skillType);
        Debug.Log("StarManager.UserSkill(" + skillType + ")");
    }
}

using System.Collections;

namespace Hopfall;

/// <summary>Stand-in for the backpack: counts the skill uses the game panel starts.</summary>
public class BackpackManager : SingletonOfMono<BackpackManager>
{
    public int skillUses;

    public IEnumerator UserSkillIE()
    {
        skillUses++;
        yield break;
    }
}

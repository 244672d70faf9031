using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Stand-in for the game panel: the three skill selectors and what the backpack asks of them.</summary>
public class GamePanelView : SingletonOfMono<GamePanelView>
{
    Toggle tg_3, tg_4, tg_5;

    public Toggle Tg_3 => tg_3;
    public Toggle Tg_4 => tg_4;
    public Toggle Tg_5 => tg_5;

    protected override void Awake()
    {
        tg_3 = transform.Find("Tg_3")?.GetComponent<Toggle>();
        tg_4 = transform.Find("Tg_4")?.GetComponent<Toggle>();
        tg_5 = transform.Find("Tg_5")?.GetComponent<Toggle>();
    }

    public void SetSkillNum(SkillType skillType, int num)
    {
        var tg = skillType switch { SkillType.Skill3 => tg_3, SkillType.Skill4 => tg_4, SkillType.Skill5 => tg_5, _ => null };
        if (tg == null || !tg.interactable) return;
        var text = tg.transform.Find("Image/Num")?.GetComponent<Text>();
        if (text != null) text.text = num.ToString();
        if (num <= 0) tg.isOn = false;
    }

    public int GetSelectSkill()
    {
        if (tg_3 != null && tg_3.isOn) return 3;
        if (tg_4 != null && tg_4.isOn) return 4;
        if (tg_5 != null && tg_5.isOn) return 5;
        return -1;
    }
}

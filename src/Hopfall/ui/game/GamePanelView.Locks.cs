using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// A locked skill says when it opens: a padlock and the level instead of an empty stock badge; an
/// open skill shows its badge once it has a stock to show. The names stay readable in both states.
/// </summary>
public partial class GamePanelView
{
    /// <summary>Text id of the level a locked skill opens at ("Lv. {0}").</summary>
    public const int UnlockLevelTextId = 660;

    static readonly Color LockedName = new(1f, 1f, 1f, 0.8f);

    void ShowSkillLocks()
    {
        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo() ?? new ConfigBaseInfo();
        int[] opensAt = [config.Skill3Unlock, config.Skill4Unlock, config.Skill5Unlock];
        var lang = LanguaueManager.HasInstance ? LanguaueManager.Instance : null;
        var toggles = Toggles;
        for (var i = 0; i < toggles.Length; i++)
        {
            var tg = toggles[i];
            if (tg == null) continue;
            var locked = !tg.interactable;
            var t = tg.transform;
            var lockRoot = Children.Object(this, "Lock_" + (i + 3));
            if (lockRoot != null)
            {
                lockRoot.SetActive(locked);
                var level = Children.Find<Text>(lockRoot.transform, "Level");
                if (level != null)
                {
                    var format = lang?.GetTextInfo(UnlockLevelTextId) ?? "{0}";
                    level.text = string.Format(CultureInfo.InvariantCulture, format, opensAt[i]);
                }
            }
            var num = SkillNumText(tg);
            Children.Object(t, "Image")?.SetActive(!locked && num != null && num.text.Length > 0);
            var name = Children.Find<Text>(t, "Name");
            if (name != null) name.color = locked ? LockedName : UiArt.TextWhite;
        }
    }
}

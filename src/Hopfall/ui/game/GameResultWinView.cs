/*
 * Works out the gold for a won level, shows it and pays it out when the player leaves.
 * ViewOnEnable adds up the sum in gold, a rewarded ad can multiply it, and ExitClick credits it to
 * the player and loads the menus. The paid flag links the last two: once it is set, neither
 * another press nor a late ad reward changes anything.
 */
using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The level is won: the gold earned (the difficulty's amount, skills left over, what a bonus
/// level gathered, the timed gold bonus), once multiplied by watching an ad if the player likes, paid out on leaving for the menus.
/// </summary>
public partial class GameResultWinView : ViewBase
{
    // Read on enable, before the panel is filled.
    UserInfo userInfo = null!;
    /// <summary>
    /// The pending sum; the player's own gold stays untouched until ExitClick.
    /// </summary>
    int gold;
    Button? btn_Exit;
    Button? btn_Gold;
    /// <summary>
    /// Despite its name this is the ad button, found at BG/Ad.
    /// </summary>
    Button? btn_Start;
    Text? text_Info;
    Text? text_Receive;
    Text? text_AdReceive;
    Text? text_Title;
    int levelId;
    /// <summary>
    /// Cleared on each enable, so a view shown again can pay out for the new win.
    /// </summary>
    [NonCloned] bool paid;

    /// <summary>The gold that leaving will pay out.</summary>
    public int Gold => gold;

    public override void ViewAwake()
    {
        base.ViewAwake();
        btn_Exit = Widget<Button>("BG/Exit");
        btn_Gold = Widget<Button>("BG/Gold");
        btn_Start = Widget<Button>("BG/Ad");
        text_Info = Widget<Text>("BG/Type/Num");
        text_Receive = Widget<Text>("BG/Gold/Text");
        text_AdReceive = Widget<Text>("BG/Ad/Text");
        text_Title = Widget<Text>("BG/Title/Level");
        PopupKit.AddClick(btn_Exit, ExitClick);
        PopupKit.AddClick(btn_Gold, GoldClick);
        PopupKit.AddClick(btn_Start, LapsAdClick);
    }

    public override void ViewOnEnable()
    {
        base.ViewOnEnable();
        var ui = UIManager.Instance;
        // An out-of-laps dialog still showing is closed, so that it does not stay up beside the
        // win.
        var result = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, AssetName.UI_GameResultView));
        if (result != null && result.activeSelf) ui.CloseUIView(result);

        paid = false;
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        if (btn_Gold != null) btn_Gold.interactable = true;
        if (btn_Start != null) btn_Start.interactable = true;

        var session = GameMain.Instance;
        levelId = session.LevelId;
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Victory_Appear, levelId));

        // The numeric value of the Difficulty enum is itself the base gold, so renumbering its
        // members changes the payout. Without level info the Reward member counts.
        gold = (int)(session.LevelBaseInfo?.Difficulty ?? AllEnum.Difficulty.Reward);
        gold += LeftOverSkillGold();
        gold += session.BonusGold;

        var bonus = userInfo.TimeRewardArray;
        var percent = userInfo.TimeRewardValueArray;
        // Index 1 holds the gold bonus, so both arrays need at least two entries. The percentage
        // applies to the whole sum so far and the extra is cut to whole gold: 55 at 15 percent
        // gives 8.25, so 8 is added and 63 results.
        if (bonus is { Length: > 1 } && percent is { Length: > 1 } && bonus[1] >= 1)
            gold += (int)(gold * percent[1] / 100f);

        UpdatePanel();
    }

    /// <summary>Skills still held on the game panel: one gold per dart, two per bomb, three per magnet.</summary>
    static int LeftOverSkillGold()
    {
        var panel = GamePanelView.Instance;
        if (panel == null) return 0;
        var sum = 0;
        // Stock is read from the number shown on each selector, so the panel's texts must be up to
        // date. Two darts, one bomb and one magnet give 2 + 2 + 3 = 7.
        var selectors = new[] { (panel.Tg_3, 1), (panel.Tg_4, 2), (panel.Tg_5, 3) };
        foreach (var (tg, weight) in selectors)
        {
            // A missing or non-interactable selector adds nothing.
            if (tg == null || !tg.interactable) continue;
            var num = Children.Find<Text>(tg.transform, "Image/Num");
            if (num == null || !int.TryParse(num.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stock))
            {
                Debug.LogWarning("技能数量无法转换为数字：" + (num != null ? num.text : tg.name));
                break;
            }
            sum += stock * weight;
        }
        return sum;
    }

    public void UpdatePanel()
    {
        if (text_Info != null) text_Info.text = "+" + gold.ToString(CultureInfo.InvariantCulture);
        AudioManager.Instance.PlayEffectAudio(AudioEffectResType.GetCoin, 1);
        if (text_Title != null) text_Title.text = PopupKit.Lang(9);
        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
        // The multiple is shown as a percentage: 2 becomes 200, and a missing config gives 100.
        var multiple = (double)(config?.CoinAdMultiple ?? 1f) * 100;
        if (text_AdReceive != null) text_AdReceive.text = string.Format(CultureInfo.InvariantCulture, PopupKit.Lang(10), multiple);
        if (text_Receive != null) text_Receive.text = PopupKit.Lang(11);
        // Greying follows each button's interactable flag, so ViewOnEnable sets the flags before
        // it calls this.
        Grey(btn_Start);
        Grey(btn_Gold);
    }

    static void Grey(Button? button)
    {
        if (button != null) Tools.SetUIElementStatus(button, button.interactable ? AllEnum.SelectionState.Normal : AllEnum.SelectionState.Disabled);
    }

    public void LapsAdClick()
    {
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Victory_AdsClaim, levelId));
        Debug.Log("广告加金币");
        var ads = AdManager.Instance;
        if (ads == null)
        {
            Debug.LogWarning("广告管理器不存在，无法播放广告");
            return;
        }
        ads.ShowAd(AdPlayType.Reward, result =>
        {
            // Unlike the extra lap, this reward belongs to the open view: it is dropped once the
            // view is gone or the gold is paid.
            if (result != AdResultType.Reward || !this.IsAlive() || paid) return;
            var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
            // The cast drops fractions: 25 gold at a multiple of 1.5 gives 37.
            gold = (int)((config?.CoinAdMultiple ?? 1f) * gold);
            if (text_Info != null) text_Info.text = "+" + gold.ToString(CultureInfo.InvariantCulture);
            if (btn_Start != null)
            {
                btn_Start.interactable = false;
                Grey(btn_Start);
            }
            AudioManager.Instance.PlayEffectAudio(AudioEffectResType.GetCoin, 1);
            Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Victory_AdsImpression, levelId));
        });
    }

    /// <summary>
    /// Pays exactly as the close button does, with a claim record written first.
    /// </summary>
    void GoldClick()
    {
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Victory_Claim, levelId));
        ExitClick();
    }

    public void ExitClick()
    {
        Debug.Log("返回主页");
        // Paid once, however often the buttons are pressed while the menus load.
        if (paid) return;
        // Set before the gold is added and the scene load starts, so a repeated press stops at the
        // check above.
        paid = true;
        userInfo.Gold += gold;
        SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
    }
}

/*
 * Offers one more lap when the laps have run out. Enabling the view reads the player's data and
 * fills the panel, and hides the ad button when no ad laps are left. LapsGoldClick takes the price
 * and grants the lap at once, while LapsAdClick grants it only in the ad's reward callback. Both
 * raise StarManager's AddLaps, call GrantLap on the session and close the view; ExitClick leads to
 * the start view instead.
 */
using System.Globalization;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Out of laps before the targets were met: one more lap for gold (dearer with each lap bought in
/// this play) or for a rewarded ad (so many a day), or give up for another try.
/// </summary>
public partial class GameResultView : ViewBase
{
    // Read on enable, before the panel is filled.
    UserInfo userInfo = null!;
    Text? text_Title;
    Text? text_Info;
    Button? btn_Exit;
    Button? btn_Gold;
    Button? btn_Ad;
    Text? text_AdInfo;
    Text? text_GoldInfo;

    public override void ViewAwake()
    {
        base.ViewAwake();
        text_Title = Widget<Text>("BG/Title/Level");
        text_Info = Widget<Text>("BG/Type/Info");
        btn_Exit = Widget<Button>("BG/Exit");
        btn_Gold = Widget<Button>("BG/Func/Gold");
        btn_Ad = Widget<Button>("BG/Func/Ad");
        text_AdInfo = Widget<Text>("BG/Func/Ad/Info");
        text_GoldInfo = Widget<Text>("BG/Func/Gold/Text");
        PopupKit.AddClick(btn_Exit, ExitClick);
        PopupKit.AddClick(btn_Gold, LapsGoldClick);
        PopupKit.AddClick(btn_Ad, LapsAdClick);
    }

    public override void ViewOnEnable()
    {
        base.ViewOnEnable();
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        UpdatePanel();
    }

    /// <summary>The price of the next lap for gold in this play.</summary>
    public static int LapPrice
    {
        // Worked out afresh on each read from the session's GoldAddLerp. With a OneMoreCost of 100
        // and a GoldAddLerp of 2 the price is 200; a missing config gives 0.
        get
        {
            var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
            return (config?.OneMoreCost ?? 0) * GameMain.Instance.GoldAddLerp;
        }
    }

    /// <summary>
    /// Needs userInfo, so it must not run before ViewOnEnable has set it.
    /// </summary>
    public void UpdatePanel()
    {
        if (text_Title != null) text_Title.text = PopupKit.Lang(75);
        if (text_Info != null) text_Info.text = PopupKit.Lang(76);
        if (text_AdInfo != null) text_AdInfo.text = string.Format(CultureInfo.InvariantCulture, PopupKit.Lang(77), userInfo.AdLapsTime);
        if (text_GoldInfo != null) text_GoldInfo.text = LapPrice.ToString(CultureInfo.InvariantCulture);
        btn_Ad?.gameObject.SetActive(userInfo.AdLapsTime > 0);
        // With no ad laps left the panel shrinks from 1000 to 820 high, the card moves from 180 to
        // 90, Func from -270 to -180, and the gold button inside it from 90 to -90.
        ArrangeForAd(userInfo.AdLapsTime > 0);
    }

    public void LapsGoldClick()
    {
        Debug.Log("金币加圈");
        // A second press while the dialog pops out must not buy a second lap.
        if (IsClosing) return;
        var price = LapPrice;
        // Too little gold takes nothing and leaves this dialog open: the player gets a message or
        // the shop, depending on isTapTap.
        if (userInfo.Gold < price)
        {
            if (GameConfig.isTapTap) ToDebugManager.Instance.ShowString("金币不足", AllEnum.LogType.Log, null);
            else
            {
                Debug.Log("金币不足");
                UIManager.Instance.ShowView(AssetName.UI_ShopPanelView);
            }
            return;
        }
        var session = GameMain.Instance;
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Failed_Outoftime_Coins_Click, session.LevelId));
        userInfo.Gold -= price;
        // Raises the price of the next lap; this one was charged at the price read above.
        session.GoldAddLerp += 1;
        StarManager.Instance.AddLaps += 1;
        session.GrantLap();
        UIManager.Instance.CloseUIView(gameObject);
    }

    public void LapsAdClick()
    {
        Debug.Log("广告加圈");
        if (IsClosing) return;
        if (userInfo.AdLapsTime <= 0)
        {
            ToDebugManager.Instance.ShowString("今日观看广告次数已用完", AllEnum.LogType.Log, null);
            return;
        }
        // Kept in a local so that the records written from the callback name the level the ad was
        // started for.
        var levelId = GameMain.Instance.LevelId;
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Failed_Outoftime_Ads_Click, levelId));
        var ads = AdManager.Instance;
        if (ads == null)
        {
            Debug.LogWarning("广告管理器不存在，无法播放广告");
            return;
        }
        // The callback can come with different results: Play only writes a record, Reward grants
        // the lap, and any other result changes nothing.
        ads.ShowAd(AdPlayType.Reward, result =>
        {
            switch (result)
            {
                case AdResultType.Play:
                    Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Failed_Outoftime_Ads_Play, levelId));
                    break;
                case AdResultType.Reward:
                    // The view may have been closed while the ad played; the lap is still owed.
                    var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
                    // The day's allowance goes down on the reward, not on the click, so an ad that
                    // gives no reward costs no turn.
                    user.AdLapsTime -= 1;
                    StarManager.Instance.AddLaps += 1;
                    Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Failed_Outoftime_Ads_Impression, levelId));
                    GameMain.Instance.GrantLap();
                    if (this.IsAlive()) UIManager.Instance.CloseUIView(gameObject);
                    break;
            }
        });
    }

    public void ExitClick()
    {
        Debug.Log("退出加圈");
        // The level to offer is stored before the start view is shown, and comes from the player's
        // CurLevel rather than from the session.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", userInfo.CurLevel }, { "Game", true } });
        UIManager.Instance.ShowView(AssetName.UI_StartGameView);
        UIManager.Instance.CloseUIView(gameObject);
    }
}

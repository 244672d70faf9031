/*
 * Sells a bundle of one skill for gold or for a watched ad. The opener leaves the skill and a flag
 * in PlayerprefsMg; each enable reads them, fetches the profile and lets UpdatePanel fill the
 * dialog and work out the price. The ready flag ties the parts together: it is raised when the
 * panel has been filled for a valid skill, and both purchase handlers refuse to act without it.
 * Purchases change the profile object directly and then call UpdateUserInfo.
 */
using System.Globalization;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Sells one skill: a bundle for gold, or the same bundle for a rewarded ad (a few a day per
/// skill). Opened from the level-start view when the chosen skill has no stock; it stays open
/// after a purchase so a second bundle can be taken.
/// </summary>
public partial class BuySkillView : ViewBase
{
    Button? btn_Mask;
    Button? btn_Exit;
    Text? text_Title;
    Image? img_Icon;
    Button? btn_Gold;
    Text? text_GoldPrice;
    Button? btn_Ad;
    Text? text_AdPrice;
    Text? text_AdInfo;
    SkillType skillType;
    /// <summary>
    /// Selects the record family and the level number in Record; it has no effect on price or
    /// stock.
    /// </summary>
    bool game;
    /// <summary>
    /// Price of the shown skill, set by UpdatePanel. GoldBuyClick charges this field, so the player
    /// pays the figure on the button.
    /// </summary>
    int gold;
    // Read on enable, before the panel is filled.
    UserInfo userInfo = null!;

    /// <summary>
    /// False from the start of each enable until UpdatePanel reaches its end, so a failed opening
    /// leaves both purchase buttons without effect.
    /// </summary>
    [NonCloned] bool ready;

    public SkillType SkillShown => skillType;

    public override void ViewAwake()
    {
        base.ViewAwake();
        btn_Mask = Widgets.Find<Button>(this, "Mask");
        btn_Exit = Widgets.Find<Button>(this, "BG/Exit");
        text_Title = Widgets.Find<Text>(this, "BG/Title/Text");
        img_Icon = Widgets.Find<Image>(this, "BG/Icon");
        btn_Gold = Widgets.Find<Button>(this, "BG/Gold");
        text_GoldPrice = Widgets.Find<Text>(this, "BG/Gold/Price");
        btn_Ad = Widgets.Find<Button>(this, "BG/Ad");
        text_AdPrice = Widgets.Find<Text>(this, "BG/Ad/Price");
        text_AdInfo = Widgets.Find<Text>(this, "BG/Ad/Info");
        PopupKit.AddClick(btn_Mask, ExitClick);
        PopupKit.AddClick(btn_Exit, ExitClick);
        PopupKit.AddClick(btn_Gold, GoldBuyClick);
        PopupKit.AddClick(btn_Ad, AdBuyClick);
    }

    public override void ViewOnEnable()
    {
        base.ViewOnEnable();
        // Cleared before the read, because the view may be enabled again while still holding the
        // skill of an earlier opening.
        ready = false;
        try
        {
            // None throws on the next line and is caught below.
            var info = (IDictionary<string, object>)PlayerprefsMg.Get(PlayerprefsStr.OpenBuySkillInfo, null)!;
            // A missing key or a value of another type throws here too, and ends in the same catch
            // as a missing dictionary.
            skillType = (SkillType)info["SkillType"];
            game = (bool)info["Game"];
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            ToDebugManager.Instance.ShowString("无法获取打开购买技能信息", AllEnum.LogType.Error, null);
            // Closes through the coroutine and returns before the profile is read; ready is still
            // false, so a press in the meantime buys nothing.
            UIManager.Instance.StartCoroutine(UIManager.Instance.CloseUIViewIE(gameObject));
            return;
        }
        // Must come before UpdatePanel, which gives up when there is no profile and takes the ad
        // allowance from it.
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        UpdatePanel();
    }

    /// <summary>
    /// Looked up anew on each use and possibly null. UpdatePanel checks it before raising ready,
    /// and the handlers rely on that check.
    /// </summary>
    ConfigBaseInfo? Config => ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();

    /// <summary>
    /// Anything other than Skill3 or Skill4 reads the Skill5 allowance, so callers must have
    /// settled that the skill is valid. UpdatePanel gets here after its switch, and AdBuyClick
    /// after testing ready.
    /// </summary>
    int AdsLeft => skillType switch
    {
        SkillType.Skill3 => userInfo.AdSkill3Time,
        SkillType.Skill4 => userInfo.AdSkill4Time,
        _ => userInfo.AdSkill5Time,
    };

    public void UpdatePanel()
    {
        // Lowered first, so that each early return below leaves purchases blocked.
        ready = false;
        var config = Config;
        if (config == null || userInfo == null) return;
        if (img_Icon != null) Widgets.SetText(img_Icon.transform, "Text", "x " + config.SkillBuyMinNum.ToString(CultureInfo.InvariantCulture));

        int title;
        // Picks the title's text id and the price together, and rejects skills this dialog does
        // not sell before any of their details are shown.
        switch (skillType)
        {
            case SkillType.Skill3: title = 78; gold = config.Skill3GoldCost; break;
            case SkillType.Skill4: title = 79; gold = config.Skill4GoldCost; break;
            case SkillType.Skill5: title = 80; gold = config.Skill5GoldCost; break;
            default:
                Debug.LogError("非法打开购买技能信息");
                // At the end of the frame: while the view is still opening, its pop-in would undo a close now.
                UIManager.Instance.StartCoroutine(UIManager.Instance.CloseUIViewIE(gameObject));
                return;
        }
        if (text_Title != null) text_Title.text = PopupKit.Lang(title);
        var sprite = ResManager.Instance.LoadSprite(ResPath.Image_Skill, (int)skillType, true);
        // When no sprite can be loaded, the picture drawn in code stands in.
        if (img_Icon != null) img_Icon.sprite = sprite ?? PopupArt.Skill((int)skillType);
        if (text_GoldPrice != null) text_GoldPrice.text = "x" + gold.ToString(CultureInfo.InvariantCulture);

        var left = AdsLeft;
        if (text_AdInfo != null) text_AdInfo.text = Widgets.LangWith(81, left);
        // With no ads left the button goes dead; AdBuyClick tests the same count again for itself.
        Widgets.SetInteractable(btn_Ad, left > 0);
        // Last step on purpose: title, price and allowance now belong to the same skill.
        ready = true;
    }

    /// <summary>The record of an event for this skill: the retry family during a retry, else the level family.</summary>
    string Record(string dart, string bomb, string lodestone, string retryDart, string retryBomb, string retryLodestone, bool sessionLevel = false)
    {
        // The flag chooses the family and the skill the member: with game true and Skill4 the
        // result is retryBomb, with game false and Skill5 it is lodestone.
        var format = (game, skillType) switch
        {
            (true, SkillType.Skill3) => retryDart,
            (true, SkillType.Skill4) => retryBomb,
            (true, _) => retryLodestone,
            (false, SkillType.Skill3) => dart,
            (false, SkillType.Skill4) => bomb,
            _ => lodestone,
        };
        // During a retry, or when the caller asks for it, the number is the level being played.
        // Otherwise it is the one after the highest reached: a TopLevel of 12 gives 13.
        var level = game || sessionLevel ? GameMain.Instance.LevelId : userInfo.TopLevel + 1;
        return string.Format(CultureInfo.InvariantCulture, format, level);
    }

    /// <summary>
    /// Changes the profile object alone; both callers follow up with UpdateUserInfo. A skill
    /// outside the three is ignored.
    /// </summary>
    void AddStock(int count)
    {
        switch (skillType)
        {
            case SkillType.Skill3: userInfo.Skill3 += count; break;
            case SkillType.Skill4: userInfo.Skill4 += count; break;
            case SkillType.Skill5: userInfo.Skill5 += count; break;
        }
    }

    /// <summary>A bundle for gold; without enough gold nothing changes.</summary>
    public void GoldBuyClick()
    {
        // Not while it pops out, nor before a valid skill is on it.
        if (IsClosing || !ready) return;
        Debug.Log("金币购买技能" + skillType);
        // Having exactly the price is enough: 300 gold against a price of 300 passes and leaves 0.
        if (userInfo.Gold < gold)
        {
            ToDebugManager.Instance.ShowString(PopupKit.Lang(109), AllEnum.LogType.Log, null);
            return;
        }
        userInfo.Gold -= gold;
        Tools.NormalGameRecord(Record(AllGameRecord.Level_ItemDart_Clicktobuy, AllGameRecord.Level_ItemBomb_Clicktobuy, AllGameRecord.Level_ItemLodestone_Clicktobuy,
            AllGameRecord.Level_Failed_Tryagain_ItemDart_Clicktobuy, AllGameRecord.Level_Failed_Tryagain_ItemBoom_Clicktobuy, AllGameRecord.Level_Failed_Tryagain_ItemLodestone_Clicktobuy));
        // Config was present when UpdatePanel raised ready, which is what the null-forgiving mark
        // leans on. No refill follows, since neither the price, the bundle size nor the ad
        // allowance changes with a gold purchase.
        AddStock(Config!.SkillBuyMinNum);
        ToDebugManager.Instance.ShowString(PopupKit.Lang(108), AllEnum.LogType.Log, null);
        UserDataRoot.Instance.GetUserData().UpdateUserInfo(null);
    }

    /// <summary>A bundle for a watched ad; only a watched ad grants it.</summary>
    public void AdBuyClick()
    {
        // The order matters: ready is tested before AdsLeft, which reads a profile that is not set
        // until the view has been enabled.
        if (IsClosing || !ready || AdsLeft <= 0) return;
        // Both ends are included, so Skill3 to Skill5 pass. The reward branch depends on this
        // range, because AddStock ignores other skills while the allowance switch would charge
        // them to Skill5.
        if (skillType is < SkillType.Skill3 or > SkillType.Skill5) return;
        Tools.NormalGameRecord(Record(AllGameRecord.Level_ItemDart_Adstoget, AllGameRecord.Level_ItemBomb_Adstoget, AllGameRecord.Level_ItemLodestone_Adstoget,
            AllGameRecord.Level_Failed_Tryagain_ItemDart_Adstoget, AllGameRecord.Level_Failed_Tryagain_ItemBoom_Adstoget, AllGameRecord.Level_Failed_Tryagain_ItemLodestone_Adstoget));
        // The press itself grants nothing. The callback does the granting, and reads the skill,
        // the flag and the profile from the fields when it runs rather than when the button was
        // pressed.
        AdManager.Instance!.ShowAd(AdPlayType.Reward, result =>
        {
            switch (result)
            {
                // Playback is merely recorded; stock and allowance wait for the reward result.
                // Results without a case here change nothing.
                case AdResultType.Play:
                    Tools.NormalGameRecord(Record(AllGameRecord.Level_ItemDart_Ads_Play, AllGameRecord.Level_ItemBomb_Ads_Play, AllGameRecord.Level_ItemLodestone_Ads_Play,
                        AllGameRecord.Level_Failed_Tryagain_ItemDart_Ads_Play, AllGameRecord.Level_Failed_Tryagain_ItemBoom_Ads_Play, AllGameRecord.Level_Failed_Tryagain_ItemLodestone_Ads_Play));
                    break;
                case AdResultType.Reward:
                    Tools.NormalGameRecord(Record(AllGameRecord.Level_ItemDart_Ads_Impression, AllGameRecord.Level_ItemBomb_Ads_Impression, AllGameRecord.Level_ItemLodestone_Ads_Impression,
                        AllGameRecord.Level_Failed_Tryagain_ItemDart_Ads_Impression, AllGameRecord.Level_Failed_Tryagain_ItemBoom_Ads_Impression, AllGameRecord.Level_Failed_Tryagain_ItemLodestone_Ads_Impression,
                        sessionLevel: true));
                    // Grants the same bundle size as the gold purchase.
                    AddStock(Config!.SkillBuyMinNum);
                    // Takes one from the allowance of the skill just granted, so this switch must
                    // stay in step with AddStock and AdsLeft.
                    switch (skillType)
                    {
                        case SkillType.Skill3: userInfo.AdSkill3Time -= 1; break;
                        case SkillType.Skill4: userInfo.AdSkill4Time -= 1; break;
                        default: userInfo.AdSkill5Time -= 1; break;
                    }
                    ToDebugManager.Instance.ShowString(PopupKit.Lang(108), AllEnum.LogType.Log, null);
                    // Runs after the deduction, so the button shows the new allowance: from 3 it
                    // goes to 2, and from 1 it goes to 0 and the button is disabled. The dialog
                    // stays open for another bundle.
                    UpdatePanel();
                    UserDataRoot.Instance.GetUserData().UpdateUserInfo(null);
                    break;
            }
        });
    }

    /// <summary>
    /// Shared by the close button and the mask, so a press outside the panel closes the dialog too.
    /// </summary>
    public void ExitClick() => UIManager.Instance.CloseUIView(gameObject);
}

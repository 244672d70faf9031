/*
 * Shows one reward and routes its button to play or to claim. The opener leaves the reward in
 * PlayerprefsMg under OpenRewardInfo before the view is enabled; ViewOnEnable checks that entry,
 * copies it into the fields and calls UpdatePanel, which fills the controls found by ViewAwake and
 * joins the matching TimeManager countdown. The button then leads to StartClick or ReceiveClick,
 * depending on IsComplete. ViewOnDisable drops the reward, leaves the countdowns and reports to
 * RewardManager when the opening came from its queue. RewardRecords picks the event record for
 * each reward kind.
 */
using System.Globalization;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall;

/// <summary>
/// One reward: its picture, title, description and, for timed rewards, the time left. While the
/// reward's condition is not met its button sends the player to the next level; once it is met the
/// button opens the claim.
/// </summary>
public partial class RewardView : ViewBase
{
    Button? btn_Start;
    Button? btn_Exit;
    Image? img_Type;
    Text? text_Title;
    Text? text_Info;
    GameObject? go_Time;
    Text? text_Time;
    /// <summary>
    /// Set on a successful enable and kept after closing, so userRewardInfo, not this id, tells
    /// whether a reward is shown.
    /// </summary>
    int rewardId;
    UserRewardInfo? userRewardInfo;
    UserRewardInfoType userRewardInfoType;
    // Read on enable, before the panel is filled.
    UserInfo userInfo = null!;
    /// <summary>
    /// True when the opening entry carried QueueShow; ViewOnDisable then owes RewardManager one
    /// QueueShowComplete call.
    /// </summary>
    bool queueShow;

    [NonCloned] Button? btn_Mask;
    [NonCloned] Text? text_Start;
    /// <summary>
    /// The handler added to and removed from the TimeManager events. It is null until ViewAwake has
    /// run, which UnsubscribeTimers allows for.
    /// </summary>
    [NonCloned] Action<long>? setRewadrTime;

    /// <summary>The reward shown, none while closed.</summary>
    public UserRewardInfo? UserRewardInfo => userRewardInfo;
    public UserRewardInfoType UserRewardInfoType => userRewardInfoType;

    /// <summary>
    /// The paths must match the names given in BuildLayout. Only the two closing buttons are wired
    /// here; the start button's handler depends on the reward, so UpdatePanel sets it on each fill.
    /// </summary>
    public override void ViewAwake()
    {
        base.ViewAwake();
        btn_Mask = Find<Button>("Mask");
        btn_Exit = Find<Button>("BG/Exit");
        btn_Start = Find<Button>("BG/Start");
        text_Start = Find<Text>("BG/Start/Text");
        img_Type = Find<Image>("BG/Type");
        go_Time = Children.Object(this, "BG/Type/Value");
        text_Time = Find<Text>("BG/Type/Value/Text");
        text_Title = Find<Text>("BG/Title/Text");
        text_Info = Find<Text>("BG/Info");
        PopupKit.AddClick(btn_Mask, ExitClick);
        PopupKit.AddClick(btn_Exit, ExitClick);
        setRewadrTime = SetRewadrTime;
    }

    /// <summary>
    /// A missing control is logged and returned as null instead of throwing, so the rest of the
    /// view still works; that is why users of these fields test for null.
    /// </summary>
    T? Find<T>(string path) where T : Component
    {
        var t = transform.Find(path);
        var c = t != null ? t.GetComponent<T>() : null;
        if (c == null) Debug.LogError(gameObject.name + " 缺少 " + path);
        return c;
    }

    /// <summary>
    /// State from the previous opening is cleared before the entry is read. If reading fails,
    /// userRewardInfo stays null, and UpdatePanel, StartClick and ReceiveClick do nothing.
    /// </summary>
    public override void ViewOnEnable()
    {
        base.ViewOnEnable();
        UnsubscribeTimers();
        queueShow = false;
        userRewardInfo = null;
        try
        {
            // None throws on the next line and is caught below.
            var info = (IDictionary<string, object>)PlayerprefsMg.Get(PlayerprefsStr.OpenRewardInfo, null)!;
            var reward = info.TryGetValue("UserRewardInfo", out var r) ? (UserRewardInfo?)r : null;
            // A missing kind counts as Level, while a missing reward becomes null and fails a few
            // lines further down.
            var type = info.TryGetValue("UserRewardInfoType", out var t) ? (UserRewardInfoType)t : UserRewardInfoType.Level;
            // Unboxing to an enum accepts numbers that have no name, so the range needs its own
            // test.
            if (!Enum.IsDefined(type)) throw new InvalidCastException("no reward kind " + (int)type);
            var queued = info.TryGetValue("QueueShow", out var q) && (bool)q;
            // The ! marks only quiet the compiler: a null reward or record throws here and lands
            // in the catch. The remaining fields are assigned after this line, so a bad entry
            // never leaves them half set.
            rewardId = reward!.RewardBaseInfo!.RewardId;
            userRewardInfo = reward;
            userRewardInfoType = type;
            queueShow = queued;
        }
        catch (Exception e)
        {
            Debug.LogWarning(gameObject.name + "无法成功获取打开的奖励信息" + e.Message);
            // The coroutine runs on UIManager and not on this object, which is the one being
            // closed.
            UIManager.Instance.StartCoroutine(UIManager.Instance.CloseUIViewIE(gameObject));
            return;
        }
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        Debug.Log("打开奖励信息：" + rewardId);
        UpdatePanel();
    }

    public override void ViewOnDisable()
    {
        base.ViewOnDisable();
        // Must come before the field is cleared. A failed opening has no reward to mark.
        if (userRewardInfo != null) userRewardInfo.IsShow = true;
        userRewardInfo = null;
        if (queueShow)
        {
            // Cleared before the call, so one opening reports at most once, even if the call leads
            // back to this view.
            queueShow = false;
            RewardManager.Instance.QueueShowComplete();
        }
        UnsubscribeTimers();
    }

    /// <summary>
    /// Can be called again while the view is open: click handlers and countdown subscriptions are
    /// removed before new ones are added, so they do not pile up. Without a reward it returns at
    /// once.
    /// </summary>
    public void UpdatePanel()
    {
        var info = userRewardInfo;
        if (info?.RewardBaseInfo == null) return;
        var record = info.RewardBaseInfo;
        var lang = LanguaueManager.Instance;
        if (text_Start != null) text_Start.text = PopupKit.Lang(24);
        // Without a language manager the title falls back to the raw record.Title.
        if (text_Title != null) text_Title.text = lang != null ? lang.GetTextInfo(record.Title) : record.Title;
        if (text_Info != null) text_Info.text = PopupKit.Lang(record.Info);

        if (btn_Start != null)
        {
            btn_Start.onClick.RemoveAllListeners();
            // Comes after RemoveAllListeners, so the removal cannot undo anything this call
            // attaches to the click.
            Tools.UIAddAudio(btn_Start);
            if (info.IsComplete)
            {
                if (text_Start != null) text_Start.text = PopupKit.Lang(96);
                btn_Start.onClick.AddListener(ReceiveClick);
            }
            else btn_Start.onClick.AddListener(StartClick);
        }

        if (img_Type != null)
        {
            var sprite = ResManager.Instance.LoadSprite(ResPath.Image_Task, record.Image, true);
            // When no sprite loads, the picture already on the image stays.
            if (sprite != null) img_Type.sprite = sprite;
        }

        UnsubscribeTimers();
        var timers = TimeManager.Instance;
        switch (userRewardInfoType)
        {
            case UserRewardInfoType.Task:
                // The current value is shown at once; otherwise the box would keep its old state
                // until the event next fires.
                SetRewadrTime(timers.RewordTask);
                timers.ActionRewordTask += setRewadrTime;
                break;
            case UserRewardInfoType.Activity:
                // Activities choose their countdown by reward id: 6003 and 6004 both follow Gold,
                // for example, while 6005 has no time box.
                switch (record.RewardId)
                {
                    case 6005: go_Time?.SetActive(false); break;
                    case 6001 or 6002: Follow(timers.UnLimitedEnergy, ref timers.ActionUnLimitedEnergy); break;
                    case 6003 or 6004: Follow(timers.Gold, ref timers.ActionGold); break;
                    case 6006: Follow(timers.Skill3, ref timers.ActionSkill3); break;
                    case 6007: Follow(timers.Skill4, ref timers.ActionSkill4); break;
                }
                break;
            default:
                go_Time?.SetActive(false);
                break;
        }

        if (btn_Start != null)
        {
            // A received reward keeps its label but cannot be pressed.
            btn_Start.interactable = !info.IsReceive;
            Tools.SetUIElementStatus(btn_Start, btn_Start.interactable ? AllEnum.SelectionState.Normal : AllEnum.SelectionState.Disabled);
        }
    }

    /// <summary>
    /// The event is passed by ref because += builds a new delegate; without ref only a local copy
    /// would change and TimeManager would never call the handler.
    /// </summary>
    void Follow(long now, ref Action<long>? timerEvent)
    {
        SetRewadrTime(now);
        timerEvent += setRewadrTime;
    }

    /// <summary>
    /// Leaves every countdown this view can join without tracking which one it was, since removing
    /// an absent handler does nothing. HasInstance is tested first so that Instance is not touched
    /// when there is no manager.
    /// </summary>
    void UnsubscribeTimers()
    {
        if (setRewadrTime == null || !TimeManager.HasInstance) return;
        var timers = TimeManager.Instance;
        timers.ActionRewordTask -= setRewadrTime;
        timers.ActionGold -= setRewadrTime;
        timers.ActionSkill3 -= setRewadrTime;
        timers.ActionSkill4 -= setRewadrTime;
        timers.ActionSkill5 -= setRewadrTime;
        timers.ActionUnLimitedEnergy -= setRewadrTime;
    }

    /// <summary>The time left; nothing left hides the time box.</summary>
    public void SetRewadrTime(long second)
    {
        // Also the end of a countdown: a tick of 0 clears the text and hides the box.
        if (second <= 0)
        {
            if (text_Time != null) text_Time.text = "";
            go_Time?.SetActive(false);
            return;
        }
        if (text_Time != null) text_Time.text = Tools.GetFormatTime(second);
        go_Time?.SetActive(true);
    }

    /// <summary>Close, with the close record of the reward's kind.</summary>
    public void ExitClick() => ExitClick(true);

    /// <summary>Close; <paramref name="value"/> writes the close record first.</summary>
    public void ExitClick(bool value)
    {
        // Stops a second tap from writing another record while the view is already closing.
        if (IsClosing || !gameObject.activeInHierarchy) return;
        if (value && userRewardInfo != null) Tools.NormalGameRecord(RewardRecords.Close(userRewardInfoType));
        UIManager.Instance.CloseUIView(gameObject);
    }

    /// <summary>The condition is not met yet: off to the level-start view for the current level.</summary>
    public void StartClick()
    {
        if (IsClosing || userRewardInfo == null) return;
        Tools.NormalGameRecord(RewardRecords.Format(RewardRecords.Play(userRewardInfoType), rewardId));
        var user = userInfo ?? UserDataRoot.Instance.GetUserData().GetUserInfo();
        // The level is stored before ShowView, so it is in place when the start view opens.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", user.CurLevel }, { "Game", false } });
        UIManager.Instance.ShowView(AssetName.UI_StartGameView);
        UIManager.Instance.CloseUIView(gameObject);
    }

    /// <summary>The condition is met: the claim view lists what the reward gives and pays it out.</summary>
    public void ReceiveClick()
    {
        var info = userRewardInfo;
        if (IsClosing || info == null) return;
        // Both states are tested again at the press, because the button was set up at the last
        // UpdatePanel and the reward object may have changed since.
        if (info.IsReceive)
        {
            Tools.NormalGameRecord(RewardRecords.Format(RewardRecords.Refused(userRewardInfoType), rewardId));
            ToDebugManager.Instance.ShowString(PopupKit.Lang(107), AllEnum.LogType.Warnning, null);
            return;
        }
        if (!info.IsComplete)
        {
            Tools.NormalGameRecord(RewardRecords.Format(RewardRecords.Refused(userRewardInfoType), rewardId));
            ToDebugManager.Instance.ShowString("奖励条件还没有完成哦~", AllEnum.LogType.Warnning, null);
            return;
        }
        // Stored before ShowView, because the claim view reads it when enabled. It passes the same
        // reward object, so IsReceive set there is seen here. QueueShow is left out, so the claim
        // view does not report to the queue and this view, still open beneath, keeps that duty.
        PlayerprefsMg.Set(PlayerprefsStr.ShowItemInfo, new Dictionary<string, object>
        {
            { "UserRewardInfo", info }, { "UserRewardInfoType", userRewardInfoType },
        });
        UIManager.Instance.ShowView(AssetName.UI_ShowItemInfoView);
    }

    /// <summary>After a claim: the button stays, greyed.</summary>
    public void ReceiveComplete()
    {
        // Called by ShowItemInfoView.ReceiveReward while this view lies under the claim view, as
        // nothing there calls UpdatePanel.
        if (btn_Start == null) return;
        btn_Start.interactable = false;
        Tools.SetUIElementStatus(btn_Start, AllEnum.SelectionState.Disabled);
    }

    /// <summary>
    /// Closed at once because the view is about to be opened on another reward; the new opening
    /// carries the queue on, so this closing does not.
    /// </summary>
    internal void CloseForReopen()
    {
        // SetActive(false) runs ViewOnDisable, which reads this flag, so it has to be cleared
        // first.
        queueShow = false;
        gameObject.SetActive(false);
    }
}

/// <summary>The event records of the reward views by reward kind; "{0}" is the reward id where a record takes one.</summary>
public static class RewardRecords
{
    /// <summary>
    /// The last arm serves Activity and also any unknown value, as in Play and Refused; Claimed
    /// instead returns null for an unknown kind.
    /// </summary>
    public static string Close(UserRewardInfoType type) => type switch
    {
        UserRewardInfoType.Level => AllGameRecord.LongternRewardicon_Close,
        UserRewardInfoType.Victory => AllGameRecord.MinternRewardicon_Close,
        UserRewardInfoType.Task => AllGameRecord.LimitedtimeMissionicon_Close,
        _ => AllGameRecord.DaliyActivityicon_Close,
    };

    public static string Play(UserRewardInfoType type) => type switch
    {
        UserRewardInfoType.Level => AllGameRecord.LongternRewardicon_Clicktoplay,
        UserRewardInfoType.Victory => AllGameRecord.MinternReward_Clicktoplay,
        UserRewardInfoType.Task => AllGameRecord.LimitedtimeMission_Clicktoplay,
        _ => AllGameRecord.DaliyActivity_Clicktoplay,
    };

    public static string Refused(UserRewardInfoType type) => type switch
    {
        UserRewardInfoType.Level => AllGameRecord.LongternReward_Claim_Failed,
        UserRewardInfoType.Victory => AllGameRecord.MinternReward_Claim_Failed,
        UserRewardInfoType.Task => AllGameRecord.LimitedtimeMission_Claim_Failed,
        _ => AllGameRecord.DaliyActivity_Claim_Failed,
    };

    /// <summary>The claimed record of a kind; none for a kind the game does not know.</summary>
    public static string? Claimed(UserRewardInfoType type) => type switch
    {
        UserRewardInfoType.Level => AllGameRecord.LongternReward_Claim,
        UserRewardInfoType.Victory => AllGameRecord.MinternReward_Claim,
        UserRewardInfoType.Task => AllGameRecord.LimitedtimeMission_Claim,
        UserRewardInfoType.Activity => AllGameRecord.DaliyActivity_Claim,
        _ => null,
    };

    /// <summary>
    /// The invariant culture keeps the id's format the same on every device. A record "x_{0}" with
    /// id 6003 gives "x_6003"; one without a placeholder comes back unchanged.
    /// </summary>
    public static string Format(string record, int rewardId) => string.Format(CultureInfo.InvariantCulture, record, rewardId);
}

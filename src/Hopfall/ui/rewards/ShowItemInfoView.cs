/*
 * Shows the items of one reward and pays them out when the player leaves. OnEnable reads the
 * reward from PlayerprefsMg under ShowItemInfo, which the opener must fill first, then UpdatePanel
 * builds the item row and PopIn animates it. A tap or the back key reaches ExitClick, which checks
 * the reward, calls ReceiveReward, moves the reward set on, saves, and lets Close shrink and hide
 * the view. The done flag limits each opening to one pass through ExitClick, and OnDisable resets
 * the animation and reports to the reward queue when needed.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Timer = Hopfall.AllEnum.Timer;

namespace Hopfall;

/// <summary>
/// Lists what a reward gives. Leaving it is the claim: the reward is paid into the profile, timed
/// bonuses start or run longer, the reward set moves on to the next reward of the kind, and the
/// profile and the rewards are saved before the view goes.
/// </summary>
public partial class ShowItemInfoView : Behaviour, IBackKeyHandler
{
    /// <summary>
    /// Length of both the pop-in and the pop-out.
    /// </summary>
    const float PopSeconds = 0.3f;

    Button? btn_Mask;
    Text? text_Title;
    GameObject? go_Grid;
    GameObject? go_Item;
    /// <summary>
    /// Stays set after the view is hidden; the next OnEnable clears it before reading a new entry.
    /// </summary>
    UserRewardInfo? userRewardInfo;
    UserRewardInfoType userRewardInfoType;
    UserInfo? userInfo;
    UserAllRewardInfo? userAllRewardInfo;
    /// <summary>
    /// True when the opening entry carried QueueShow; OnDisable then calls QueueShowComplete once.
    /// </summary>
    bool queueShow;

    [NonCloned] Text? text_Hint;
    // Set by the first press of an opening: later presses (a double tap, a tap during the pop-out) do nothing.
    [NonCloned] bool done;
    // Made in Awake.
    [NonCloned] Action languageHandler = null!;

    public UserRewardInfo? UserRewardInfo => userRewardInfo;

    protected override void Awake()
    {
        btn_Mask = Children.Find<Button>(this, "Mask");
        text_Title = Children.Find<Text>(this, "Title");
        go_Grid = Children.Object(this, "BG/Grid");
        go_Item = Children.Object(this, "BG/Grid/Item");
        text_Hint = Children.Find<Text>(this, "Hint");
        // Missing controls are only logged, and later code tests them for null. The hint is not in
        // this list, so its absence goes unreported.
        foreach (var (path, found) in new (string, object?)[] { ("Mask", btn_Mask), ("Title", text_Title), ("BG/Grid", go_Grid), ("BG/Grid/Item", go_Item) })
            if (found == null) Debug.LogError(gameObject.name + " 缺少 " + path);
        // The item is a template: it stays hidden, and UpdatePanel shows copies of it.
        go_Item?.SetActive(false);
        PopupKit.AddClick(btn_Mask, ExitClick);
        languageHandler = UpdatePanel;
    }

    /// <summary>
    /// Fields are reset first, so a bad entry cannot leave the previous reward ready to be claimed
    /// again.
    /// </summary>
    protected override void OnEnable()
    {
        queueShow = false;
        done = false;
        userRewardInfo = null;
        try
        {
            // None throws on the next line and is caught below.
            var info = (IDictionary<string, object>)PlayerprefsMg.Get(PlayerprefsStr.ShowItemInfo, null)!;
            var reward = info.TryGetValue("UserRewardInfo", out var r) ? (UserRewardInfo?)r : null;
            var type = info.TryGetValue("UserRewardInfoType", out var t) ? (UserRewardInfoType)t : UserRewardInfoType.Level;
            // Unboxing accepts numbers without an enum name, and the kind later decides which
            // reward set moves on, so unknown values are refused here.
            if (!Enum.IsDefined(type)) throw new InvalidCastException("no reward kind " + (int)type);
            var queued = info.TryGetValue("QueueShow", out var q) && (bool)q;
            // Read only to fail early: a null reward or record throws here, before any field is
            // assigned.
            _ = reward!.RewardBaseInfo!.RewardId;
            userRewardInfo = reward;
            userRewardInfoType = type;
            queueShow = queued;
        }
        catch (Exception e)
        {
            Debug.LogWarning(gameObject.name + "无法成功获取领取奖励信息" + e.Message);
            // Nothing to claim: a press only closes.
            done = true;
            // With done set, ExitClick returns at once, so it is this coroutine on UIManager that
            // closes the view.
            UIManager.Instance.StartCoroutine(UIManager.Instance.CloseUIViewIE(gameObject));
            return;
        }
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();
        userAllRewardInfo = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        Debug.Log("领取奖励信息：" + userRewardInfo.RewardBaseInfo.RewardId);
        UpdatePanel();
        var lang = LanguaueManager.Instance;
        if (lang != null)
        {
            // Removing before adding keeps a single subscription, so a language change rebuilds
            // the row once.
            lang.LanguageEvent -= languageHandler;
            lang.LanguageEvent += languageHandler;
        }
        PopIn();
    }

    protected override void OnDisable()
    {
        if (LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= languageHandler;
        // The view may be hidden in mid-animation. Killing the tweens stops them working on a
        // hidden view, and the scale is restored because Close shrinks these children to zero.
        foreach (var t in Animated())
        {
            t.DOKill();
            t.localScale = Vector3.One;
        }
        if (queueShow)
        {
            queueShow = false;
            RewardManager.Instance.QueueShowComplete();
        }
    }

    /// <summary>One item per picture of the reward, with its amount; the title and the hint in the current language.</summary>
    public void UpdatePanel()
    {
        // Runs on opening and again on each language change, so the old copies are cleared before
        // new ones are made.
        var record = userRewardInfo?.RewardBaseInfo;
        if (record == null) return;
        if (go_Grid != null) PopupKit.ClearCopies(go_Grid.transform);
        var images = record.ItemImage ?? new List<string>();
        if (go_Item != null && go_Grid != null)
        {
            for (var i = 0; i < images.Count; i++)
            {
                var copy = Instantiate(go_Item, go_Grid.transform);
                var sprite = ResManager.Instance.LoadSprite(ResPath.Image_RewardClaim, images[i], true);
                var img = copy.GetComponent<Image>();
                if (img != null && sprite != null) img.sprite = sprite;
                var num = Children.Find<Text>(copy.transform, "Num");
                // Amounts pair with pictures by position. With three pictures and two amounts, the
                // third item shows an empty amount.
                if (num != null) num.text = record.ItemNum != null && i < record.ItemNum.Count ? record.ItemNum[i] : "";
                PopupKit.PlaceInRow((RectTransform)copy.transform, i, images.Count, ItemSpacing);
                // The copy inherits the template's hidden state, so it is shown only once it is
                // filled and placed.
                copy.SetActive(true);
            }
        }
        var lang = LanguaueManager.Instance;
        if (text_Title != null) text_Title.text = lang != null ? lang.GetTextInfo(record.Title) : record.Title;
        if (text_Hint != null) text_Hint.text = PopupKit.Lang(TapToCollectTextId);
    }

    /// <summary>Esc: as a tap on the backdrop.</summary>
    public bool OnBackKey()
    {
        // The back key therefore claims the reward; it is not a way to leave without taking it.
        ExitClick();
        return true;
    }

    /// <summary>The claim, then the view goes. Only a complete reward not yet received pays.</summary>
    public void ExitClick()
    {
        if (done) return;
        // Set before any work, so a second press cannot pay again while the pop-out is still
        // running.
        done = true;
        var info = userRewardInfo;
        var record = info?.RewardBaseInfo;
        if (record == null)
        {
            Close();
            return;
        }
        if (info!.IsReceive)
        {
            Tools.NormalGameRecord(RewardRecords.Format(RewardRecords.Refused(userRewardInfoType), record.RewardId));
            ToDebugManager.Instance.ShowString(PopupKit.Lang(107), AllEnum.LogType.Warnning, null);
            Close();
            return;
        }
        // Only a reward whose conditions are met pays; a list shown for anything else just closes.
        if (!info.IsComplete)
        {
            Debug.LogWarning("奖励条件还没有完成哦~ " + record.RewardId);
            Close();
            return;
        }

        // Payment, the received mark and the move to the next reward all happen in memory before
        // SaveData, so one save holds them together.
        ReceiveReward(record);
        info.IsReceive = true;
        var all = userAllRewardInfo ?? UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        var user = userInfo ?? UserDataRoot.Instance.GetUserData().GetUserInfo();
        switch (userRewardInfoType)
        {
            case UserRewardInfoType.Level:
                // The rank goes up before the reward set is told to change, so that call already
                // finds the new rank.
                user.levelRewardRank += 1;
                all.ChangeUserLevelRewardInfo(true);
                break;
            case UserRewardInfoType.Victory:
                // Unlike the level rank, this one stops at GameConfig.VictioyLevelRandomCount; a
                // claim at the limit leaves it there.
                user.VictoryRewardRank = Math.Min(user.VictoryRewardRank + 1, GameConfig.VictioyLevelRandomCount);
                all.ChangeUserVictoryRewardInfo(false);
                break;
            case UserRewardInfoType.Task:
                all.TaskIndex += 1;
                // Read after TaskIndex has moved on. If there is no further task, the timer and
                // RewardManager.rewardId are left alone. Activity has no case in this switch, so
                // claiming one moves no set on.
                var next = all.UserTaskRewardInfo;
                if (next?.RewardBaseInfo != null)
                {
                    TimeManager.Instance.StartTimer(Timer.RewordTask, next.LastTaskSecond);
                    // The countdown now belongs to the new task.
                    RewardManager.Instance.rewardId = next.RewardBaseInfo.RewardId;
                }
                break;
        }
        var claimed = RewardRecords.Claimed(userRewardInfoType);
        if (claimed != null) Tools.NormalGameRecord(RewardRecords.Format(claimed, record.RewardId));
        // On disk before the claim shows as done: a window closed now loses nothing and pays nothing twice.
        UserDataRoot.Instance.SaveData();
        UserDataRoot.Instance.GetUserData().UpdateUserInfo(null);
        Close();
    }

    /// <summary>Pays the reward's gold, energy and stocks into the profile and starts or lengthens its timed bonuses.</summary>
    public void ReceiveReward(RewardBaseInfo rewardBaseInfo)
    {
        // Neither tests nor sets IsReceive, so each call pays again; ExitClick does the checking.
        // It also leaves saving to the caller.
        if (rewardBaseInfo == null) return;
        var user = userInfo ?? UserDataRoot.Instance.GetUserData().GetUserInfo();
        var timers = TimeManager.Instance;
        user.Energy += rewardBaseInfo.Energy;
        user.Gold += rewardBaseInfo.Gold;
        user.Skill3 += rewardBaseInfo.Skill3;
        user.Skill4 += rewardBaseInfo.Skill4;
        user.Skill5 += rewardBaseInfo.Skill5;

        // A damaged save may hold short arrays; the bonuses need all six places.
        if (user.TimeRewardArray is not { Length: >= 6 }) Array.Resize(ref user.TimeRewardArray, 6);
        if (user.TimeRewardValueArray is not { Length: >= 6 }) Array.Resize(ref user.TimeRewardValueArray, 6);
        // Taken after the resizing, because Array.Resize puts a new array into the field. A
        // four-place array keeps its values and gains two zeros; null becomes six zeros. Place 1
        // is used for gold, 2 for energy and 3 to 5 for the skills.
        var bonus = user.TimeRewardArray;
        var values = user.TimeRewardValueArray;
        var skills = rewardBaseInfo.LevelSkillList ?? new List<SkillType>();
        for (var i = 0; i < skills.Count; i++)
        {
            var t = (int)skills[i];
            // The skill's number doubles as its place in the arrays, so anything outside 3 to 5 is
            // skipped.
            if (t is < 3 or > 5) continue;
            var timer = t switch { 3 => Timer.Skill3, 4 => Timer.Skill4, _ => Timer.Skill5 };
            // Minutes to seconds: 15 gives 900. The L makes the product a long, so it cannot
            // overflow an int.
            var seconds = rewardBaseInfo.LevelSkillTime * 60L;
            // Zero or less means no bonus is running: length and value are stored and the timer
            // starts. Otherwise only time is added and the stored value stays, so a second
            // 15-minute reward adds 900 seconds without changing the strength.
            if (bonus[t] <= 0)
            {
                bonus[t] = rewardBaseInfo.LevelSkillTime;
                // The value is looked up by the skill's position in the list, i, not by its number
                // t; a missing entry gives 0.
                values[t] = rewardBaseInfo.LevelSkillValueList != null && i < rewardBaseInfo.LevelSkillValueList.Count ? rewardBaseInfo.LevelSkillValueList[i] : 0;
                timers.StartTimer(timer, seconds);
            }
            else timers.AddTime(timer, seconds);
        }

        if (rewardBaseInfo.GoldTime > 0)
        {
            if (bonus[1] <= 0)
            {
                bonus[1] = rewardBaseInfo.GoldTime;
                // Stored as a whole percentage: 1.5 becomes 150, and the cast drops any remaining
                // fraction.
                values[1] = (int)(rewardBaseInfo.GoldMagnification * 100);
                timers.StartTimer(Timer.Gold, rewardBaseInfo.GoldTime * 60L);
            }
            else timers.AddTime(Timer.Gold, rewardBaseInfo.GoldTime * 60L);
        }

        if (rewardBaseInfo.UnLimitedEnergy > 0)
        {
            // Same start-or-extend rule as above, but only a length is stored, with no strength in
            // the values array.
            if (bonus[2] <= 0)
            {
                bonus[2] = rewardBaseInfo.UnLimitedEnergy;
                timers.StartTimer(Timer.UnLimitedEnergy, rewardBaseInfo.UnLimitedEnergy * 60L);
            }
            else timers.AddTime(Timer.UnLimitedEnergy, rewardBaseInfo.UnLimitedEnergy * 60L);
        }

        var ui = UIManager.Instance;
        var rewardView = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, AssetName.UI_RewardView));
        // If the reward view is still open underneath, its button is greyed now, since it does not
        // refresh itself after a claim.
        if (rewardView != null && rewardView.activeSelf) rewardView.GetComponent<RewardView>()?.ReceiveComplete();
    }

    /// <summary>
    /// The mask is left out so the backdrop keeps its full size while the other children scale.
    /// </summary>
    IEnumerable<Transform> Animated()
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.name != "Mask") yield return child;
        }
    }

    void PopIn()
    {
        foreach (var t in Animated())
        {
            // Ends any tween still running on the child, so two do not drive the same scale.
            t.DOKill();
            t.localScale = Vector3.Zero;
            t.DOScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The panel shrinks away, then the view is hidden.</summary>
    void Close()
    {
        if (!gameObject.activeInHierarchy) return;
        var targets = Animated().ToList();
        // With nothing to animate, no tween would ever hide the view, so it is hidden directly.
        if (targets.Count == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            t.DOKill();
            var tween = t.DOScale(Vector3.Zero, PopSeconds).SetEase(Ease.InBack);
            // All tweens last equally long, so hiding on the first one's end is enough and happens
            // once. The view may be destroyed during those 0.3 seconds, hence the IsAlive test.
            if (i == 0) tween.OnComplete(() => { if (this.IsAlive()) gameObject.SetActive(false); });
        }
    }
}

/*
 * Fills the home screen from the profile and keeps it current through events. Awake looks the
 * widgets up once by child path and wires the clicks; OnEnable subscribes to the timers, the
 * profile and the language, then runs UpdatePanel and the pop-in; OnDisable takes the same
 * handlers off. UpdatePanel is the one full redraw, while SetEnergyTime, SetRewordTaskTime and
 * SetActivityTime change single countdowns between redraws. Clicks that open a view with data
 * first store it through PlayerprefsMg and then call ShowView. The child paths must match the
 * names given in BuildLayout.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The home screen: the level to play, gold and energy with the regeneration countdown, the reward
/// buttons that unlock with progress, shop, settings and the quit confirmation. While it shows it
/// also books each finished energy period into the profile.
/// </summary>
public partial class MainPanelView : Behaviour, IBackKeyHandler
{
    /// <summary>
    /// Length of one pop, shared by the home screen's pieces and the quit question; the stagger
    /// delay in PlayPopIn comes on top of it.
    /// </summary>
    const float PopSeconds = 0.3f;
    /// <summary>The play button's size at the start of its pop-in, as a share of its full size.</summary>
    public const float PlayPopFrom = 0.8f;

    public GameObject? go_Top;
    public Button? btn_Start;
    public GameObject? go_ExitPanel;
    public Button? btn_Shop;
    public Button? btn_Setting;
    public Button? btn_ExitOk;
    public Button? btn_ExitCancel;
    public Button? btn_LevelReward;
    public Button? btn_VictoryReward;
    public Button? btn_TimeReward;
    public Button? btn_ActivityReward;
    public Text? text_TimeRewardTime;
    public Text? text_TimeActivityTime;
    public Text? text_Gold;
    public Text? text_Energy;
    public Text? text_EnergyTime;
    public Button? btn_EnergyAdd;
    /// <summary>
    /// Profile and rewards are read again at each OnEnable and kept for the refreshes and clicks
    /// that follow; UpdatePanel and the play and energy handlers fetch the profile themselves when
    /// it is still null.
    /// </summary>
    public UserInfo? userInfo;
    public UserAllRewardInfo? userAllRewardInfo;

    [NonCloned] Button? btn_GoldAdd;
    [NonCloned] Text? text_Level;
    // The drawn icon each reward image starts with, kept while the reward's own picture is missing.
    // Both made in Awake.
    [NonCloned] Dictionary<Image, Sprite> fallbackIcons = null!;
    // Missing pictures are reported once per panel, not at every refresh.
    [NonCloned] HashSet<int> missingIcons = null!;

    /// <summary>
    /// Needs the layout's children in place, which holds because BuildLayout adds this component
    /// last. A lookup that finds nothing leaves its field null, and the methods below test for
    /// that.
    /// </summary>
    protected override void Awake()
    {
        go_Top = Child("Top")?.gameObject;
        btn_Start = Widget<Button>("Level");
        text_Level = Widget<Text>("Level/Level");
        go_ExitPanel = Child("ExitPanel")?.gameObject;
        btn_ExitOk = Widget<Button>("ExitPanel/OK");
        btn_ExitCancel = Widget<Button>("ExitPanel/Cancel");
        btn_Shop = Widget<Button>("Top/Shop");
        btn_Setting = Widget<Button>("Top/Setting");
        btn_LevelReward = Widget<Button>("Top/LevelReward");
        btn_VictoryReward = Widget<Button>("Top/VictoryReward");
        btn_TimeReward = Widget<Button>("Top/TimeReward");
        btn_ActivityReward = Widget<Button>("Top/ActivityReward");
        text_TimeRewardTime = Widget<Text>("Top/TimeReward/Value/Text");
        text_TimeActivityTime = Widget<Text>("Top/ActivityReward/Value/Text");
        text_Gold = Widget<Text>("Top/Gold/Num");
        btn_GoldAdd = Widget<Button>("Top/Gold/Add");
        text_Energy = Widget<Text>("Top/Energy/Num/Text");
        text_EnergyTime = Widget<Text>("Top/Energy/Time");
        btn_EnergyAdd = Widget<Button>("Top/Energy/Add");

        // Must run before the first UpdatePanel: the sprites are taken while the images still
        // carry the layout's drawn icons, and SetIcon overwrites them later.
        fallbackIcons = new Dictionary<Image, Sprite>();
        missingIcons = new HashSet<int>();
        foreach (var path in new[] { "Top/LevelReward/Image", "Top/VictoryReward/Image", "Top/TimeReward/Image", "Top/TimeReward/Star",
                     "Top/ActivityReward/Image", "Top/ActivityReward/Star" })
        {
            var img = Widget<Image>(path);
            if (img != null && img.sprite != null) fallbackIcons[img] = img.sprite;
        }

        PopupKit.AddClick(btn_Start, StartClick);
        PopupKit.AddClick(btn_Setting, SettingClick);
        PopupKit.AddClick(btn_Shop, () =>
        {
            Tools.NormalGameRecord(AllGameRecord.Shopicon_Click);
            if (!GameConfig.isTapTap) LoadShopScene();
        });
        // The tap is reported before the shop test, so a build without the shop still counts it
        // and just opens nothing.
        PopupKit.AddClick(btn_GoldAdd, () =>
        {
            Tools.NormalGameRecord(AllGameRecord.Coins_Add);
            if (!GameConfig.isTapTap) LoadShopScene();
        });
        PopupKit.AddClick(btn_EnergyAdd, () => { if (!GameConfig.isTapTap) LoadShopScene(); });
        PopupKit.AddClick(btn_LevelReward, LevelRewardClick);
        PopupKit.AddClick(btn_VictoryReward, VictoryRewardClick);
        PopupKit.AddClick(btn_TimeReward, TimeRewardClick);
        PopupKit.AddClick(btn_ActivityReward, ActivityRewardClick);
        PopupKit.AddClick(btn_ExitOk, Application.Quit);
        PopupKit.AddClick(btn_ExitCancel, HideExitPanel);

        // The click handlers stay attached in this mode; their own isTapTap tests are what keep
        // the shop closed, and these lines change how the buttons look.
        if (GameConfig.isTapTap)
        {
            if (btn_Shop != null) btn_Shop.gameObject.SetActive(false);
            // This build has no shop: the add buttons stay (gold add still reports its tap) but show as off.
            if (btn_GoldAdd != null) Tools.SetUIElementStatus(btn_GoldAdd, AllEnum.SelectionState.Disabled);
            if (btn_EnergyAdd != null) Tools.SetUIElementStatus(btn_EnergyAdd, AllEnum.SelectionState.Disabled);
        }
        // The layout builds the level jump controls active, so they are switched off here before
        // the screen is used.
        Child("TextInput")?.gameObject.SetActive(false);
        Child("TestLevel")?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Each handler is removed before it is added, which leaves exactly one registration even if it
    /// was already there; a doubled SetEnergyTime would book two energy for one finished period.
    /// </summary>
    protected override void OnEnable()
    {
        var timers = TimeManager.Instance;
        if (timers != null)
        {
            timers.ActionRewordTask -= SetRewordTaskTime;
            timers.ActionRewordTask += SetRewordTaskTime;
            timers.ActionEnergy -= SetEnergyTime;
            timers.ActionEnergy += SetEnergyTime;
        }
        var userData = UserDataRoot.Instance.GetUserData();
        userData.actionUpdateUserInfo -= UpdatePanel;
        userData.actionUpdateUserInfo += UpdatePanel;
        var lang = LanguaueManager.Instance;
        if (lang != null)
        {
            lang.LanguageEvent -= UpdatePanel;
            lang.LanguageEvent += UpdatePanel;
        }
        // Both are set before UpdatePanel, whose ??= would otherwise keep the objects of an
        // earlier showing.
        userInfo = userData.GetUserInfo();
        userAllRewardInfo = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        UpdatePanel();
        PlayPopIn();
    }

    /// <summary>
    /// Mirrors OnEnable, so a hidden panel gets no more events. HasInstance is asked first for the
    /// timer and language managers, so that going off does not reach for one that is not there.
    /// </summary>
    protected override void OnDisable()
    {
        if (TimeManager.HasInstance)
        {
            var timers = TimeManager.Instance;
            timers.ActionRewordTask -= SetRewordTaskTime;
            timers.ActionEnergy -= SetEnergyTime;
            // The activity countdown is subscribed in ShowActivityReward and not in OnEnable, so
            // it needs its own removal here.
            UnsubscribeActivityTime(timers);
        }
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo -= UpdatePanel;
        if (LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= UpdatePanel;
        StopPopIn();
    }

    // Esc is the desktop's back key: it asks before quitting, and a second press takes the question back.
    public bool OnBackKey()
    {
        if (go_ExitPanel != null && go_ExitPanel.activeSelf) HideExitPanel();
        else ExitClick();
        // Both branches answer true: the key counts as used whether the question was opened or
        // taken back.
        return true;
    }

    /// <summary>Sets every text, count, reward button and the countdown from the profile and the timers.</summary>
    public void UpdatePanel()
    {
        // Covers a call that comes before OnEnable has filled the two fields.
        var user = userInfo ??= UserDataRoot.Instance.GetUserData().GetUserInfo();
        var rewards = userAllRewardInfo ??= UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        var timers = TimeManager.Instance;

        if (text_Level != null) text_Level.text = TextWith(1, user.CurLevel);

        // These are the first levels at which the reward buttons below can appear: 3 passes "> 2",
        // 7 passes "> 6" and 11 passes "> 10", where two buttons open together. Change a threshold
        // and its case here together.
        switch (user.TopLevel)
        {
            case 3: Tools.NormalGameRecord(AllGameRecord.LongternRewardicon_Appear); break;
            case 7: Tools.NormalGameRecord(AllGameRecord.MinternRewardicon_Appear); break;
            case 11:
                Tools.NormalGameRecord(AllGameRecord.LimitedtimeMissionicon_Appear);
                Tools.NormalGameRecord(AllGameRecord.DaliyActivityicon_Appear);
                break;
        }

        ShowLevelReward(user, rewards.UserLevelRewardInfo);
        ShowVictoryReward(user, rewards.UserVictoryRewardInfo);
        ShowTimeReward(user, rewards.UserTaskRewardInfo, timers);
        ShowActivityReward(user, rewards.UserActivityRewardInfo, timers);

        // A redraw also takes back an open quit question, and since OnEnable redraws, the screen
        // starts without it.
        HideExitPanel();

        if (text_Gold != null) text_Gold.text = user.Gold.ToString(CultureInfo.InvariantCulture);
        if (text_Energy != null)
        {
            text_Energy.text = user.Energy.ToString(CultureInfo.InvariantCulture);
            // The label's parent is the "Num" node. It and the add button swap places: at 0 energy
            // the number goes and the add button shows, at any other amount the reverse.
            text_Energy.transform.parent!.gameObject.SetActive(user.Energy != 0);
        }
        if (btn_EnergyAdd != null) btn_EnergyAdd.gameObject.SetActive(user.Energy == 0);

        if (text_EnergyTime != null)
        {
            // Text 97 is the resting label; it is replaced at once when a period is running, so
            // the time does not wait for the next tick of ActionEnergy.
            text_EnergyTime.text = LanguageText(97);
            if (timers != null && timers.Energy >= 1) text_EnergyTime.text = MinutesSeconds(timers.Energy);
        }
    }

    // Each reward button needs its reward drawn; until the reward tasks have drawn one there is nothing to open.
    void ShowLevelReward(UserInfo user, UserRewardInfo? info)
    {
        // The button is switched on or off before anything else, and the early return guarantees
        // that info and its RewardBaseInfo are there for the "!" uses below.
        if (btn_LevelReward == null) return;
        var shown = user.TopLevel > 2 && info?.RewardBaseInfo != null;
        btn_LevelReward.gameObject.SetActive(shown);
        if (!shown) return;
        // The first condition value counts what is still missing, so progress is the goal minus
        // it. Rank 2 with 4 left gives goal 20, done 16, a fill of 0.8 and the text "16 / 20". A
        // goal of 0 gives an empty bar instead of a division by zero.
        var goal = user.levelRewardRank * 10;
        var values = info!.RewardBaseInfo!.RewardConditionValueList;
        var done = values == null || values.Count == 0 ? goal - 10 : goal - values[0];
        var fill = values == null || values.Count == 0 ? 1f : goal != 0 ? (goal - values[0]) / (float)goal : 0f;
        SetBar(btn_LevelReward, fill, done + " / " + goal);
        SetIcon(Widget<Image>("Top/LevelReward/Image"), info.RewardBaseInfo.Icon, false);
    }

    void ShowVictoryReward(UserInfo user, UserRewardInfo? info)
    {
        if (btn_VictoryReward == null) return;
        var shown = user.TopLevel > 6 && info?.RewardBaseInfo != null;
        btn_VictoryReward.gameObject.SetActive(shown);
        if (!shown) return;
        var count = GameConfig.VictioyLevelRandomCount;
        // The cast keeps the fraction that integer division would drop: 2 of 5 fills 0.4 and reads
        // "2 / 5". A count of 0 leaves the bar empty.
        SetBar(btn_VictoryReward, count != 0 ? user.VictoryRewardNum / (float)count : 0f, user.VictoryRewardNum + " / " + count);
        SetIcon(Widget<Image>("Top/VictoryReward/Image"), info!.RewardBaseInfo!.Icon, false);
    }

    void ShowTimeReward(UserInfo user, UserRewardInfo? info, TimeManager? timers)
    {
        if (btn_TimeReward == null) return;
        var shown = user.TopLevel > 10 && info?.RewardBaseInfo != null;
        btn_TimeReward.gameObject.SetActive(shown);
        if (!shown) return;
        // Written just while time is left; otherwise the text stands until SetRewordTaskTime
        // changes or clears it.
        if (timers != null && timers.RewordTask > 0 && text_TimeRewardTime != null)
            text_TimeRewardTime.text = Tools.GetFormatTime(timers.RewordTask);
        var record = info!.RewardBaseInfo!;
        // "and" binds tighter than "or", so this means 18 to 22, or 7. Those icons go on the star
        // with the reward's first condition value written over it; other icons use the plain
        // image, and one of the two is hidden.
        var numbered = record.Icon is >= 18 and <= 22 or 7;
        var star = Widget<Image>("Top/TimeReward/Star");
        var image = Widget<Image>("Top/TimeReward/Image");
        if (numbered)
        {
            SetIcon(star, record.Icon, true);
            var starText = Widget<Text>("Top/TimeReward/Star/Text");
            if (starText != null) starText.text = FirstValue(record).ToString(CultureInfo.InvariantCulture);
        }
        else SetIcon(image, record.Icon, false);
        if (star != null) star.gameObject.SetActive(numbered);
        if (image != null) image.gameObject.SetActive(!numbered);
    }

    void ShowActivityReward(UserInfo user, UserRewardInfo? info, TimeManager? timers)
    {
        if (btn_ActivityReward == null) return;
        // Comes before every return, so an activity that has changed or ended leaves no old timer
        // writing into the time box. At most one timer is subscribed again below.
        if (timers != null) UnsubscribeActivityTime(timers);
        if (user.TopLevel <= 10 || info?.RewardBaseInfo == null)
        {
            btn_ActivityReward.gameObject.SetActive(false);
            return;
        }
        var record = info!.RewardBaseInfo!;
        // The range differs from the timed reward's: icon 7 is shown here as a plain picture.
        var numbered = record.Icon is >= 18 and <= 22;
        var star = Widget<Image>("Top/ActivityReward/Star");
        var image = Widget<Image>("Top/ActivityReward/Image");
        if (numbered)
        {
            SetIcon(star, record.Icon, false);
            var starText = Widget<Text>("Top/ActivityReward/Star/Star/Text");
            if (starText != null) starText.text = FirstValue(record).ToString(CultureInfo.InvariantCulture);
        }
        else SetIcon(image, record.Icon, false);
        if (star != null) star.gameObject.SetActive(numbered);
        if (image != null) image.gameObject.SetActive(!numbered);

        var timeBox = Child("Top/ActivityReward/Value")?.gameObject;
        // This reward has no countdown: its time box stays hidden and the button shows until the
        // reward is received.
        if (record.RewardId == 6005)
        {
            timeBox?.SetActive(false);
            btn_ActivityReward.gameObject.SetActive(!info.IsReceive);
            return;
        }
        btn_ActivityReward.gameObject.SetActive(true);
        if (timers == null) return;
        // The reward id picks the timer to follow. The time is set once directly, so the box is
        // right before the first tick, and then the event keeps it moving; an id without a timer
        // hides the box.
        switch (record.RewardId)
        {
            case 6001 or 6002:
                SetActivityTime(timers.UnLimitedEnergy);
                timers.ActionUnLimitedEnergy += SetActivityTime;
                break;
            case 6003 or 6004:
                SetActivityTime(timers.Gold);
                timers.ActionGold += SetActivityTime;
                break;
            case 6006:
                SetActivityTime(timers.Skill3);
                timers.ActionSkill3 += SetActivityTime;
                break;
            case 6007:
                SetActivityTime(timers.Skill4);
                timers.ActionSkill4 += SetActivityTime;
                break;
            default:
                timeBox?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Removing a handler that is not subscribed does nothing, so the timers can be cleared without
    /// remembering which one was in use.
    /// </summary>
    void UnsubscribeActivityTime(TimeManager timers)
    {
        timers.ActionGold -= SetActivityTime;
        timers.ActionSkill3 -= SetActivityTime;
        timers.ActionSkill4 -= SetActivityTime;
        timers.ActionSkill5 -= SetActivityTime;
        timers.ActionUnLimitedEnergy -= SetActivityTime;
    }

    /// <summary>Play: the level-start view opens on the current level.</summary>
    public void StartClick()
    {
        Tools.NormalGameRecord(AllGameRecord.Levelplay_Click);
        var level = (userInfo ?? UserDataRoot.Instance.GetUserData().GetUserInfo()).CurLevel;
        // Stored before ShowView, so the level is already there when the view opens.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object> { { "LevelId", level }, { "Game", false } });
        UIManager.Instance.ShowView(AssetName.UI_StartGameView);
    }

    public void LoadShopScene() => UIManager.Instance.ShowView(AssetName.UI_ShopPanelView);

    public void SettingClick()
    {
        Tools.NormalGameRecord(AllGameRecord.Settingicon_Click);
        Debug.Log("打开设置面板");
        UIManager.Instance.ShowView(AssetName.UI_SettingView);
    }

    /// <summary>Asks whether to quit.</summary>
    public void ExitClick()
    {
        if (go_ExitPanel == null) return;
        // Worded when asked, so a language switched since is followed.
        SetExitText("ExitPanel/Card/Header/Text", ExitQuestionTextId);
        SetExitText("ExitPanel/Cancel/Text", ExitStayTextId);
        SetExitText("ExitPanel/OK/Text", ExitQuitTextId);
        go_ExitPanel.SetActive(true);
        PopExitPanel();
    }

    /// <summary>Text ids of the quit question and its two answers.</summary>
    public const int ExitQuestionTextId = 411, ExitStayTextId = 412, ExitQuitTextId = 413;

    /// <summary>
    /// A missing label is passed over, so the question still opens with its other words set.
    /// </summary>
    void SetExitText(string path, int id)
    {
        if (Widget<Text>(path) is { } text) text.text = PopupKit.Lang(id);
    }

    void HideExitPanel()
    {
        if (go_ExitPanel != null) go_ExitPanel.SetActive(false);
    }

    public void LevelRewardClick() => RewardClick(userAllRewardInfo?.UserLevelRewardInfo, UserRewardInfoType.Level, AllGameRecord.LongternRewardicon_Click);

    public void VictoryRewardClick() => RewardClick(userAllRewardInfo?.UserVictoryRewardInfo, UserRewardInfoType.Victory, AllGameRecord.MinternRewardicon_Click);

    public void TimeRewardClick() => RewardClick(userAllRewardInfo?.UserTaskRewardInfo, UserRewardInfoType.Task, AllGameRecord.LimitedtimeMissionicon_Click);

    public void ActivityRewardClick() => RewardClick(userAllRewardInfo?.UserActivityRewardInfo, UserRewardInfoType.Activity, AllGameRecord.DaliyActivityicon_Click);

    /// <summary>
    /// Shared by the four reward buttons. Without a drawn reward it logs a warning and opens
    /// nothing; otherwise the record name is a pattern that takes the reward id, filled in before
    /// it is reported.
    /// </summary>
    void RewardClick(UserRewardInfo? info, UserRewardInfoType type, string record)
    {
        if (info?.RewardBaseInfo == null)
        {
            Debug.LogWarning("MainPanelView: no " + type + " reward to open");
            return;
        }
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, record, info.RewardBaseInfo.RewardId));
        OpenReward(info, type);
    }

    /// <summary>Opens the reward view on the reward.</summary>
    public void OpenReward(UserRewardInfo userRewardInfo, UserRewardInfoType userRewardInfoType)
    {
        // The reward object itself is handed over with its kind, not an id to look up again.
        PlayerprefsMg.Set(PlayerprefsStr.OpenRewardInfo, new Dictionary<string, object>
        {
            { "UserRewardInfo", userRewardInfo },
            { "UserRewardInfoType", userRewardInfoType },
        });
        UIManager.Instance.ShowView(AssetName.UI_RewardView);
    }

    /// <summary>The task countdown: −1 clears the time, anything else shows it.</summary>
    public void SetRewordTaskTime(long second)
    {
        if (text_TimeRewardTime == null) return;
        text_TimeRewardTime.text = second == -1 ? "" : Tools.GetFormatTime(second);
    }

    /// <summary>The energy countdown: 0 books the finished period, −1 (stopped, energy full) shows "full".</summary>
    public void SetEnergyTime(long second)
    {
        // Stands before the label test, so the energy is booked even when the label is missing.
        // The return leaves the old text in place for this tick.
        if (second == 0)
        {
            var user = userInfo ?? UserDataRoot.Instance.GetUserData().GetUserInfo();
            user.Energy += 1;
            return;
        }
        if (text_EnergyTime == null) return;
        text_EnergyTime.text = second == -1 ? LanguageText(97) : MinutesSeconds(second);
    }

    /// <summary>The time left of the activity's bonus, shown while it runs.</summary>
    public void SetActivityTime(long second)
    {
        // Looked up again at each call. Zero and negative times both hide the box, so an ended
        // timer leaves no stale text showing.
        var timeBox = Child("Top/ActivityReward/Value")?.gameObject;
        if (second > 0)
        {
            if (text_TimeActivityTime != null) text_TimeActivityTime.text = Tools.GetFormatTime(second);
            timeBox?.SetActive(true);
        }
        else timeBox?.SetActive(false);
    }

    /// <summary>"mm:ss" of a duration; whole hours are left out.</summary>
    public static string MinutesSeconds(long second) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", second % 3600 / 60, second % 60);

    /// <summary>
    /// The number written on a star; 0 when the list is null or empty.
    /// </summary>
    static int FirstValue(RewardBaseInfo record) =>
        record.RewardConditionValueList is { Count: > 0 } values ? values[0] : 0;

    /// <summary>
    /// Works for either bar reward because both are built with the same "Value/Image" and
    /// "Value/Text" children. A fill that is NaN or infinite becomes 0, so it never reaches the
    /// image.
    /// </summary>
    void SetBar(Button button, float fill, string text)
    {
        var bar = Children.Find<Image>(button.transform, "Value/Image");
        if (bar != null) bar.fillAmount = float.IsFinite(fill) ? fill : 0f;
        var label = Children.Find<Text>(button.transform, "Value/Text");
        if (label != null) label.text = text;
    }

    /// <summary>The reward's picture from "Images/Reward"; the drawn icon stays when the picture is missing.</summary>
    void SetIcon(Image? image, int icon, bool nativeSize)
    {
        if (image == null) return;
        Sprite? sprite = null;
        // An icon that failed to load once is not tried again while this panel lives, which also
        // keeps the loader from reporting it at each redraw.
        if (!missingIcons.Contains(icon))
        {
            sprite = ResManager.Instance.LoadSprite(ResPath.Image_Reward, icon, true);
            if (sprite == null) missingIcons.Add(icon);
        }
        if (sprite == null)
        {
            // The drawn icon is put back explicitly, because the image may still hold the picture
            // of an earlier reward. It keeps the layout's size, as SetNativeSize is for loaded
            // pictures.
            if (fallbackIcons.TryGetValue(image, out var drawn)) image.sprite = drawn;
            return;
        }
        image.sprite = sprite;
        if (nativeSize) image.SetNativeSize();
    }

    /// <summary>
    /// Without a language manager the id itself is shown as digits, so the label is not blank.
    /// </summary>
    static string LanguageText(int id)
    {
        var lang = LanguaueManager.Instance;
        return lang != null ? lang.GetTextInfo(id) : id.ToString(CultureInfo.InvariantCulture);
    }

    static string TextWith(int id, object arg)
    {
        // A pattern that string.Format rejects is logged and shown unfilled, so a bad translation
        // cannot stop the rest of UpdatePanel.
        var format = LanguageText(id);
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException)
        {
            Debug.LogError("语言文本格式错误 id->" + id);
            return format;
        }
    }

    Transform? Child(string path) => ViewBase.Widget<Transform>(this, path);

    T? Widget<T>(string path) where T : Component => ViewBase.Widget<T>(this, path);

    // Pop-in: the play button springs up first, from most of its size, so it takes a press from the
    // first frame; then the top plates and the reward buttons one after another.
    void PlayPopIn()
    {
        var step = 0;
        foreach (var t in PopTargets())
        {
            // Ends any tween still running on the piece, including the endless breath, so two
            // tweens do not pull at the same scale.
            t.DOKill();
            var isPlay = btn_Start != null && t == btn_Start.transform;
            t.localScale = isPlay ? new Vector3(PlayPopFrom, PlayPopFrom, 1f) : Vector3.Zero;
            // The play button has no delay and does not use up a step. The others start 0.04 s
            // apart: gold at 0, energy at 0.04, and with all eight present the last starts at 0.28
            // and ends at 0.58.
            var tween = t.DOScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack).SetDelay(isPlay ? 0 : step++ * 0.04f);
            if (isPlay)
                tween.OnComplete(() =>
                {
                    // A slow breath invites the tap.
                    if (this.IsAlive() && isActiveAndEnabled)
                        t.DOScale(new Vector3(1.04f, 1.04f, 1f), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                });
        }
    }

    /// <summary>
    /// Stops the breath, which has no end of its own, and restores full size so that no piece is
    /// left at a half-finished scale.
    /// </summary>
    void StopPopIn()
    {
        foreach (var t in PopTargets())
        {
            t.DOKill();
            t.localScale = Vector3.One;
        }
    }

    /// <summary>
    /// The order here is the order of the pop-in. PlayPopIn and StopPopIn share this list, so a
    /// piece added to it is both animated and reset.
    /// </summary>
    IEnumerable<Transform> PopTargets()
    {
        foreach (var path in new[] { "Level", "Top/Gold", "Top/Energy", "Top/Setting", "Top/Shop", "Top/LevelReward", "Top/VictoryReward",
                     "Top/TimeReward", "Top/ActivityReward" })
        {
            var t = transform.Find(path);
            if (t != null) yield return t;
        }
    }

    void PopExitPanel()
    {
        // The three pieces pop together. Killing the old tween and starting from zero lets the
        // question be closed in mid-pop and asked again cleanly; the dimmed backdrop is not
        // scaled, so it covers the screen from the start.
        foreach (var path in new[] { "ExitPanel/Card", "ExitPanel/OK", "ExitPanel/Cancel" })
        {
            var t = transform.Find(path);
            if (t == null) continue;
            t.DOKill();
            t.localScale = Vector3.Zero;
            t.DOScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack);
        }
    }
}

/*
 * Runs the level-start dialog from opening to scene change. ViewAwake resolves the widgets and
 * creates the handlers; ViewOnEnable then reads the stored start info, loads the user and level
 * data, fills the panel and subscribes to the user-data and skill-timer events, which keep it
 * current until ViewOnDisable. A tap on a skill goes through SkillToggleClick, which ticks the
 * tile or opens the purchase view. The toggles themselves hold the choice, and stock and energy
 * are deducted in StartClick, just before the data is saved and the game scene loads.
 */
using System.Globalization;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The level-start dialog: the level's title, targets and difficulty, the skills to take along from
/// the stock (an empty stock opens the skill purchase), and Start, which spends one energy and opens
/// the game scene. Opened for a new level, and from the game scene for another try ("Game" = true).
/// </summary>
public partial class StartGameView : ViewBase
{
    Button? btn_Exit;
    Text? text_Level;
    GameObject? go_TargetGrid;
    GameObject? go_TargetItem;
    Toggle? tg_Skill3, tg_Skill4, tg_Skill5;
    Text? text_Skill3, text_Skill4, text_Skill5;
    Button? btn_Start;
    GameObject? go_Difficulty;
    Text? text_Difficulty;
    int levelId;
    bool game;
    // Read on enable, before the panel is filled.
    UserInfo userInfo = null!;
    /// <summary>
    /// Null when the level is unknown; UpdatePanel and StartClick then do nothing.
    /// </summary>
    LevelBaseInfo? levelBaseInfo;

    // The handlers are made once, on wake.
    [NonCloned] Action updatePanel = null!;
    /// <summary>
    /// Kept in fields so that subscribing and unsubscribing use the same delegates.
    /// </summary>
    [NonCloned] Action<long> setSkill3 = null!, setSkill4 = null!, setSkill5 = null!;
    [NonCloned] Action<bool> skillToggleClick = null!;
    /// <summary>
    /// True only while the event handlers are attached, which lets Unsubscribe be called at any
    /// time, even twice.
    /// </summary>
    [NonCloned] bool subscribed;

    public int LevelIdShown => levelId;
    public bool Game => game;

    /// <summary>
    /// Looks the widgets up by the paths BuildLayout creates. The fields are nullable, and later
    /// code checks them before use, so a layout lacking a widget loses that part of the display
    /// instead of throwing.
    /// </summary>
    public override void ViewAwake()
    {
        base.ViewAwake();
        btn_Exit = Widget<Button>("BG/Exit");
        text_Level = Widget<Text>("BG/Title/Level");
        go_TargetGrid = Widget<Transform>("BG/Target")?.gameObject;
        go_TargetItem = Widget<Transform>("BG/Target/Item")?.gameObject;
        tg_Skill3 = Widget<Toggle>("BG/Skill/3");
        tg_Skill4 = Widget<Toggle>("BG/Skill/4");
        tg_Skill5 = Widget<Toggle>("BG/Skill/5");
        // These texts sit inside the "Time" node, which SetSkillTime shows or hides through the
        // text's parent.
        text_Skill3 = Widget<Text>("BG/Skill/3/Time/Text");
        text_Skill4 = Widget<Text>("BG/Skill/4/Time/Text");
        text_Skill5 = Widget<Text>("BG/Skill/5/Time/Text");
        btn_Start = Widget<Button>("BG/Start");
        go_Difficulty = Widget<Transform>("BG/Difficulty")?.gameObject;
        text_Difficulty = Widget<Text>("BG/Difficulty/Text");
        go_TargetItem?.SetActive(false);

        PopupKit.AddClick(btn_Exit, ExitClick);
        PopupKit.AddClick(btn_Start, StartClick);

        updatePanel = UpdatePanel;
        setSkill3 = SetTextSkill3;
        setSkill4 = SetTextSkill4;
        setSkill5 = SetTextSkill5;
        skillToggleClick = SkillToggleClick;
    }

    /// <summary>
    /// Unsubscribes first, so enabling twice without a disable in between does not attach the
    /// handlers twice. Both early returns leave the view unsubscribed while it closes.
    /// </summary>
    public override void ViewOnEnable()
    {
        base.ViewOnEnable();
        Unsubscribe();
        try
        {
            // None throws on the next line and is caught below.
            var info = (IDictionary<string, object>)PlayerprefsMg.Get(PlayerprefsStr.StartLevelInfo, null)!;
            // The stored values must be a boxed int and a boxed bool; a missing key or another
            // type lands in the catch and closes the view. StartClick stores a dictionary without
            // "Game", so a caller has to store a new one before opening this dialog again.
            levelId = (int)info["LevelId"];
            game = (bool)info["Game"];
        }
        catch (Exception e)
        {
            Debug.LogWarning(gameObject.name + "无法成功获取开始玩关信息" + e.Message);
            // The coroutine runs on the UIManager rather than on this view, which is the object
            // being closed.
            UIManager.Instance.StartCoroutine(UIManager.Instance.CloseUIViewIE(gameObject));
            return;
        }

        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();

        foreach (var tg in Skills())
        {
            if (tg == null) continue;
            // Listeners go before the reset, so turning the toggle off here does not run
            // SkillToggleClick, and repeated enabling does not pile up handlers.
            tg.onValueChanged.RemoveAllListeners();
            tg.isOn = false;
            tg.onValueChanged.AddListener(skillToggleClick);
            Tools.UIAddAudio(tg);
        }

        levelBaseInfo = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(levelId);
        if (levelBaseInfo == null)
        {
            ToDebugManager.Instance.ShowString(
                string.Format(CultureInfo.InvariantCulture, "No information of the level {0}. Please go to the store to download the correct version.", levelId),
                AllEnum.LogType.Error, null);
            UIManager.Instance.StartCoroutine(UIManager.Instance.CloseUIViewIE(gameObject));
            return;
        }

        // Filled once directly, since the events subscribed below report only later changes.
        UpdatePanel();
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo += updatePanel;
        var timers = TimeManager.Instance;
        timers.ActionSkill3 += setSkill3;
        timers.ActionSkill4 += setSkill4;
        timers.ActionSkill5 += setSkill5;
        subscribed = true;
    }

    public override void ViewOnDisable()
    {
        base.ViewOnDisable();
        Unsubscribe();
    }

    /// <summary>
    /// Detaches what ViewOnEnable attached. The HasInstance check keeps this from reaching for a
    /// TimeManager that no longer exists, for instance while things are being torn down.
    /// </summary>
    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        UserDataRoot.Instance.GetUserData().actionUpdateUserInfo -= updatePanel;
        if (!TimeManager.HasInstance) return;
        var timers = TimeManager.Instance;
        timers.ActionSkill3 -= setSkill3;
        timers.ActionSkill4 -= setSkill4;
        timers.ActionSkill5 -= setSkill5;
    }

    /// <summary>
    /// Entries can be null when the layout lacks a tile, so callers check each one.
    /// </summary>
    Toggle?[] Skills() => new[] { tg_Skill3, tg_Skill4, tg_Skill5 };

    /// <summary>
    /// Any number other than 3 or 4 gives skill 5, so callers must pass 3 to 5 only; the loops and
    /// the range check in SkillToggleClick see to that.
    /// </summary>
    Toggle? SkillToggle(int n) => n switch { 3 => tg_Skill3, 4 => tg_Skill4, _ => tg_Skill5 };

    /// <summary>
    /// Same fallback as SkillToggle. It reads userInfo without a check, so callers test that first.
    /// </summary>
    int Stock(int n) => n switch { 3 => userInfo.Skill3, 4 => userInfo.Skill4, _ => userInfo.Skill5 };

    /// <summary>
    /// Refreshes the whole panel. It runs on enable and again whenever the user data reports an
    /// update, so each step has to be repeatable and start by clearing what the last run showed.
    /// </summary>
    public void UpdatePanel()
    {
        if (levelBaseInfo == null || userInfo == null) return;
        // Another try shows a fixed text; a new level uses the language entry as a format string
        // that receives the level number.
        if (text_Level != null)
            text_Level.text = game ? PopupKit.Lang(12) : string.Format(CultureInfo.InvariantCulture, PopupKit.Lang(3), levelId);

        UpdateTargets();

        // Skills unlock one after another: a later one never before an earlier one.
        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
        // All are locked first, so with no config they stay locked. The nesting below enforces the
        // order: a TopLevel that reaches Skill5Unlock but not Skill4Unlock frees skill 3 alone.
        foreach (var tg in Skills()) if (tg != null) tg.interactable = false;
        if (config != null && userInfo.TopLevel >= config.Skill3Unlock)
        {
            if (tg_Skill3 != null) tg_Skill3.interactable = true;
            if (userInfo.TopLevel >= config.Skill4Unlock)
            {
                if (tg_Skill4 != null) tg_Skill4.interactable = true;
                if (userInfo.TopLevel >= config.Skill5Unlock && tg_Skill5 != null) tg_Skill5.interactable = true;
            }
        }
        // Comes after the unlocking, because the look is derived from the final interactable
        // value.
        foreach (var tg in Skills())
            if (tg != null) Tools.SetUIElementStatus(tg, tg.interactable ? AllEnum.SelectionState.Normal : AllEnum.SelectionState.Disabled);

        for (var n = 3; n <= 5; n++)
        {
            var tg = SkillToggle(n);
            if (tg == null) continue;
            var stock = Stock(n);
            var text = Children.Find<Transform>(tg.transform, "Type/Text");
            if (text != null)
            {
                // The count shows from a stock of 1 up and the plus below that, so the two are
                // never visible together.
                text.gameObject.SetActive(stock >= 1);
                text.GetComponent<Text>()!.text = stock.ToString(CultureInfo.InvariantCulture);
            }
            Children.Object(tg.transform, "Type/Add")?.SetActive(stock < 1);
            Children.Object(tg.transform, "Type/Choose")?.SetActive(false);
        }

        var difficulty = levelBaseInfo.Difficulty;
        if (text_Difficulty != null)
        {
            // Reward has no case of its own and falls through to its enum name.
            text_Difficulty.text = difficulty switch
            {
                Difficulty.Easy => PopupKit.Lang(4),
                Difficulty.Normal => PopupKit.Lang(5),
                Difficulty.Hard => PopupKit.Lang(6),
                Difficulty.Nightmare => PopupKit.Lang(7),
                _ => difficulty.ToString(),
            };
        }
        if (go_Difficulty != null)
        {
            var t = go_Difficulty.transform;
            // Stops one short of the end because the last child is the difficulty text, which must
            // stay visible.
            for (var i = 0; i < t.childCount - 1; i++)
            {
                var child = t.GetChild(i);
                // The difficulty text's shadow stays with its text.
                if (child.GetComponent<TextShadow>() != null) continue;
                child.gameObject.SetActive(false);
            }
            // Finds the badge by the number BuildLayout named it with; a value without a badge
            // shows just the text.
            t.Find(((int)difficulty).ToString(CultureInfo.InvariantCulture))?.gameObject.SetActive(true);
        }

        var start = btn_Start != null ? Children.Find<Text>(btn_Start.transform, "Text") : null;
        if (start != null) start.text = PopupKit.Lang(8);

        // Sets the clocks from the current timer values, so a running bonus is visible before the
        // next timer event arrives.
        var timers = TimeManager.Instance;
        SetTextSkill3(timers.Skill3);
        SetTextSkill4(timers.Skill4);
        SetTextSkill5(timers.Skill5);
    }

    /// <summary>
    /// Rebuilds the target row by cloning the hidden template. Copies from an earlier run are
    /// cleared first, otherwise every refresh would add another set.
    /// </summary>
    void UpdateTargets()
    {
        if (go_TargetGrid == null || go_TargetItem == null) return;
        PopupKit.ClearCopies(go_TargetGrid.transform);
        var targets = levelBaseInfo!.levelTargetList;
        if (targets == null)
        {
            Debug.Log("无关卡目标信息集合");
            return;
        }
        var num = Children.Find<Text>(go_TargetItem.transform, "Num");
        // Set on the template before cloning so the copies inherit it: two targets get size 60,
        // three or more get 40.
        if (num != null) num.fontSize = targets.Count >= 3 ? 40 : 60;
        for (var i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            var item = Instantiate(go_TargetItem, go_TargetGrid.transform);
            // A target without star info is drawn with the Editor kind instead of failing.
            var kind = target.StarBaseInfo?.StarParameter ?? StarParameter.Editor;
            var image = item.GetComponent<Image>();
            if (image != null) image.sprite = PopupArt.Target(kind);
            var count = Children.Find<Text>(item.transform, "Num");
            if (count != null) count.text = target.Count.ToString(CultureInfo.InvariantCulture);
            PopupKit.PlaceInRow((RectTransform)item.transform, i, targets.Count, TargetSpacing(targets.Count));
            // The template is inactive and so are its clones, hence each one is switched on.
            item.SetActive(true);
        }
    }

    public void SetTextSkill3(long second) => SetSkillTime(text_Skill3, second);
    public void SetTextSkill4(long second) => SetSkillTime(text_Skill4, second);
    public void SetTextSkill5(long second) => SetSkillTime(text_Skill5, second);

    /// <summary>
    /// Shows or hides the whole clock tile, not just the text, by way of the text's parent. Zero or
    /// negative seconds mean no bonus is running, so the tile disappears.
    /// </summary>
    static void SetSkillTime(Text? text, long second)
    {
        if (text == null) return;
        var time = text.transform.parent!.gameObject;
        if (second <= 0)
        {
            time.SetActive(false);
            return;
        }
        time.SetActive(true);
        text.text = FormatClock(second);
    }

    /// <summary>"hh:mm:ss", with the days and a point in front from one day on (1.02:03:04).</summary>
    public static string FormatClock(long second)
    {
        // Example: 93784 seconds hold 1 day with 7384 left, giving 2 hours; 93784 % 3600 = 184
        // gives 3 minutes, and 4 seconds remain, so the result is "1.02:03:04". 86399 has no full
        // day and gives "23:59:59".
        var days = second / 86400;
        var clock = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", second % 86400 / 3600, second % 3600 / 60, second % 60);
        return days >= 1 ? days.ToString(CultureInfo.InvariantCulture) + "." + clock : clock;
    }

    /// <summary>Value change of a skill toggle; the toggle is the control that has the focus.</summary>
    public void SkillToggleClick(bool on)
    {
        // One handler serves all three toggles and receives only the new value, so the skill
        // number comes from the focused object's name. A toggle changed in code while this
        // listener is attached is therefore credited to whatever has the focus.
        var focus = EventSystem.current.currentSelectedGameObject;
        if (focus == null)
        {
            Debug.LogError("所选中物体为空");
            return;
        }
        if (!int.TryParse(focus.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            Debug.LogError("无法获取正确的UI物体名称：" + focus.name);
            return;
        }
        if (n < 3 || n > 5)
        {
            Debug.LogError("无法获取正确的UI物体：" + n);
            return;
        }
        if (userInfo == null) return;

        // Recorded before the toggle may be turned back off, so that turn gets its own record after this one.
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, ClickRecord(n), GameMain.Instance.LevelId));

        var tg = SkillToggle(n);
        var stock = Stock(n);
        var type = tg!.transform;
        // Ticking only swaps the count for the check mark; the stock itself is reduced in
        // StartClick, so unticking costs nothing.
        if (on && stock >= 1)
        {
            Children.Object(type, "Type/Text")?.SetActive(false);
            Children.Object(type, "Type/Add")?.SetActive(false);
            Children.Object(type, "Type/Choose")?.SetActive(true);
        }
        else if (on)
        {
            // Turning the toggle off raises this handler again with false while the tile still has
            // the focus. That inner call takes the last branch and, with no stock, leaves the plus
            // showing, so an empty skill cannot stay chosen.
            tg.isOn = false;
            // Stored before the purchase view is shown, so the skill and the retry flag are ready
            // when it opens. The tile number is cast straight to SkillType, so the two numberings
            // must stay in step.
            PlayerprefsMg.Set(PlayerprefsStr.OpenBuySkillInfo, new Dictionary<string, object> { { "SkillType", (SkillType)n }, { "Game", game } });
            UIManager.Instance.ShowView(AssetName.UI_BuySkillView);
        }
        else
        {
            // Restores the unticked look: the count if there is stock, the plus if there is none.
            Children.Object(type, "Type/Text")?.SetActive(stock >= 1);
            Children.Object(type, "Type/Add")?.SetActive(stock <= 0);
            Children.Object(type, "Type/Choose")?.SetActive(false);
        }
    }

    /// <summary>
    /// Picks the record text by retry flag and skill number; the last arm of each group covers
    /// skill 5. The caller formats the result with a level number.
    /// </summary>
    string ClickRecord(int n) => (game, n) switch
    {
        (true, 3) => AllGameRecord.Level_Failed_Tryagain_ItemDart_Click,
        (true, 4) => AllGameRecord.Level_Failed_Tryagain_ItemBoom_Click,
        (true, _) => AllGameRecord.Level_Failed_Tryagain_ItemLodestone_Click,
        (false, 3) => AllGameRecord.Level_ItemDart_Click,
        (false, 4) => AllGameRecord.Level_ItemBomb_Click,
        _ => AllGameRecord.Level_ItemLodestone_Click,
    };

    /// <summary>
    /// Counterpart of ClickRecord for skills still chosen when Start is pressed.
    /// </summary>
    string SelectedRecord(int n) => (game, n) switch
    {
        (true, 3) => AllGameRecord.Level_Failed_Tryagain_ItemDart_Selected,
        (true, 4) => AllGameRecord.Level_Failed_Tryagain_ItemBoom_Selected,
        (true, _) => AllGameRecord.Level_Failed_Tryagain_ItemLodestone_Selected,
        (false, 3) => AllGameRecord.Level_ItemDart_Selected,
        (false, 4) => AllGameRecord.Level_ItemBomb_Selected,
        _ => AllGameRecord.Level_ItemLodestone_Selected,
    };

    /// <summary>Spends one energy (none while unlimited energy runs), books the chosen skills and opens the game scene.</summary>
    public void StartClick()
    {
        if (userInfo == null || levelBaseInfo == null) return;
        var unlimited = TimeManager.Instance.UnLimitedEnergy > 0;
        if (userInfo.Energy <= 0 && !unlimited)
        {
            ToDebugManager.Instance.ShowString("Don't have enough energy.", AllEnum.LogType.Log, null);
            return;
        }

        // Read once, so the info for the game scene and the deductions below rest on the same
        // choice. Index 0 is skill 3, hence the n - 3 further down.
        var chosen = new[] { IsChosen(tg_Skill3), IsChosen(tg_Skill4), IsChosen(tg_Skill5) };
        // Must be stored before the scene loads. It replaces the info this dialog was opened with.
        PlayerprefsMg.Set(PlayerprefsStr.StartLevelInfo, new Dictionary<string, object>
        {
            { "LevelId", levelId }, { "Skill3", chosen[0] }, { "Skill4", chosen[1] }, { "Skill5", chosen[2] },
        });

        if (!unlimited)
        {
            // Energy is at least 1 here, because the check above returned otherwise, so it cannot
            // drop below zero.
            userInfo.Energy -= 1;
            Debug.Log("扣取体力玩关");
        }
        else Debug.Log("无限体力玩关");

        var sessionLevel = GameMain.Instance.LevelId;
        Tools.NormalGameRecord(game
            ? string.Format(CultureInfo.InvariantCulture, AllGameRecord.Level_Failed_Tryagain_Click, sessionLevel)
            : AllGameRecord.Play_Start);

        for (var n = 3; n <= 5; n++)
        {
            if (!chosen[n - 3]) continue;
            // A retry is recorded under the session's level, a new game under the one after the
            // highest reached: TopLevel 12 gives 13.
            var arg = game ? sessionLevel : userInfo.TopLevel + 1;
            Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, SelectedRecord(n), arg));
            // SkillToggleClick keeps a toggle on only if there was stock at the click, which is
            // what this deduction relies on.
            switch (n)
            {
                case 3: userInfo.Skill3 -= 1; break;
                case 4: userInfo.Skill4 -= 1; break;
                default: userInfo.Skill5 -= 1; break;
            }
        }

        // Saved after the energy and all skills are deducted and before the scene changes, so the
        // stored data matches what the player takes along.
        UserDataRoot.Instance.SaveData();
        SceneLoadManager.Instance.LoadScene(SceneDefine.GameScene);
    }

    /// <summary>
    /// A missing toggle counts as not chosen.
    /// </summary>
    static bool IsChosen(Toggle? tg) => tg != null && tg.isOn;

    /// <summary>
    /// Leaves without spending anything. A retry is shown over the game scene, so leaving it loads
    /// the main scene; otherwise closing the dialog is enough.
    /// </summary>
    public void ExitClick()
    {
        if (game) SceneLoadManager.Instance.LoadScene(SceneDefine.MainScene);
        else UIManager.Instance.CloseUIView(gameObject);
    }
}

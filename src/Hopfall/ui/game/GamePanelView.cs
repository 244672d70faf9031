using System.Collections;
using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The overlay of play: level number, targets with their counts, the lap bar and the three skill
/// selectors. Turns touches on its input area into the hero's charge and jump and a tap in flight
/// into a skill, decides the win when the last target is met, and opens the next view when the
/// level ends.
/// </summary>
public partial class GamePanelView : SingletonOfMono<GamePanelView>, ILevelPanel
{
    /// <summary>Seconds between a loss and the level-start view for another try.</summary>
    public const float RetryDelay = 1f;
    /// <summary>Scale of the chosen skill's icon.</summary>
    public const float SelectedIconScale = 1.2f;
    /// <summary>The press guide shows this far above the finger.</summary>
    public const float PressGuideLift = 200f;

    // Event ids of choosing and dropping a skill; {0} is the level number.
    static readonly Dictionary<int, (string on, string off)> skillRecords = new()
    {
        { 3, (AllGameRecord.Level_Gaming_Dart_Taptouse, AllGameRecord.Level_Gaming_Dart_Cancel) },
        { 4, (AllGameRecord.Level_Gaming_Boom_Taptouse, AllGameRecord.Level_Gaming_Boom_Cancel) },
        { 5, (AllGameRecord.Level_Gaming_Lodestone_Taptouse, AllGameRecord.Level_Gaming_Lodestone_Cancel) },
    };

    // Skill names under the buttons: darts, bomb, magnet.
    static readonly int[] skillNameIds = { 78, 79, 80 };

    Toggle? tg_3;
    Toggle? tg_4;
    Toggle? tg_5;
    List<GameObject> targetItemList = new();
    GameObject? go_TargetGrid;
    GameObject? go_TargetItem;
    EventTrigger? trigger_Input;
    Text? text_Level;
    Image? img_Value;
    Button? btn_Pause;
    bool isfirstLevel;
    GameObject? go_PressGuite;
    /// <summary>False while the tutorial forbids using a skill; true again after each reset.</summary>
    public bool GuideCanSkill = true;
    UserInfo? userInfo;
    LevelBaseInfo? levelBaseInfo;
    public static readonly Vector2 v2Min = new(216, 288);
    public static readonly Vector2 v2Max = new(864, 1336);

    [NonCloned] Action? languageHandler;

    public Toggle? Tg_3 => tg_3;
    public Toggle? Tg_4 => tg_4;
    public Toggle? Tg_5 => tg_5;

    /// <summary>The target items of the current level, in the order of its target list.</summary>
    public IReadOnlyList<GameObject> TargetItems => targetItemList;
    public LevelBaseInfo? LevelBaseInfo => levelBaseInfo;
    public bool IsFirstLevel => isfirstLevel;

    protected override void Awake()
    {
        tg_3 = ViewBase.Widget<Toggle>(this, "Tg_3");
        tg_4 = ViewBase.Widget<Toggle>(this, "Tg_4");
        tg_5 = ViewBase.Widget<Toggle>(this, "Tg_5");
        go_TargetGrid = ViewBase.Widget<Transform>(this, "Top/Target")?.gameObject;
        go_TargetItem = ViewBase.Widget<Transform>(this, "Top/Target/Item")?.gameObject;
        trigger_Input = ViewBase.Widget<EventTrigger>(this, "Input");
        text_Level = ViewBase.Widget<Text>(this, "Top/Flag/Level");
        img_Value = ViewBase.Widget<Image>(this, "Top/Value/Image");
        btn_Pause = ViewBase.Widget<Button>(this, "Pause");
        go_PressGuite = ViewBase.Widget<Transform>(this, "GuiteTime")?.gameObject;

        if (go_TargetItem != null) go_TargetItem.SetActive(false);
        if (go_PressGuite != null) go_PressGuite.SetActive(false);

        if (trigger_Input != null)
        {
            trigger_Input.Add(EventTriggerType.PointerDown, OnInputDown);
            trigger_Input.Add(EventTriggerType.PointerUp, OnInputUp);
            trigger_Input.Add(EventTriggerType.PointerClick, OnInputClick);
        }
        if (btn_Pause != null)
        {
            btn_Pause.onClick.AddListener(OnPauseClick);
            Tools.UIAddAudio(btn_Pause);
        }
        foreach (var tg in Toggles)
        {
            if (tg == null) continue;
            tg.onValueChanged.AddListener(SwitchSkill);
            Tools.UIAddAudio(tg);
        }

        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();

        var testWin = transform.Find("TestWin");
        if (testWin != null)
        {
            testWin.gameObject.SetActive(false);
            if (GameConfig.isDebug)
            {
                testWin.gameObject.SetActive(true);
                testWin.GetComponent<Button>()?.onClick.AddListener(() => GameMain.Instance.GameOver(true));
            }
        }

    }

    Toggle?[] Toggles => new[] { tg_3, tg_4, tg_5 };

    protected override void OnEnable()
    {
        var main = GameMain.Instance;
        if (main != null)
        {
            // Shown again in a later game scene: the session dropped the old subscriptions, and
            // one panel must never hear a level start twice.
            main.ResetGameEvent -= ResetGame;
            main.ResetGameEvent += ResetGame;
            main.GameOverEvent -= OnGameOver;
            main.GameOverEvent += OnGameOver;
        }
        userInfo = UserDataRoot.Instance.GetUserData().GetUserInfo();

        LockSkills();
        if (text_Level != null) text_Level.text = "";
        foreach (var tg in Toggles)
        {
            var num = SkillNumText(tg);
            if (num != null) num.text = "";
        }
        if (img_Value != null) img_Value.fillAmount = 0;
        foreach (var tg in Toggles)
            if (tg != null) Tools.SetUIElementStatus(tg, tg.interactable ? AllEnum.SelectionState.Normal : AllEnum.SelectionState.Disabled);

        SetSkillNames();
        languageHandler ??= SetSkillNames;
        var lang = LanguaueManager.Instance;
        if (lang != null)
        {
            lang.LanguageEvent -= languageHandler;
            lang.LanguageEvent += languageHandler;
        }
    }

    protected override void OnDisable()
    {
        foreach (var item in targetItemList)
            if (item.IsAlive()) Destroy(item);
        targetItemList = new List<GameObject>();
        if (go_PressGuite != null) go_PressGuite.SetActive(false);
        if (GameMain.HasInstance) GameMain.Instance.BonusGoldEvent -= ShowBonusGold;
        if (languageHandler != null && LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= languageHandler;
    }

    /// <summary>Unlocks the skills the player has reached; a locked one cannot be chosen and its icon is faded.</summary>
    void LockSkills()
    {
        var config = ModelDataRoot.Instance.GetConfigData().GetConfigBaseInfo();
        if (config == null)
        {
            Debug.LogWarning("GamePanelView 无法获取配置信息，技能全部解锁");
            config = new ConfigBaseInfo();
        }
        var level = userInfo?.CurLevel ?? 1;
        var unlocked = level < config.Skill3Unlock ? 0 : level < config.Skill4Unlock ? 1 : level < config.Skill5Unlock ? 2 : 3;
        var toggles = Toggles;
        for (var i = 0; i < toggles.Length; i++)
        {
            var tg = toggles[i];
            if (tg == null) continue;
            var open = i < unlocked;
            tg.interactable = open;
            var dark = DarkImage(tg);
            if (dark != null) dark.color = open ? Color.white : new Color(1, 1, 1, 0.5f);
        }
    }

    void SetSkillNames()
    {
        var lang = LanguaueManager.Instance;
        if (lang == null) return;
        var toggles = Toggles;
        for (var i = 0; i < toggles.Length; i++)
        {
            var name = toggles[i] != null ? Children.Find<Text>(toggles[i]!.transform, "Name") : null;
            if (name != null) name.text = lang.GetTextInfo(skillNameIds[i]);
        }
        ShowSkillLocks();
    }

    /// <summary>A new attempt: no skill chosen, the level's targets laid out anew.</summary>
    public void ResetGame(LevelBaseInfo level)
    {
        foreach (var tg in Toggles) tg?.SetIsOnWithoutNotify(false);
        ScaleSkillIcons();
        if (level == null)
        {
            Debug.LogWarning("GamePanelView 无法获取关卡数据");
            return;
        }
        levelBaseInfo = level;
        GuideCanSkill = true;
        isfirstLevel = GameMain.Instance.LevelId < 4;
        if (isfirstLevel && go_PressGuite != null && go_PressGuite.GetComponent<PressGuiteTime>() is { } gauge)
            gauge.SetCrossing(level.TimeMax > 0 ? level.Time2 / level.TimeMax : float.NaN);
        InitTargetInfo(level.levelTargetList);
    }

    /// <summary>
    /// While the target banner passes, the panel already shows the level about to start: its number
    /// and its targets (laid out again when the level starts). Nothing when the level is unknown.
    /// </summary>
    public void ShowLevelAhead()
    {
        var id = PlayerprefsMg.Get(PlayerprefsStr.StartLevelInfo, null) is IDictionary<string, object> info
            && info.TryGetValue("LevelId", out var v) && v is int n ? n : 0;
        var level = id > 0 ? ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(id) : null;
        if (level == null) return;
        levelBaseInfo = level;
        InitTargetInfo(level.levelTargetList);
        SetLevelInfo();
    }

    /// <summary>One item per target, in the level's order, named after the element kind.</summary>
    public void InitTargetInfo(List<LevelBaseInfo.LevelTarget> levelTargetList)
    {
        if (go_TargetGrid == null || go_TargetItem == null) return;
        var grid = go_TargetGrid.transform;
        for (var i = grid.childCount - 1; i >= 1; i--) Destroy(grid.GetChild(i).gameObject);
        targetItemList = new List<GameObject>();
        if (levelTargetList == null) return;

        var templateNum = NumText(go_TargetItem);
        var targets = levelBaseInfo?.levelTargetList?.Count ?? levelTargetList.Count;
        if (templateNum != null) templateNum.fontSize = targets >= 3 ? 40 : 60;

        if (levelTargetList.Count == 0 && levelBaseInfo?.Difficulty == Difficulty.Reward)
        {
            AddBonusGoldItem(grid);
            return;
        }

        foreach (var target in levelTargetList)
        {
            if (target?.StarBaseInfo == null)
            {
                Debug.LogWarning("GamePanelView 关卡目标缺少元素信息");
                continue;
            }
            var item = Instantiate(go_TargetItem, grid);
            targetItemList.Add(item);
            var image = Children.Find<Image>(item.transform, "Image");
            if (image != null) image.sprite = GamePanelArt.Target(target.StarBaseInfo);
            var num = NumText(item);
            if (num != null) num.text = target.Count.ToString(CultureInfo.InvariantCulture);
            item.name = target.StarBaseInfo.StarParameter.ToString();
            item.SetActive(true);
        }
    }

    /// <summary>The name of the target box's item that counts a bonus level's gold.</summary>
    public const string BonusGoldItem = "Gold";

    // A bonus level has no targets; its box counts the gold gathered instead, so it is never empty.
    void AddBonusGoldItem(Transform grid)
    {
        var item = Instantiate(go_TargetItem!, grid);
        targetItemList.Add(item);
        var image = Children.Find<Image>(item.transform, "Image");
        if (image != null) image.sprite = GamePanelArt.Picture(ResPath.Image_RewardClaim, "1", () => GamePanelArt.KindIcon(StarParameter.Treasure));
        item.name = BonusGoldItem;
        item.SetActive(true);
        ShowBonusGold(0);
        var main = GameMain.Instance;
        main.BonusGoldEvent -= ShowBonusGold;
        main.BonusGoldEvent += ShowBonusGold;
    }

    void ShowBonusGold(int gold)
    {
        var item = targetItemList.FirstOrDefault(t => t.IsAlive() && t.name == BonusGoldItem);
        var num = item != null ? NumText(item) : null;
        if (num != null) num.text = "+" + gold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts collected elements of a kind against its target; false when the level has no such
    /// target. Meeting the last open target wins the level.
    /// </summary>
    public bool SetTargetInfo(StarParameter starParameter, int count)
    {
        var name = KindName(starParameter);
        GameObject? item = null;
        foreach (var t in targetItemList)
            if (t.IsAlive() && t.name == name) { item = t; break; }
        if (item == null) return false;
        var num = NumText(item);
        if (num == null) return false;
        // Out of laps the attempt is decided: what lands late is not counted, so the offer of a lap
        // never stands beside targets that look met.
        if (GameMain.Instance.LapsOut) return true;
        var n = Count(num);
        if (count < n)
        {
            num.text = NumberText.Of(n - count);
            return true;
        }
        num.text = "0";
        Children.Object(item.transform, "Complete")?.SetActive(true);
        num.gameObject.SetActive(false);
        // A met target has its own sting, over the star chime of the element that met it.
        if (AudioManager.HasInstance) AudioManager.Instance.PlayEffectAudio(AudioEffectResType.TargetComplete, 1);
        foreach (var other in targetItemList)
        {
            var t = other.IsAlive() ? NumText(other) : null;
            if (t != null && t.text != "0") return true;
        }
        GameMain.Instance.GameOver(true);
        return true;
    }

    /// <summary>True when the level has a target of that kind still to collect.</summary>
    public bool TargetInfoExist(StarParameter starParameter)
    {
        var name = KindName(starParameter);
        foreach (var item in targetItemList)
        {
            if (!item.IsAlive() || item.name != name) continue;
            var num = NumText(item);
            if (num != null && Count(num) > 0) return true;
        }
        return false;
    }

    public void SetLapsInfo(float value)
    {
        if (img_Value != null) img_Value.fillAmount = value;
    }

    public void SetLevelInfo()
    {
        if (text_Level != null && userInfo != null) text_Level.text = userInfo.CurLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a skill's stock on its selector; an empty stock switches the selector off. Locked selectors stay blank.</summary>
    public void SetSkillNum(SkillType skillType, int num)
    {
        var tg = ToggleOf(skillType);
        if (tg == null || !tg.interactable) return;
        var text = SkillNumText(tg);
        if (text != null)
        {
            text.text = NumberText.Of(num);
            text.transform.parent!.gameObject.SetActive(true);
        }
        if (num <= 0 && tg.isOn)
        {
            tg.SetIsOnWithoutNotify(false);
            ScaleSkillIcons();
        }
    }

    /// <summary>3, 4 or 5 for the first selector that is on, else -1.</summary>
    public int GetSelectSkill()
    {
        if (tg_3 != null && tg_3.isOn) return 3;
        if (tg_4 != null && tg_4.isOn) return 4;
        if (tg_5 != null && tg_5.isOn) return 5;
        return -1;
    }

    /// <summary>Turns the given selector on and the other two off.</summary>
    public void SkillSelect(SkillType skillType)
    {
        var chosen = ToggleOf(skillType);
        if (chosen == null) return;
        // The others go off quietly: their change is part of this choice, not a cancel by the player.
        foreach (var tg in Toggles)
            if (tg != null && tg != chosen) tg.SetIsOnWithoutNotify(false);
        chosen.isOn = true;
        ScaleSkillIcons();
    }

    /// <summary>Value-changed handler of the three selectors; the skill is read from the control just pressed.</summary>
    public void SwitchSkill(bool value)
    {
        var focus = EventSystem.current.currentSelectedGameObject;
        if (focus != null && focus.name.Length > 3 &&
            int.TryParse(focus.name.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
        {
            if (value) SkillSelect((SkillType)type);
            if (skillRecords.TryGetValue(type, out var ids))
                Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, value ? ids.on : ids.off, GameMain.Instance.LevelId));
        }
        ScaleSkillIcons();
    }

    void ScaleSkillIcons()
    {
        foreach (var tg in Toggles)
        {
            var dark = DarkImage(tg);
            if (dark != null) dark.transform.localScale = tg!.isOn ? new Vector3(SelectedIconScale) : Vector3.One;
        }
    }

    /// <summary>Places and shows the press guide above the finger, kept inside the play field.</summary>
    public void SetPressGuidePos(Vector2 position)
    {
        if (go_PressGuite == null) return;
        var x = Math.Clamp(position.X, v2Min.X, v2Max.X);
        var y = Math.Clamp(position.Y, v2Min.Y, v2Max.Y);
        var rt = (RectTransform)go_PressGuite.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        if (Children.Find<RectTransform>(rt, "Value") is { } value) value.anchoredPosition = new Vector2(0, 40);
        rt.anchoredPosition = new Vector2(x, y + PressGuideLift);
        go_PressGuite.SetActive(true);
    }

    void OnInputDown(BaseEventData data)
    {
        if (isfirstLevel && data is PointerEventData pointer) SetPressGuidePos(pointer.position);
        PlayerManager.Current?.BeganTouch(isfirstLevel);
    }

    void OnInputUp(BaseEventData data)
    {
        PlayerManager.Current?.EndTouch();
        if (go_PressGuite != null) go_PressGuite.SetActive(false);
    }

    void OnInputClick(BaseEventData data)
    {
        var player = PlayerManager.Current;
        if (player == null || !player.CanSkill || GameMain.Instance.IsPause || !GuideCanSkill) return;
        var backpack = BackpackManager.Current;
        if (backpack != null) backpack.StartCoroutine(backpack.UserSkillIE());
    }

    void OnPauseClick()
    {
        Tools.NormalGameRecord(AllGameRecord.Pauseicon_Click);
        GameMain.Instance.PauseGame(true);
        ShowView("GamePauseView");
    }

    void OnGameOver(bool win)
    {
        if (win) ShowView("GameResultWinView");
        else StartCoroutine(GameOverUIShowIE());
    }

    /// <summary>After a loss: a moment to see the fall, then the level-start view for another try.</summary>
    public IEnumerator GameOverUIShowIE()
    {
        yield return new WaitForSeconds(RetryDelay);
        // The player sees what ended the attempt before the dialog covers the board.
        if (HitFeedback.Playing) yield return new WaitUntil(() => !HitFeedback.Playing);
        PlayerprefsMg.Set("StartLevelInfo", new Dictionary<string, object>
        {
            { "LevelId", userInfo?.CurLevel ?? GameMain.Instance.LevelId },
            { "Game", true },
        });
        ShowView("StartGameView");
    }

    static void ShowView(string name)
    {
        var ui = UIManager.Instance;
        var view = ui.GetView(UIManager.ViewPath, name);
        if (view != null) ui.ShowView(view);
    }

    Toggle? ToggleOf(SkillType skillType) => skillType switch
    {
        SkillType.Skill3 => tg_3,
        SkillType.Skill4 => tg_4,
        SkillType.Skill5 => tg_5,
        _ => null,
    };

    // The target items are named after their kind; the names are looked up, not spelled out, during play.
    static readonly string[] kindNames = Enumerable.Range(0, 14).Select(i => ((StarParameter)i).ToString()).ToArray();

    static string KindName(StarParameter kind) => (uint)kind < (uint)kindNames.Length ? kindNames[(int)kind] : kind.ToString();

    static Text? NumText(GameObject item) => Children.Find<Text>(item.transform, "Num");
    static Text? SkillNumText(Toggle? tg) => tg != null ? Children.Find<Text>(tg.transform, "Image/Num") : null;
    static Image? DarkImage(Toggle? tg) => tg != null ? Children.Find<Image>(tg.transform, "Dark") : null;

    static int Count(Text num) =>
        int.TryParse(num.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}

/// <summary>Installs the game panel as the board's level panel when the game's code loads.</summary>
static class LevelPanelInstall
{
#pragma warning disable CA2255 // the game's own assembly wires its board to its panel once, before any engine runs
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => LevelPanel.Resolve = () => GamePanelView.Instance;
#pragma warning restore CA2255
}

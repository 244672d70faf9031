using System.Globalization;
using System.Collections;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The tutorial flow: which guide a level gets, when each of its steps opens, what a step shows
/// and what closing it does. A step holds the game paused and pause-locked until it is closed.
/// Lives across scenes.
/// </summary>
public class GuideManager : SingletonOfMono<GuideManager>
{
    public const string ViewName = "GuideView";
    public const float ArmSeconds = 3f;
    public const float SkillArmSeconds = 0.5f;
    public const float ChainDelay = 0.02f;
    public const float SkillUseDelay = 0.15f;
    /// <summary>How often a step that came due while the player had paused looks again.</summary>
    public const float PausedRetry = 0.25f;
    public static readonly Vector2 CaptionPosition = new(0, 450);
    public static readonly Vector2 OctopusCaptionPosition = new(0, -200);
    public static readonly Vector2 ElementCaptionPosition = new(0, 600);
    public const int TargetTextId = 114;
    public const int ValueTextId = 115;
    /// <summary>The jump step's caption is this plus the skill number.</summary>
    public const int JumpTextBase = 99;

    /// <summary>The sequence entry of the level being played, or none.</summary>
    public GuideLevelBaseInfo? guideLevelBaseInfo;
    /// <summary>Raised by the board as each element starts moving; set only while an element guide waits.</summary>
    public Action<StarItem, LevelBaseInfo>? StarCreateAction;
    /// <summary>The element (or the octopus) the element guide points at.</summary>
    public GameObject? star;
    /// <summary>The skill of the last new-skill event.</summary>
    public SkillType skillType;

    [NonCloned] string? starName;
    [NonCloned] StarItem? starItem;
    [NonCloned] Tween? armTween;
    [NonCloned] Routine? skillUseRoutine;
    [NonCloned] GameObject? stepView;
    [NonCloned] bool stepOpen;
    [NonCloned] bool hooked;
    [NonCloned] Action<StarItem, LevelBaseInfo>? starCreateGuide;
    [NonCloned] Action<SkillType>? skillJumpGuide;
    [NonCloned] Action? userSkillGuide;
    [NonCloned] BackpackManager? backpackHooked;
    [NonCloned] PlayerManager? playerHooked;

    /// <summary>True while a step's overlay is up and the guide holds the pause.</summary>
    public bool IsStepShowing => stepOpen;

    protected override void Start() => Hook();

    /// <summary>The hook on the session's reset; the session puts an equal one back when it drops its listeners.</summary>
    internal static void StartGuideOnReset(LevelBaseInfo info)
    {
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        Instance?.StartGuide(user.CurLevel);
    }

    void Hook()
    {
        if (hooked) return;
        hooked = true;
        var main = GameMain.Instance;
        if (main != null)
        {
            main.ResetGameEvent -= StartGuideOnReset;
            main.ResetGameEvent += StartGuideOnReset;
        }
        var loader = SceneLoadManager.Instance;
        if (loader != null) loader.LoadSceneEvent += OnLoadScene;
    }

    protected override void OnDestroy()
    {
        if (SceneLoadManager.HasInstance) SceneLoadManager.Instance.LoadSceneEvent -= OnLoadScene;
    }

    void OnLoadScene()
    {
        if (guideLevelBaseInfo != null)
            Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.GuideSteps_Exit, guideLevelBaseInfo.GuideId));
        StopAll();
        guideLevelBaseInfo = null;
    }

    /// <summary>Schedules the guide of the level the player is on; a level without a sequence entry has none.</summary>
    public void StartGuide(int level)
    {
        // A restart while a step waits or shows: the old attempt's guide goes first.
        StopAll();
        guideLevelBaseInfo = ModelDataRoot.Instance.GetGuideLevelData().GetGuideLevelBaseInfo(level);
        if (guideLevelBaseInfo == null)
        {
            Debug.LogFormat("第{0}关没有引导配置", level);
            return;
        }
        Tools.NormalGameRecord(string.Format(CultureInfo.InvariantCulture, AllGameRecord.GuideSteps_Appear, guideLevelBaseInfo.GuideId));
        StarCreateAction = null;

        var type = guideLevelBaseInfo.GuideType;
        if (ElementGuideType(type))
        {
            Debug.Log("新障碍引导");
            StarCreateAction += StarCreateGuideHandler;
        }
        else if (SkillOf(type) != SkillType.None)
        {
            Debug.Log("技能引导");
            if (!Schedule(nameof(SkillGuide), 3)) return;
            var backpack = Backpack;
            if (backpack == null) return;
            skillJumpGuide ??= SkillJumpGuide;
            backpack.NewSkillCreateEvent -= skillJumpGuide;
            backpack.NewSkillCreateEvent += skillJumpGuide;
            backpackHooked = backpack;
        }
        else if (type == GuideType.Radian)
        {
            Debug.Log("弧度引导");
            if (guideLevelBaseInfo.GuideId == 1) Schedule(nameof(RadianGuide), 5);
        }
    }

    Action<StarItem, LevelBaseInfo> StarCreateGuideHandler => starCreateGuide ??= StarCreateGuide;

    public static bool ElementGuideType(GuideType type) =>
        type == GuideType.Ice || ElementKinds.All.Any(k => k.Guide == type);

    static SkillType SkillOf(GuideType type) => type switch
    {
        GuideType.Skill3 => SkillType.Skill3,
        GuideType.Skill4 => SkillType.Skill4,
        GuideType.Skill5 => SkillType.Skill5,
        _ => SkillType.None,
    };

    static int SkillNumber(SkillType type) => type switch
    {
        SkillType.Skill3 => 3,
        SkillType.Skill4 => 4,
        SkillType.Skill5 => 5,
        _ => 0,
    };

    /// <summary>The guide type and log name of an element, or none for elements no guide speaks about.</summary>
    public static (GuideType type, string name)? ElementGuideOf(StarBaseInfo? info)
    {
        if (info == null) return null;
        var kind = ElementKinds.Of(info.StarParameter);
        if (kind.Guide is { } guide) return kind.GuideOnCell ? (guide, kind.GuideName) : null;
        return info.IsIce ? (GuideType.Ice, "冰块") : null;
    }

    /// <summary>Schedules a step by name after so many of the level's row intervals; not when the level record cannot be read.</summary>
    bool Schedule(string method, float rows)
    {
        var entry = guideLevelBaseInfo;
        var level = entry != null ? ModelDataRoot.Instance.GetLevelData().ReadLevelBaseInfo(entry.LevelId) : null;
        if (level == null)
        {
            Debug.LogWarningFormat("引导{0}读不到关卡{1}的数据，不安排", method, entry?.LevelId);
            return false;
        }
        Invoke(method, rows * level.StarTime);
        return true;
    }

    // ---- Opening and closing a step ----

    /// <summary>Pauses and locks the game and shows the overlay; none when it cannot be shown.</summary>
    GameObject? Guide()
    {
        var main = GameMain.Instance;
        main.PauseGame(true);
        main.LockGamePauseType = true;
        stepOpen = true;
        var ui = UIManager.Instance;
        ui.ShowView(ui.GetView(UIManager.ViewPath, ViewName));
        var go = ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, ViewName));
        if (go == null || !go.activeInHierarchy || go.GetComponent<GuideView>() == null)
        {
            Debug.LogWarning("引导界面打不开");
            ReleasePause();
            if (go != null) ui.CloseUIView(go);
            return null;
        }
        stepView = go;
        return go;
    }

    void ReleasePause()
    {
        stepOpen = false;
        stepView = null;
        var main = GameMain.Instance;
        if (main == null) return;
        main.LockGamePauseType = false;
        main.PauseGame(false);
    }

    void NormalClose()
    {
        Debug.Log(guideLevelBaseInfo?.GuideId + "引导结束");
        ReleasePause();
    }

    /// <summary>The overlay went away without its target being touched (a scene change): the pause is given back.</summary>
    internal void OnOverlayHidden(GuideView view)
    {
        if (!stepOpen || stepView == null || !ReferenceEquals(stepView, view.gameObject)) return;
        Debug.LogWarning("引导界面被关闭，解除暂停锁定");
        armTween?.Kill();
        armTween = null;
        ReleasePause();
    }

    // Whether a step may open now: an attempt that has ended gets no more steps.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(guideLevelBaseInfo))]
    bool CanOpen(string step)
    {
        if (guideLevelBaseInfo == null) return false;
        var main = GameMain.Instance;
        if (main == null || main.gameOver)
        {
            Debug.LogFormat("{0}：本局已结束，不显示引导", step);
            return false;
        }
        if (main.IsPause && !stepOpen)
        {
            // The player's pause dialog is up: the step waits for the resume instead of opening under it.
            if (!IsInvoking(step)) Invoke(step, PausedRetry);
            return false;
        }
        return true;
    }

    /// <summary>Opens a step with its caption (none hides it) and lifts its objects, the caption too when asked.</summary>
    GuideView? Show(string? caption, Vector2 position, List<GameObject?> highlights, bool liftCaption = false)
    {
        var go = Guide();
        var view = go != null ? go.GetComponent<GuideView>() : null;
        if (view == null) return null;
        try
        {
            if (caption != null) view.SetInfo(caption, position);
            if (liftCaption) highlights.Add(ViewText(view));
            view.SetHightLight(highlights);
        }
        catch (Exception e)
        {
            // A step that cannot be set up must not leave the game held.
            Debug.LogError("引导步骤出错: " + e);
            ReleasePause();
            UIManager.Instance.CloseUIView(go!);
            return null;
        }
        return view;
    }

    // The dummy tween: the target gets its handler only when it completes.
    void Arm(GuideView view, float seconds, Func<GameObject?> target, Action onTouch, bool skillGuide)
    {
        armTween?.Kill();
        if (seconds <= 0)
        {
            view.SetTouch(target(), onTouch, skillGuide);
            return;
        }
        var dummy = 0f;
        armTween = Tweens.To(() => dummy, v => dummy = v, 2f, seconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            armTween = null;
            if (!stepOpen || !view.IsAlive() || !view.gameObject.activeInHierarchy) return;
            view.SetTouch(target(), onTouch, skillGuide);
        });
    }

    static Func<GameObject?> Exit(GuideView view) => () => Children.Object(view.transform, "Text/Image/Exit");

    static GameObject? ViewText(GuideView view) => Children.Object(view.transform, "Text");

    static string Caption(string textId) => LanguaueManager.Instance.GetTextInfo(textId);

    static string Caption(int textId) => LanguaueManager.Instance.GetTextInfo(textId);

    // Found, never made: outside the game scene there is no player, backpack or panel.
    static PlayerManager? Hero => PlayerManager.Current;

    static BackpackManager? Backpack => BackpackManager.Current;

    static GameObject? PlayerObject => Hero?.gameObject;

    static GamePanelView? Panel => GamePanelView.Current;

    /// <summary>The backpack's strip on the game panel (the panel itself carries the backpack's component).</summary>
    static GameObject? BackpackObject
    {
        get
        {
            var backpack = Backpack;
            if (backpack == null) return null;
            return Children.Object(backpack.transform, "Star") ?? backpack.gameObject;
        }
    }

    static GameObject? PanelChild(string path) => Panel?.transform.Find(path)?.gameObject;

    GameObject? SkillButton() => PanelChild($"Tg_{SkillNumber(SkillOf(guideLevelBaseInfo!.GuideType))}/Dark");

    // ---- The steps ----

    /// <summary>The jump arc, with its demonstration on the first level.</summary>
    public void RadianGuide()
    {
        if (!CanOpen(nameof(RadianGuide))) return;
        Debug.Log("开始弧度引导");
        var entry = guideLevelBaseInfo;
        var view = Show(Caption(entry.Text), CaptionPosition, new List<GameObject?> { PlayerObject });
        if (view == null) return;
        if (entry.GuideId == 1) view.SetVideo();
        Arm(view, ArmSeconds, Exit(view), () =>
        {
            NormalClose();
            if (entry.GuideId == 1) Invoke(nameof(LevelGuide1), ChainDelay);
        }, false);
    }

    /// <summary>The targets at the top of the screen.</summary>
    public void LevelGuide1()
    {
        if (!CanOpen(nameof(LevelGuide1))) return;
        var entry = guideLevelBaseInfo;
        // The plate comes up with the items: their counts are dark ink, unreadable on the darkened plate.
        var list = new List<GameObject?> { PlayerObject, PanelChild("Top/TargetPlate") };
        var target = PanelChild("Top/Target");
        if (target != null)
        {
            // The first child is the hidden template. An item's first child goes ahead of the item, so the
            // item's picture and count still draw over it at the same order.
            for (var i = 1; i < target.transform.childCount; i++)
            {
                var item = target.transform.GetChild(i);
                if (item.childCount > 0) list.Add(item.GetChild(0).gameObject);
                list.Add(item.gameObject);
            }
        }
        var view = Show(Caption(TargetTextId), CaptionPosition, list, true);
        if (view == null) return;
        if (target != null) view.SetArrow(target, false);
        Arm(view, ArmSeconds, Exit(view), () =>
        {
            NormalClose();
            if (entry.GuideId == 1) Invoke(nameof(LevelGuide2), ChainDelay);
        }, false);
    }

    /// <summary>The lap bar.</summary>
    public void LevelGuide2()
    {
        if (!CanOpen(nameof(LevelGuide2))) return;
        var list = new List<GameObject?> { PlayerObject };
        var value = PanelChild("Top/Value");
        if (value != null)
        {
            for (var i = 0; i < value.transform.childCount; i++) list.Add(value.transform.GetChild(i).gameObject);
            list.Add(value);
        }
        var view = Show(Caption(ValueTextId), CaptionPosition, list, true);
        if (view == null) return;
        if (value != null) view.SetArrow(value, false);
        Arm(view, ArmSeconds, Exit(view), NormalClose, false);
    }

    /// <summary>The new skill: its button, the player and the backpack.</summary>
    public void SkillGuide()
    {
        if (!CanOpen(nameof(SkillGuide))) return;
        var entry = guideLevelBaseInfo;
        Debug.Log(entry.GuideType + "引导");
        var view = Show(Caption(entry.Text), CaptionPosition, new List<GameObject?> { SkillButton(), PlayerObject, BackpackObject });
        if (view == null) return;
        Arm(view, ArmSeconds, Exit(view), NormalClose, false);
    }

    /// <summary>Every new skill of the backpack; the level's own skill leads to the jump step.</summary>
    public void SkillJumpGuide(SkillType type)
    {
        skillType = type;
        var entry = guideLevelBaseInfo;
        if (entry == null || SkillNumber(type) == 0) return;
        if (SkillOf(entry.GuideType) == type) WaitJumeSkillGuide();
    }

    /// <summary>The skill is formed: jump, and it is used in the air.</summary>
    public void WaitJumeSkillGuide()
    {
        if (!CanOpen(nameof(WaitJumeSkillGuide))) return;
        Debug.Log("引导跳起");
        var view = Show(Caption(JumpTextBase + SkillNumber(skillType)), CaptionPosition,
            new List<GameObject?> { SkillButton(), PlayerObject, BackpackObject }, true);
        if (view == null) return;
        var panel = Panel;
        if (panel != null) panel.GuideCanSkill = false;
        Arm(view, 0, Exit(view), OnJumpStepClosed, false);
    }

    void OnJumpStepClosed()
    {
        Debug.Log($"跳跃技能{SkillNumber(skillType)}引导监听");
        if (guideLevelBaseInfo != null && SkillOf(guideLevelBaseInfo.GuideType) == skillType)
        {
            var player = Hero;
            if (player != null)
            {
                userSkillGuide ??= UserSkillGuide;
                player.JumpEvent -= userSkillGuide;
                player.JumpEvent += userSkillGuide;
                playerHooked = player;
            }
        }
        Debug.Log("引导跳起结束");
        ReleasePause();
    }

    /// <summary>The player's next jump after the jump step: the skill-use step follows shortly.</summary>
    public void UserSkillGuide()
    {
        UnhookPlayer();
        skillUseRoutine = StartCoroutine(UserSkillGuideIE());
    }

    IEnumerator UserSkillGuideIE()
    {
        yield return new WaitForSeconds(SkillUseDelay);
        while (GameMain.HasInstance && GameMain.Instance.IsPause && !GameMain.Instance.gameOver && !stepOpen) yield return null;
        skillUseRoutine = null;
        if (!CanOpen(nameof(UserSkillGuide))) yield break;
        var view = Show(null, Vector2.Zero, new List<GameObject?> { SkillButton(), PlayerObject, BackpackObject });
        if (view == null) yield break;
        var number = SkillNumber(skillType);
        Debug.Log($"使用技能{number}引导");
        Arm(view, SkillArmSeconds, () => Children.Object(view.transform, "Mask"), OnSkillUseClosed, true);
    }

    void OnSkillUseClosed()
    {
        Debug.Log(guideLevelBaseInfo?.GuideId + "引导结束");
        ReleasePause();
        var panel = Panel;
        panel?.SkillSelect(skillType);
        Backpack?.UserSKill();
        UnhookBackpack();
        if (panel != null) panel.GuideCanSkill = true;
    }

    /// <summary>An element starts moving: the first one of the level's element kind is the one pointed at.</summary>
    public void StarCreateGuide(StarItem starItem, LevelBaseInfo levelBaseInfo)
    {
        var entry = guideLevelBaseInfo;
        if (entry == null || starItem == null || levelBaseInfo == null) return;
        var kind = ElementGuideOf(starItem.StarBaseInfo);
        if (kind == null || kind.Value.type != entry.GuideType) return;
        Debug.Log(kind.Value.name);
        Remember(starItem.gameObject, starItem);
        Invoke(nameof(StarGuide), 2 * levelBaseInfo.StarTime);
        StarCreateAction = null;
    }

    /// <summary>The octopus is shown: on an octopus level it is the one pointed at.</summary>
    public void OctopusCreateGuide(GameObject octopus)
    {
        if (StarCreateAction == null || guideLevelBaseInfo == null || guideLevelBaseInfo.GuideType != GuideType.Octopus) return;
        Debug.Log("章鱼");
        Remember(octopus, null);
        if (Schedule(nameof(StarGuide), 2)) StarCreateAction = null;
    }

    void Remember(GameObject? go, StarItem? item)
    {
        star = go;
        starItem = item;
        starName = go != null ? go.name : null;
    }

    // Gone: destroyed, hidden, put back in its pool, or already taken out again as another element.
    bool RememberedGone()
    {
        if (!star.IsAlive() || !star.activeInHierarchy) return true;
        if (starItem == null) return false;
        return !starItem.IsAlive() || !starItem.InPlay || star.name != starName;
    }

    /// <summary>Points at the remembered element, or waits for the next one when it has gone.</summary>
    public void StarGuide()
    {
        if (guideLevelBaseInfo == null) return;
        if (RememberedGone())
        {
            Debug.Log("引导元素已离开，等待下一个");
            Remember(null, null);
            StarCreateAction -= StarCreateGuideHandler;
            StarCreateAction += StarCreateGuideHandler;
            return;
        }
        if (!CanOpen(nameof(StarGuide))) return;
        Debug.Log("开始地图元素引导");
        var entry = guideLevelBaseInfo;
        var position = entry.GuideType == GuideType.Octopus ? OctopusCaptionPosition : ElementCaptionPosition;
        var view = Show(Caption(entry.Text), position, new List<GameObject?> { star, PlayerObject }, true);
        if (view == null) return;
        Arm(view, ArmSeconds, Exit(view), () =>
        {
            NormalClose();
            CancelInvoke();
            StarCreateAction = null;
        }, false);
    }

    // ---- Stopping ----

    /// <summary>Cancels everything scheduled or waiting, closes a step that shows and gives the pause back.</summary>
    void StopAll()
    {
        CancelInvoke();
        StarCreateAction = null;
        armTween?.Kill();
        armTween = null;
        if (skillUseRoutine != null) StopCoroutine(skillUseRoutine);
        skillUseRoutine = null;
        UnhookPlayer();
        UnhookBackpack();
        Remember(null, null);
        var panel = Panel;
        if (panel != null) panel.GuideCanSkill = true;
        if (!stepOpen) return;
        var view = stepView;
        ReleasePause();
        if (view.IsAlive() && view.activeSelf) UIManager.Instance.CloseUIView(view);
    }

    void UnhookPlayer()
    {
        if (playerHooked.IsAlive() && userSkillGuide != null) playerHooked.JumpEvent -= userSkillGuide;
        playerHooked = null;
    }

    void UnhookBackpack()
    {
        if (backpackHooked.IsAlive() && skillJumpGuide != null) backpackHooked.NewSkillCreateEvent -= skillJumpGuide;
        backpackHooked = null;
    }
}

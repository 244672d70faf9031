/*
 * Shows a banner that slides in from the left, waits in the middle and leaves to the right,
 * carrying either the coming level's targets or the victory words. OnEnable must read the victory
 * flag before it calls UpdatePanel, which picks the contents by it, and then starts the slide.
 * When the slide completes, the view asks UIManager to close it. OnDisable then ends the
 * subscription and the tween, and for a start banner it begins the level.
 */
using System.Globalization;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The banner that slides across the game scene: the level's targets before the level starts (the
/// level starts when it has passed), or the victory text once the last target is met.
/// </summary>
public partial class ShowTargetView : Behaviour
{
    /// <summary>
    /// Each slide takes this long, so a full pass lasts 1 + 1 + 1 = 3 seconds.
    /// </summary>
    public const float SlideSeconds = 1f;
    public const float HoldSeconds = 1f;
    /// <summary>
    /// The band is 1000 wide and centred on its position, so at 1536 its nearer edge is still 1036
    /// from the middle.
    /// </summary>
    public const float OffScreenX = 1536f;
    /// <summary>Text id of the banner's heading over the targets.</summary>
    public const int TitleTextId = 414;

    GameObject? go_BG;
    GameObject? go_Scroll;
    GameObject? go_Grid;
    GameObject? go_Item;
    Text? text_Info;
    Text? text_Title;
    /// <summary>
    /// Set only while a slide is under way; completion and OnDisable both clear it.
    /// </summary>
    [NonCloned] Sequence? sequence;
    bool victory;

    public bool Victory => victory;

    [NonCloned] Action? languageHandler;

    protected override void Awake()
    {
        go_BG = ViewBase.Widget<Transform>(this, "BG")?.gameObject;
        go_Scroll = ViewBase.Widget<Transform>(this, "BG/Scroll")?.gameObject;
        go_Grid = ViewBase.Widget<Transform>(this, "BG/Scroll/Grid")?.gameObject;
        go_Item = ViewBase.Widget<Transform>(this, "BG/Scroll/Grid/Item")?.gameObject;
        text_Info = ViewBase.Widget<Text>(this, "BG/Info");
        text_Title = ViewBase.Widget<Text>(this, "BG/Title/Text");
        if (go_BG == null || go_Grid == null || go_Item == null || text_Info == null) Debug.LogError("ShowTargetView 缺少 BG/Scroll/Grid/Item 或 BG/Info");
        // The template stays hidden; UpdatePanel copies it once per target.
        go_Item?.SetActive(false);
    }

    protected override void OnEnable()
    {
        victory = false;
        try
        {
            // Without the entry this remains a start banner; a value that is not a bool makes the
            // cast throw, and the catch gives the same result.
            if (PlayerprefsMg.Get(PlayerprefsStr.ShowTargetView, null) is IDictionary<string, object> info && info.TryGetValue("Victory", out var v))
                victory = (bool)v;
        }
        catch (Exception e)
        {
            Debug.LogWarning(gameObject.name + " " + e.Message);
            victory = false;
        }

        UpdatePanel();
        // A plain view: it follows a language switch on its own.
        languageHandler ??= UpdatePanel;
        if (LanguaueManager.Current is { } lang)
        {
            // Removing before adding keeps a single subscription; removing a handler that is not
            // there does nothing.
            lang.LanguageEvent -= languageHandler;
            lang.LanguageEvent += languageHandler;
        }

        if (go_BG == null) return;
        var bg = (RectTransform)go_BG.transform;
        sequence?.Kill();
        bg.anchoredPosition = new System.Numerics.Vector2(-OffScreenX, 0);
        sequence = Tweens.Sequence();
        sequence.Append(bg.DOAnchorPosX(0, SlideSeconds).SetEase(Ease.OutBack));
        sequence.AppendInterval(HoldSeconds);
        sequence.Append(bg.DOAnchorPosX(OffScreenX, SlideSeconds).SetEase(Ease.OutBack));
        sequence.OnComplete(() =>
        {
            // Cleared before closing, so an OnDisable that follows from the close has no sequence
            // to kill from inside its own callback.
            sequence = null;
            if (this.IsAlive()) UIManager.Instance.CloseUIView(gameObject);
        });
    }

    /// <summary>
    /// The level start hangs on the view being disabled, not on the slide finishing, so hiding a
    /// start banner early starts the level too.
    /// </summary>
    protected override void OnDisable()
    {
        if (languageHandler != null && LanguaueManager.HasInstance) LanguaueManager.Instance.LanguageEvent -= languageHandler;
        sequence?.Kill();
        sequence = null;
        // The start banner has passed: the level begins.
        if (!victory) GameMain.Instance.RestartGame();
    }

    /// <summary>The level the start entry names (what the game then plays), else the profile's current one.</summary>
    static int LevelAboutToStart()
    {
        // Only an int counts as a level id; any other type falls through to the profile's level.
        if (PlayerprefsMg.Get(PlayerprefsStr.StartLevelInfo, null) is IDictionary<string, object> start
            && start.TryGetValue("LevelId", out var id) && id is int level)
            return level;
        return UserDataRoot.Instance.GetUserData().GetUserInfo().CurLevel;
    }

    /// <summary>
    /// Also runs on a language switch in mid-slide, so it must be repeatable: old copies are
    /// cleared first, or the row would double.
    /// </summary>
    public void UpdatePanel()
    {
        var level = ModelDataRoot.Instance.GetLevelData().GetLevelBaseInfo(LevelAboutToStart());
        if (go_Grid != null) PopupKit.ClearCopies(go_Grid.transform);
        if (victory)
        {
            if (text_Info != null) text_Info.text = PopupKit.Lang(105);
        }
        else if (level?.levelTargetList != null && go_Item != null)
        {
            var targets = level.levelTargetList;
            for (var i = 0; i < targets.Count; i++)
            {
                var item = Instantiate(go_Item, go_Grid!.transform);
                var icon = Children.Find<Image>(item.transform, "Icon");
                if (icon != null) icon.sprite = PopupArt.Target(targets[i].StarBaseInfo?.StarParameter ?? StarParameter.Editor);
                var num = Children.Find<Text>(item.transform, "Num");
                if (num != null) num.text = targets[i].Count.ToString(CultureInfo.InvariantCulture);
                PopupKit.PlaceInRow((RectTransform)item.transform, i, targets.Count, ItemSpacing);
                // A copy of the hidden template starts inactive, so it is switched on once filled
                // and placed.
                item.SetActive(true);
            }
        }
        // The heading names the targets; the victory words need none.
        if (text_Title != null)
        {
            text_Title.text = PopupKit.Lang(TitleTextId);
            // The parent is the ribbon, so heading and ribbon hide together.
            text_Title.transform.parent!.gameObject.SetActive(!victory);
        }
        text_Info?.gameObject.SetActive(victory);
        go_Scroll?.SetActive(!victory);
    }
}

using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class GamePanelView
{
    /// <summary>Centres of the three skill buttons (reference pixels, bottom-left origin), for Skill3, Skill4, Skill5.</summary>
    public static readonly Vector2[] SkillButtonCentres = { new(660, 170), new(815, 170), new(970, 170) };
    public static readonly Vector2 SkillButtonSize = new(140, 140);
    public static readonly Vector2 PauseCentre = new(90, 1830);
    public static readonly Vector2 TestWinCentre = new(975, 1560);
    public const float TopBarHeight = 290f;
    public const float BottomBarHeight = 330f;
    public const int BackpackSlots = 5;

    /// <summary>
    /// The play overlay: the touch area under everything, a top bar (level flag, targets, lap bar)
    /// and a bottom bar (backpack strip, three skill buttons), the pause button, the press guide and
    /// the debug win button.
    /// </summary>
    public static GameObject BuildLayout()
    {
        // Under the pop-ups: the pause, result and start views open over the play.
        var root = UiKit.ViewRoot("GamePanelView", 0);
        var t = root.transform;

        // The touch area covers the whole screen; the bars and buttons above it take their own touches.
        var input = UiKit.Fill("Input", t);
        UiKit.AddImage(input, null, Color.clear, raycast: true);
        input.gameObject.AddComponent<EventTrigger>();

        BuildTop(t);
        BuildBottom(t);
        for (var i = 0; i < 3; i++) BuildSkill(t, 3 + i, SkillButtonCentres[i]);

        var pause = UiKit.Node("Pause", t, Vector2.Zero, PauseCentre, new Vector2(130, 130));
        var pauseImage = UiKit.AddImage(pause, GamePanelArt.Game("Pause"), Color.white, raycast: true);
        pause.gameObject.AddComponent<Button>().targetGraphic = pauseImage;

        BuildPressGuide(t);
        BuildTestWin(t);

        root.AddComponent<GamePanelView>();
        // The backpack lives on the panel and finds its slots as "Star/{n}/Image".
        root.AddComponent<BackpackManager>();
        return root;
    }

    static void BuildTop(Transform root)
    {
        var top = UiKit.Node("Top", root, new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight / 2), new Vector2(1080, TopBarHeight));
        // The plate takes touches, so tapping the bar never launches the hero.
        UiKit.AddImage(UiKit.Fill("Plate", top), GamePanelArt.Game("TopBar"), Color.white, raycast: true);

        // The level banner hangs from the top edge, beside the pause button.
        var flag = UiKit.Node("Flag", top, new Vector2(0.5f, 0.5f), new Vector2(-330, 60), new Vector2(190, 154));
        UiKit.AddImage(flag, GamePanelArt.Game("LevelFlag"), Color.white);
        UiKit.Label("Level", flag, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(170, 100), "", 66);

        UiKit.AddImage(UiKit.Node("TargetPlate", top, new Vector2(0.5f, 0.5f), new Vector2(185, 48), new Vector2(640, 168)),
            GamePanelArt.Game("TargetPlate"), Color.white, sliced: true);
        var target = UiKit.Node("Target", top, new Vector2(0.5f, 0.5f), new Vector2(185, 48), new Vector2(600, 150));
        var row = target.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        BuildTargetItem(target);

        // The lap bar: frame with its track, and the warm fill that grows as the laps go by.
        var value = UiKit.Node("Value", top, new Vector2(0.5f, 0.5f), new Vector2(-20, -92), LapBarSize);
        UiKit.AddImage(UiKit.Node("Frame", value, new Vector2(0.5f, 0.5f), Vector2.Zero, LapBarSize + new Vector2(16, 16)),
            GamePanelArt.Game("LapBarFrame"), Color.white, sliced: true);
        var fill = UiKit.AddImage(UiKit.Fill("Image", value), GamePanelArt.Game("LapBarFill"), Color.white);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        UiKit.AddImage(UiKit.Node("Icon", value, new Vector2(1, 0.5f), new Vector2(22, 4), new Vector2(72, 72)),
            GamePanelArt.Game("LapIcon"), Color.white);
    }

    public static readonly Vector2 LapBarSize = new(860, 40);
    public static readonly Vector2 TargetItemSize = new(184, 140);

    /// <summary>One target: a light plate, the element's picture, the count and the met mark.</summary>
    static void BuildTargetItem(Transform container)
    {
        var item = UiKit.Node("Item", container, new Vector2(0.5f, 0.5f), Vector2.Zero, TargetItemSize);
        UiKit.AddImage(UiKit.Node("Plate", item, new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(120, 120)),
            GamePanelArt.Game("TargetSlot"), Color.white);
        UiKit.AddImage(UiKit.Node("Image", item, new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(96, 96)),
            GamePanelArt.KindIcon(AllEnum.StarParameter.Red), Color.white);
        // Dark figures: the target plate is light.
        UiKit.Label("Num", item, new Vector2(0.5f, 0.5f), new Vector2(46, 0), new Vector2(96, 90), "0", 60, color: Color.Hex("#5A3A1E"), shadowOffset: 0f);
        var complete = UiKit.Node("Complete", item, new Vector2(0.5f, 0.5f), new Vector2(46, 0), new Vector2(72, 72));
        UiKit.AddImage(complete, GamePanelArt.Game("Complete"), Color.white);
        complete.gameObject.SetActive(false);
    }

    static void BuildBottom(Transform root)
    {
        var bottom = UiKit.Node("Bottom", root, new Vector2(0.5f, 0), new Vector2(0, BottomBarHeight / 2), new Vector2(1080, BottomBarHeight));
        // The top bar's picture turned upside down, so the play field sits between two matching bars.
        var plate = UiKit.Fill("Plate", bottom);
        plate.localScale = new Vector3(1, -1, 1);
        UiKit.AddImage(plate, GamePanelArt.Game("TopBar"), Color.white, raycast: true);

        // The backpack strip: five sockets, oldest colour on the left, newest on the right.
        var star = UiKit.Node("Star", root, Vector2.Zero, new Vector2(280, 170), new Vector2(BackpackSlots * 100 + 20, 124));
        UiKit.AddImage(UiKit.Node("Frame", star, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BackpackSlots * 100 + 50, 150)),
            GamePanelArt.Game("BackpackBar"), Color.white, sliced: true);
        for (var i = 1; i <= BackpackSlots; i++)
        {
            var slot = UiKit.Node(i.ToString(System.Globalization.CultureInfo.InvariantCulture), star, new Vector2(0, 0.5f),
                new Vector2(60 + (i - 1) * 100, 0), new Vector2(96, 96));
            UiKit.AddImage(slot, GamePanelArt.Game("BackpackSlot"), Color.white);
            var image = UiKit.Node("Image", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
            UiKit.AddImage(image, GamePanelArt.Backpack(1), Color.white);
            // Empty until the backpack drops a colour in.
            image.gameObject.SetActive(false);
        }
    }

    /// <summary>A skill selector: face, ring while chosen, the skill's icon "Dark", its stock "Image/Num" and its name.</summary>
    static void BuildSkill(Transform root, int skill, Vector2 centre)
    {
        var tg = UiKit.Node("Tg_" + skill, root, Vector2.Zero, centre, SkillButtonSize);
        var face = UiKit.AddImage(tg, GamePanelArt.Game("SkillButton"), Color.white, raycast: true);
        var ring = UiKit.AddImage(UiKit.Node("Select", tg, new Vector2(0.5f, 0.5f), Vector2.Zero, SkillButtonSize * (210f / 180f)),
            GamePanelArt.Game("SkillSelected"), Color.white);
        UiKit.AddImage(UiKit.Node("Dark", tg, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(104, 104)),
            GamePanelArt.SkillIcon(skill), Color.white);
        var badge = UiKit.Node("Image", tg, new Vector2(0.5f, 0.5f), new Vector2(52, 52), new Vector2(60, 60));
        UiKit.AddImage(badge, GamePanelArt.Game("SkillCount"), Color.white);
        UiKit.Label("Num", badge, new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(60, 56), "", 34, shadowOffset: 2f);
        // A dark pill under the name: the bar behind it is busy and the same hue as white text's glow.
        UiKit.AddImage(UiKit.Node("NamePlate", tg, new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(150, 46)),
            ArtCache.Shipped(GamePanelArt.GameFolder + "/SkillNamePlate"), Color.white, sliced: true);
        UiKit.Label("Name", tg, new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(160, 44), "", 34, shadowOffset: 3f);
        BuildSkillLock(root, skill, centre);

        var toggle = tg.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = ring;
        var colors = toggle.colors;
        // A locked skill greys out as a whole: face, icon, badge and name.
        colors.disabledColor = new Color(0.58f, 0.6f, 0.66f, 0.8f);
        toggle.colors = colors;
    }

    /// <summary>
    /// Shown over a locked skill instead of its stock badge: a padlock and the level it opens at.
    /// Beside the selector, not in it, so the greyed state does not dull it.
    /// </summary>
    static void BuildSkillLock(Transform root, int skill, Vector2 centre)
    {
        var lockRoot = UiKit.Node("Lock_" + skill, root, Vector2.Zero, centre, SkillButtonSize);
        UiKit.AddImage(UiKit.Node("Icon", lockRoot, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(64, 72)),
            ArtCache.Shipped(GamePanelArt.GameFolder + "/Lock"), Color.white);
        UiKit.AddImage(UiKit.Node("Plate", lockRoot, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(124, 46)),
            ArtCache.Shipped(GamePanelArt.GameFolder + "/LockPlate"), Color.white, sliced: true);
        UiKit.Label("Level", lockRoot, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(124, 44), "", 28, shadowOffset: 0f);
        lockRoot.gameObject.SetActive(false);
    }

    /// <summary>The press guide: a short bar with the runner marking the charge, placed above the finger.</summary>
    static void BuildPressGuide(Transform root)
    {
        var guide = UiKit.Node("GuiteTime", root, Vector2.Zero, Vector2.Zero, new Vector2(240, 80));
        UiKit.AddImage(UiKit.Node("Image", guide, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 34)),
            GamePanelArt.Game("ChargeBar"), Color.white);
        // The tick where a charge first carries across the board, placed by the level's jump.
        UiKit.AddImage(UiKit.Node("Cross", guide, Vector2.Zero, new Vector2(120, 40), new Vector2(8, 46)),
            null, Color.Hex("#FFF4C2"));
        UiKit.AddImage(UiKit.Node("Value", guide, Vector2.Zero, new Vector2(8, 40), new Vector2(32, 66)),
            GamePanelArt.Game("ChargeMarker"), Color.white);
        guide.gameObject.AddComponent<PressGuiteTime>();
        guide.gameObject.SetActive(false);
    }

    static void BuildTestWin(Transform root)
    {
        var win = UiKit.Node("TestWin", root, Vector2.Zero, TestWinCentre, new Vector2(170, 84));
        var image = UiKit.AddImage(win, UiArt.RoundedRect(30), Color.Hex("#2FBF5B"), sliced: true, raycast: true);
        win.gameObject.AddComponent<Button>().targetGraphic = image;
        // A debug widget, never shown to players, so its word is not in the language table.
        UiKit.Label("Text", win, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 70), "WIN", 40);
        win.gameObject.SetActive(false);
    }
}

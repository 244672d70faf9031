/*
 * Builds the object tree of the level-start dialog in code and attaches StartGameView to its root
 * at the end. The names given to the nodes are a contract: the view's other half finds its widgets
 * by paths such as "BG/Skill/3/Time/Text", so renaming or re-parenting a node here breaks those
 * lookups. Texts, counts and visible badges are placeholders until UpdatePanel fills them from the
 * user and level data.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

public partial class StartGameView
{
    public static readonly Vector2 PanelSize = new(920, 1280);
    const float TargetWidth = 820;

    /// <summary>
    /// Spacing handed to PlaceInRow: 3 targets give min(240, 640 / 2) = 240, 4 give 640 / 3, about
    /// 213. The early 0 for one target or none avoids dividing by zero.
    /// </summary>
    static float TargetSpacing(int count) => count <= 1 ? 0 : MathF.Min(240, (TargetWidth - 180) / (count - 1));

    /// <summary>
    /// The level-start dialog: title ribbon, difficulty badge, a card with the targets, three skill
    /// tiles and the green Start button.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("StartGameView", PanelSize, 20);
        PopupKit.TitleRibbon(bg);
        PopupKit.CloseButton(bg);

        var difficulty = UiKit.Node("Difficulty", bg, new Vector2(0.5f, 0.5f), new Vector2(0, 460), new Vector2(340, 96));
        foreach (var d in new[] { Difficulty.Reward, Difficulty.Easy, Difficulty.Normal, Difficulty.Hard, Difficulty.Nightmare })
        {
            // Named by the enum's number, which UpdatePanel uses to find the badge to show.
            var badge = UiKit.Fill(((int)d).ToString(System.Globalization.CultureInfo.InvariantCulture), difficulty);
            UiKit.AddImage(badge, PopupArt.Button(PopupArt.DifficultyStyle(d), 44), Color.white, sliced: true);
            badge.gameObject.SetActive(false);
        }
        // Keep this after the badges: UpdatePanel hides the children of this node but spares the
        // last one.
        UiKit.Label("Text", difficulty, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(320, 80), "", 50);

        var target = PopupKit.Card("Target", bg, new Vector2(0, 220), new Vector2(TargetWidth, 300));
        // Template for the targets; ViewAwake hides it and UpdateTargets clones it.
        var item = UiKit.Node("Item", target, new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(170, 170));
        UiKit.AddImage(item, PopupArt.Star(PopupArt.Red), Color.white);
        PopupKit.BodyLabel("Num", item, new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(200, 80), "0", 60);

        var skills = UiKit.Node("Skill", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(820, 320));
        // Skills 3, 4 and 5 land at x = -270, 0 and 270, leaving 30 between tiles 240 wide.
        for (var n = 3; n <= 5; n++) SkillTile(skills, n, new Vector2((n - 4) * 270, 0));

        var start = PopupKit.Button("Start", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -480), new Vector2(560, 170), PopupArt.Style.Green, 72);
        Children.Find<Text>(start.transform, "Text")!.text = "Start";

        // Added last, so the tree its path lookups need is complete.
        root.AddComponent<StartGameView>();
        return root;
    }

    /// <summary>One skill choice: tile, icon, the stock (or a plus to buy), the tick when chosen, the timed-bonus clock on top.</summary>
    static void SkillTile(Transform parent, int n, Vector2 at)
    {
        // The name must stay a plain number, because SkillToggleClick parses it to learn which
        // skill was clicked.
        var rt = UiKit.Node(n.ToString(System.Globalization.CultureInfo.InvariantCulture), parent, new Vector2(0.5f, 0.5f), at, new Vector2(240, 280));
        var img = UiKit.AddImage(rt, PopupArt.Button(PopupArt.Style.Card, 44), Color.white, sliced: true, raycast: true);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = img;
        toggle.isOn = false;

        UiKit.AddImage(UiKit.Node("Icon", rt, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(170, 170)), PopupArt.Skill(n), Color.white);

        // Count, plus and tick share this corner; the view's code switches between them.
        var type = UiKit.Node("Type", rt, new Vector2(1, 0), new Vector2(-36, 36), new Vector2(96, 96));
        UiKit.Label("Text", type, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 80), "0", 56);
        var add = UiKit.Fill("Add", type);
        UiKit.AddImage(add, PopupArt.Plus, Color.white);
        var choose = UiKit.Fill("Choose", type);
        UiKit.AddImage(choose, PopupArt.Check, Color.white);
        choose.gameObject.SetActive(false);

        var time = UiKit.Node("Time", rt, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(220, 64));
        UiKit.AddImage(time, PopupArt.Button(PopupArt.Style.Red, 28), Color.white, sliced: true);
        UiKit.Label("Text", time, new Vector2(0.5f, 0.5f), new Vector2(0, 3), new Vector2(210, 56), "", 36);
        time.gameObject.SetActive(false);
    }
}

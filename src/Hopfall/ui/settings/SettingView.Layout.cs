/*
 * Builds the settings dialog's node tree in code and puts the SettingView component on its root.
 * BuildLayout places the title, close button and id line itself, and leaves the switch rows to
 * SwitchRow, the language choice to LanguageList and the desktop section to DesktopLayout. Labels
 * are mostly created empty, and UpdatePanel fills them later. The node names form the paths that
 * ViewAwake and DesktopAwake search for, so renaming or re-parenting a node breaks its lookup.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class SettingView
{
    public static readonly Vector2 PanelSize = new(880, 1560);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The settings dialog: ribbon title and close, the music and sound rows with their switches,
    /// the language list and the store-page button, the desktop rows, the player's id at the foot.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("SettingView", PanelSize, 20);
        PopupKit.TitleRibbon(bg, "Text", 640);
        PopupKit.CloseButton(bg);

        // In the panel's own coordinates the music row spans 620 to 460 and the sound row 440 to
        // 280, each 160 tall with 20 between them.
        var info = UiKit.Node("Info", bg, Centre, new Vector2(0, 210), new Vector2(780, 900));
        SwitchRow(info, "Music", new Vector2(0, 330), PopupArt.Music);
        SwitchRow(info, "Sound", new Vector2(0, 150), PopupArt.Sound);

        // A child of Info, so its centre lies at 210 - 200 = 10 in the panel and its foot at -200,
        // just above the desktop section's top at -230. FuncShown reads this node's active flag,
        // so it has to stay a node of its own.
        var func = UiKit.Node("Func", info, Centre, new Vector2(0, -200), new Vector2(780, 420));
        LanguageList(func);
        var rate = PopupKit.Button("Evaluation", func, Centre, new Vector2(0, -110), new Vector2(620, 150), PopupArt.Style.Orange, 60,
            UiArt.Common("StarFull", () => PopupArt.Star(UiArt.Yellow)));
        var rateText = Children.Find<Text>(rate.transform, "Text")!;
        rateText.resizeTextForBestFit = true;
        rateText.resizeTextMinSize = 34;
        rateText.resizeTextMaxSize = 60;

        DesktopLayout(bg);

        PopupKit.BodyLabel("UID", bg, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(780, 60), "", 36);

        // Added once the tree is complete, so the paths the view looks up on waking already exist.
        root.AddComponent<SettingView>();
        return root;
    }

    /// <summary>A switch row: the whole card is the toggle; icon, its name, and the "On"/"Off" faces at the right.</summary>
    static void SwitchRow(Transform info, string name, Vector2 at, Sprite icon)
    {
        var row = PopupKit.Card(name, info, at, new Vector2(760, 160));
        var hit = row.GetComponent<Image>()!;
        // The card has to receive the pointer itself for a press anywhere on the row to reach the
        // toggle.
        hit.raycastTarget = true;
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        // Has to agree with the hidden "Off" face at the end of this method. DesktopLayout
        // reverses the toggle and both faces for Motion, which starts off.
        toggle.isOn = true;
        // The card keeps its own tint; only the faces change.
        toggle.transition = Selectable.Transition.None;
        UiKit.AddImage(UiKit.Node("Icon", row, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(110, 110)), icon, Color.white);
        var label = PopupKit.BodyLabel("Label", row, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(300, 100), "", 60, TextAnchor.MiddleLeft);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 36;
        label.resizeTextMaxSize = 60;
        foreach (var (state, picture, style) in new[] { ("On", "ToggleOn", PopupArt.Style.Green), ("Off", "ToggleOff", PopupArt.Style.Red) })
        {
            // Both faces take the same spot, so just one may be active at a time; ShowFaces keeps
            // to that for the Motion row.
            var face = UiKit.Node(state, row, new Vector2(1, 0.5f), new Vector2(-140, 0), new Vector2(230, 110));
            UiKit.AddImage(face, PopupArt.Button(style, 50), Color.white, sliced: true);
            UiKit.Label("Text", face, Centre, new Vector2(0, 4), new Vector2(210, 90), "", 52);
        }
        Children.Object(row, "Off")!.SetActive(false);
    }

    /// <summary>The language choice: its name on the left, the chosen language on a light plate with a down arrow.</summary>
    static void LanguageList(RectTransform func)
    {
        var rt = PopupKit.Card("Language", func, new Vector2(0, 110), new Vector2(760, 160));
        var hit = rt.GetComponent<Image>()!;
        hit.raycastTarget = true;
        var dropdown = rt.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = hit;
        dropdown.transition = Selectable.Transition.None;
        var label = PopupKit.BodyLabel("Text", rt, new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(320, 100), "", 56, TextAnchor.MiddleLeft);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 34;
        label.resizeTextMaxSize = 56;

        var plate = UiKit.Node("Value", rt, new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(360, 112));
        UiKit.AddImage(plate, UiArt.Shipped(UiArt.CommonFolder + "/PlateLight") ?? UiArt.RoundedRect(40), Color.white, sliced: true);
        // Shifted left to leave room for the arrow: the caption ends 114 right of the plate's
        // centre and the arrow's box begins at 117.
        var caption = UiKit.InkLabel("Caption", plate, Centre, new Vector2(-26, 2), new Vector2(280, 90), "", 48);
        caption.resizeTextForBestFit = true;
        caption.resizeTextMinSize = 30;
        caption.resizeTextMaxSize = 48;
        UiKit.InkLabel("Arrow", plate, new Vector2(1, 0.5f), new Vector2(-38, 0), new Vector2(50, 80), "▼", 36);
        // The dropdown writes the chosen option's text here, so the caption needs no text of its
        // own.
        dropdown.captionText = caption;

        dropdown.itemHeight = 112;
        dropdown.itemFontSize = 48;
        dropdown.listSprite = UiArt.Shipped(UiArt.CommonFolder + "/PlateLight");
        // Fully transparent rows let the list's background show through; the language in use
        // stands out by the yellow tint alone.
        dropdown.itemColor = Color.white.WithAlpha(0);
        dropdown.itemSelectedColor = UiArt.Yellow.WithAlpha(0.45f);
        dropdown.itemTextColor = UiArt.PanelInk;
    }
}

using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class GamePauseView
{
    public static readonly Vector2 PanelSize = new(860, 980);

    /// <summary>Pause dialog: a card with the two switches, then the orange Home and green Continue buttons, the player id below.</summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("GamePauseView", PanelSize);
        // The ribbon carries the pause sign instead of a word.
        var sign = PopupKit.Ribbon(bg, "Title", "Text", 600, 68).rectTransform;
        var mid = sign.anchoredPosition;
        foreach (var (bar, x) in new[] { ("Bar1", -26f), ("Bar2", 26f) })
        {
            UiKit.AddImage(UiKit.Node(bar + "Shadow", sign.parent!, new Vector2(0.5f, 0.5f), mid + new Vector2(x + 2, -4), new Vector2(30, 80)),
                UiArt.RoundedRect(10), UiArt.TextShadow, sliced: true);
            UiKit.AddImage(UiKit.Node(bar, sign.parent!, new Vector2(0.5f, 0.5f), mid + new Vector2(x, 0), new Vector2(30, 80)), UiArt.RoundedRect(10), Color.white, sliced: true);
        }
        PopupKit.CloseButton(bg);

        var info = UiKit.Node("Info", bg, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(760, 760));
        Switch(info, "Music", new Vector2(0, 250));
        Switch(info, "Sound", new Vector2(0, 60));
        var func = UiKit.Node("Func", info, new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(760, 260));
        // Home and continue carry no words of their own: a house and a play sign say it in both languages.
        var home = PopupKit.Button("Home", func, new Vector2(0.5f, 0.5f), new Vector2(-190, 0), new Vector2(340, 150), PopupArt.Style.Orange);
        UiKit.AddImage(UiKit.Node("Icon", home.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(110, 110)), PopupArt.Home, Color.white);
        var next = PopupKit.Button("Exit", func, new Vector2(0.5f, 0.5f), new Vector2(190, 0), new Vector2(340, 150), PopupArt.Style.Green);
        UiKit.AddImage(UiKit.Node("Icon", next.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(110, 110)), PopupArt.Video, Color.white);

        PopupKit.BodyLabel("UID", bg, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(780, 60), "", 36);

        root.AddComponent<GamePauseView>();
        return root;
    }

    /// <summary>A row: the label "Music"/"Sound" on a card, its switch "Toggle" (children "On" and "Off") at the right.</summary>
    static void Switch(Transform info, string name, Vector2 at)
    {
        var row = PopupKit.Card(name, info, at, new Vector2(740, 160));
        UiKit.AddImage(UiKit.Node("Icon", row, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(110, 110)),
            name == "Music" ? PopupArt.Music : PopupArt.Sound, Color.white);
        var label = PopupKit.BodyLabel(name, row, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(300, 100), "", 60, TextAnchor.MiddleLeft);
        // Inside the row's right end, whatever the label's length.
        var rt = UiKit.Node("Toggle", label.transform, new Vector2(1, 0.5f), new Vector2(115, 0), new Vector2(230, 110));
        var img = UiKit.AddImage(rt, UiArt.RoundedRect(50), Color.white.WithAlpha(0.01f), sliced: true, raycast: true);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = img;
        toggle.isOn = true;
        foreach (var (state, style) in new[] { ("On", PopupArt.Style.Green), ("Off", PopupArt.Style.Red) })
        {
            var face = UiKit.Fill(state, rt);
            UiKit.AddImage(face, PopupArt.Button(style, 50), Color.white, sliced: true);
            UiKit.Label("Text", face, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(220, 90), "", 52);
        }
        Children.Object(rt, "Off")!.SetActive(false);
    }
}

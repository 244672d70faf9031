using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class RewardView
{
    public static readonly Vector2 PanelSize = new(900, 1120);

    /// <summary>
    /// Reward dialog: title ribbon, the reward's picture in a glow with the time box under it, the
    /// description on a card and the green play-or-claim button. The backdrop closes like the cross.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("RewardView", PanelSize, 20);
        var mask = Children.Find<Transform>(root.transform, "Mask")!;
        var maskButton = mask.gameObject.AddComponent<Button>();
        maskButton.targetGraphic = mask.GetComponent<Image>();

        PopupKit.TitleRibbon(bg, "Text");
        PopupKit.CloseButton(bg);

        var glowAt = new Vector2(0, 230);
        UiKit.AddImage(UiKit.Node("Glow", bg, new Vector2(0.5f, 0.5f), glowAt, new Vector2(460, 460)), UiArt.Glow, UiArt.Yellow.WithAlpha(0.5f));
        UiKit.AddImage(UiKit.Node("Rays", bg, new Vector2(0.5f, 0.5f), glowAt, new Vector2(440, 440)),
            PopupArt.Picture("Images/UI/Common/Sunburst", () => UiArt.Glow), Color.white.WithAlpha(0.55f));
        var type = UiKit.Node("Type", bg, new Vector2(0.5f, 0.5f), glowAt, new Vector2(300, 300));
        UiKit.AddImage(type, PopupArt.Picture(ResPath.Image_Task + "/1", () => UiArt.Glow), Color.white);

        // The time box hangs under the picture: a red plate with the clock and the time left.
        var value = UiKit.Node("Value", type, new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(340, 84));
        UiKit.AddImage(value, PopupArt.Button(PopupArt.Style.Red, 40), Color.white, sliced: true);
        UiKit.AddImage(UiKit.Node("Clock", value, new Vector2(0, 0.5f), new Vector2(44, 4), new Vector2(64, 64)),
            PopupArt.Picture(UiArt.CommonFolder + "/Timer", () => UiArt.Glow), Color.white);
        UiKit.Label("Text", value, new Vector2(0.5f, 0.5f), new Vector2(30, 4), new Vector2(260, 76), "", 50);
        value.gameObject.SetActive(false);

        var card = PopupKit.Card("Card", bg, new Vector2(0, -170), new Vector2(780, 250));
        var info = PopupKit.BodyLabel("Info", bg, new Vector2(0.5f, 0.5f), card.anchoredPosition, new Vector2(720, 220), "", 48);
        info.resizeTextForBestFit = true;
        info.resizeTextMinSize = 30;
        info.resizeTextMaxSize = 48;

        var start = PopupKit.Button("Start", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(560, 170), PopupArt.Style.Green, 68);
        Children.Find<Text>(start.transform, "Text")!.text = "Play";

        root.AddComponent<RewardView>();
        return root;
    }
}

/*
 * Builds the widget tree of the win dialog in code and puts the view component on its root.
 * GameResultWinView looks these nodes up by path, such as BG/Type/Num and BG/Ad/Text, so renaming
 * or moving one here breaks the lookup there.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class GameResultWinView
{
    public static readonly Vector2 PanelSize = new(900, 1060);

    /// <summary>Win dialog: title ribbon, a big coin with the gold earned, the blue ad button and the green claim button.</summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("GameResultWinView", PanelSize);
        PopupKit.TitleRibbon(bg);
        PopupKit.CloseButton(bg);

        var type = PopupKit.Card("Type", bg, new Vector2(0, 200), new Vector2(700, 360));
        // Glow, rays and coin share nearly one centre and step down in size, 360, 320 and 190, so
        // each shows around the next.
        UiKit.AddImage(UiKit.Node("Glow", type, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(360, 360)), UiArt.Glow, UiArt.Yellow.WithAlpha(0.45f));
        UiKit.AddImage(UiKit.Node("Rays", type, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(320, 320)),
            PopupArt.Picture("Images/UI/Common/Sunburst"), Color.white.WithAlpha(0.6f));
        UiKit.AddImage(UiKit.Node("Coin", type, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(190, 190)), PopupArt.Coin, Color.white);
        // The +0 only holds the place until UpdatePanel writes the sum.
        UiKit.Label("Num", type, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(640, 120), "+0", 96, color: PopupKit.Cream ? UiArt.Orange : UiArt.Yellow);

        PopupKit.Button("Ad", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(640, 150), PopupArt.Style.Blue, 50, PopupArt.Video);
        PopupKit.Button("Gold", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -320), new Vector2(560, 160), PopupArt.Style.Green, 68);

        // Added last, when the nodes the view searches for already exist.
        root.AddComponent<GameResultWinView>();
        return root;
    }
}

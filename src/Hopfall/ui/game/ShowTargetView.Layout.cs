using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class ShowTargetView
{
    const float ItemSpacing = 220;

    /// <summary>A wide ribbon across the middle of the screen: a framed band with the targets in a row, or the victory words.</summary>
    public static GameObject BuildLayout()
    {
        // The banner never takes a touch; it only passes over the board.
        var root = UiKit.ViewRoot("ShowTargetView", PopupKit.SortingOrder - 10, takesPointer: false);
        var bg = UiKit.Node("BG", root.transform, new Vector2(0.5f, 0.5f), new Vector2(-OffScreenX, 0), new Vector2(1000, 400));
        // The purple-rimmed cream plate of the play screen's targets, when shipped.
        Func<string, Transform, Vector2, Vector2, Vector2, string, int, Text> label = (n, p, a, at, size, t, f) => UiKit.InkLabel(n, p, a, at, size, t, f);
        UiKit.AddImage(bg, UiArt.Common("PanelPurple"), Color.white, sliced: true);
        PopupKit.Ribbon(bg, "Title", "Text", 620, 60);

        var scroll = PopupKit.Card("Scroll", bg, new Vector2(0, -20), new Vector2(900, 290));
        var grid = UiKit.Fill("Grid", scroll);
        var item = UiKit.Node("Item", grid, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(200, 240));
        UiKit.AddImage(UiKit.Node("Icon", item, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(170, 170)), PopupArt.Star(PopupArt.Red), Color.white);
        label("Num", item, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(200, 80), "0", 64);

        var info = label("Info", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(900, 220), "", 110);
        info.gameObject.SetActive(false);

        root.AddComponent<ShowTargetView>();
        return root;
    }
}

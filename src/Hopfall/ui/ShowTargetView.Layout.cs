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
        UiKit.AddImage(bg, UiArt.RoundedRect(64), UiArt.Frame, sliced: true);
        UiKit.AddImage(UiKit.Node("Band", bg, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(976, 376)), PopupArt.Panel, Color.white, sliced: true);
        var ribbon = UiKit.Node("Ribbon", bg, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(620, 20));
        UiKit.AddImage(ribbon, UiArt.RoundedRect(10), UiArt.Orange, sliced: true);

        var scroll = PopupKit.Card("Scroll", bg, new Vector2(0, 10), new Vector2(900, 300));
        var grid = UiKit.Fill("Grid", scroll);
        var item = UiKit.Node("Item", grid, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(200, 240));
        UiKit.AddImage(UiKit.Node("Icon", item, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(170, 170)), PopupArt.Star(PopupArt.Red), Color.white);
        UiKit.Label("Num", item, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(200, 80), "0", 64);

        var info = UiKit.Label("Info", bg, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(940, 220), "", 110);
        info.gameObject.SetActive(false);

        root.AddComponent<ShowTargetView>();
        return root;
    }
}

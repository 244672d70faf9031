using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class ToDebugView
{
    /// <summary>A note: a dark rounded plate across the middle of the screen with white text on it.</summary>
    public static GameObject BuildLayout()
    {
        // Notes must never catch a touch meant for the game.
        var root = UiKit.ViewRoot("ToDebugView", ToDebugManager.BaseOrder, takesPointer: false);
        var bg = UiKit.Node("BG", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 150));
        UiKit.AddImage(bg, UiArt.RoundedRect(40), UiArt.Ink.WithAlpha(0.86f), sliced: true);
        var edge = UiKit.Node("Edge", bg, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(760, 8));
        UiKit.AddImage(edge, UiArt.RoundedRect(4), UiArt.Orange, sliced: true);
        var info = UiKit.Node("Info", bg, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(820, 120));
        var text = info.gameObject.AddComponent<Text>();
        text.fontSize = 44;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = UiArt.TextWhite;
        text.supportRichText = true;
        text.raycastTarget = false;
        var note = root.AddComponent<ToDebugView>();
        note.text_Info = text;
        note.rect_Info = bg;
        root.SetActive(false);
        return root;
    }
}

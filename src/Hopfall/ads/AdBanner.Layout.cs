/*
 * Builds the house banner's object tree and positions its strip on the screen. Build creates the
 * strip at the bottom edge, and Place moves it to the top or bottom for a given BannerPosition.
 * Both derive the offset from EdgeGap and StripSize, so the constants must serve either edge.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class AdBanner
{
    /// <summary>Over the screen it stands on, under every pop-up dialog.</summary>
    public const int SortingOrder = PopupKit.SortingOrder / 2;
    public static readonly Vector2 StripSize = new(1000, 150);
    /// <summary>Gap between the banner and the screen edge it stands at.</summary>
    public const float EdgeGap = 20;

    /// <summary>The banner picture with the title, the tagline and a play pill on its right half; nothing takes touches.</summary>
    static GameObject Build()
    {
        var root = UiKit.ViewRoot(ObjectName, SortingOrder, takesPointer: false);
        // The centre sits at 20 + 150 / 2 = 95 above the bottom edge, which leaves the gap of 20
        // below the strip.
        var strip = UiKit.Node("Strip", root.transform, new Vector2(0.5f, 0), new Vector2(0, EdgeGap + StripSize.Y / 2), StripSize);
        UiKit.AddImage(strip, UiArt.Shipped("Images/Ads/Banner") ?? UiArt.RoundedRect(30), Color.white, sliced: false);
        var centre = new Vector2(0.5f, 0.5f);
        UiKit.Label("Title", strip, centre, new Vector2(90, 28), new Vector2(380, 70), "", 52, TextAnchor.MiddleLeft, null, 3f);
        var tagline = UiKit.Label("Tagline", strip, centre, new Vector2(90, -30), new Vector2(380, 50), "", 32, TextAnchor.MiddleLeft, UiArt.Yellow, 2f);
        // Longer text shrinks from 32 down to 20 to stay inside its box.
        tagline.resizeTextForBestFit = true;
        tagline.resizeTextMinSize = 20;
        tagline.resizeTextMaxSize = 32;
        // Measured from the strip's centre, the pill spans 300 to 470, clear of the title, which
        // ends at 280, and inside the half width of 500.
        var play = UiKit.Node("Play", strip, centre, new Vector2(385, -18), new Vector2(170, 74));
        UiKit.AddImage(play, PopupArt.Button(PopupArt.Style.Green, 30), Color.white, sliced: true);
        var word = UiKit.Label("Text", play, centre, new Vector2(0, 4), new Vector2(150, 60), "", 32, shadowOffset: 2f);
        word.resizeTextForBestFit = true;
        word.resizeTextMinSize = 20;
        word.resizeTextMaxSize = 32;
        // Must follow the creation of all graphics, because it reaches only those that already
        // exist.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        root.AddComponent<AdBanner>();
        return root;
    }

    static void Place(RectTransform strip, BannerPosition position)
    {
        // At the top the anchor is 1 and the offset -95; at the bottom they are 0 and 95. Any
        // position but TopCenter lands at the bottom.
        var top = position == BannerPosition.TopCenter;
        strip.anchorMin = strip.anchorMax = new Vector2(0.5f, top ? 1 : 0);
        strip.anchoredPosition = new Vector2(0, top ? -EdgeGap - StripSize.Y / 2 : EdgeGap + StripSize.Y / 2);
    }
}

using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class ShowItemInfoView
{
    public static readonly Vector2 PanelSize = new(900, 600);
    const float PanelY = 40;
    public const float ItemSpacing = 250;

    /// <summary>Text id of the hint under the panel.</summary>
    public const int TapToCollectTextId = 600;

    /// <summary>
    /// The claim: a sunburst behind a panel of the items the reward gives (picture and amount), the
    /// reward's title on a ribbon above it and a hint below. The whole screen is the one button.
    /// </summary>
    public static GameObject BuildLayout()
    {
        // Over the reward view it was opened from.
        var root = UiKit.ViewRoot("ShowItemInfoView", PopupKit.SortingOrder + 10);
        var mask = UiKit.Fill("Mask", root.transform);
        var maskImage = UiKit.AddImage(mask, null, UiArt.Ink.WithAlpha(0.88f), raycast: true);
        var button = mask.gameObject.AddComponent<Button>();
        button.targetGraphic = maskImage;

        UiKit.AddImage(UiKit.Node("Rays", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, PanelY), new Vector2(1300, 1300)),
            PopupArt.Picture(UiArt.CommonFolder + "/Sunburst", () => UiArt.Glow), Color.white.WithAlpha(0.5f));

        // The panel lets touches through to the backdrop: a tap anywhere collects.
        var bg = UiKit.Node("BG", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, PanelY), PanelSize);
        if (UiArt.Shipped(UiArt.CommonFolder + "/Panel") is { } panel) UiKit.AddImage(bg, panel, Color.white, sliced: true);
        else UiKit.AddImage(bg, PopupArt.Panel, Color.white, sliced: true);
        var ribbon = PopupKit.Ribbon(bg, "Ribbon", "Text", 720, 68);
        ribbon.gameObject.SetActive(false);
        Children.Object(ribbon.transform.parent!, "TextShadow")?.SetActive(false);

        var grid = UiKit.Node("Grid", bg, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(PanelSize.X - 80, 360));
        var item = UiKit.Node("Item", grid, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(200, 200));
        UiKit.AddImage(item, PopupArt.Picture(ResPath.Image_RewardClaim + "/1", () => UiArt.Glow), Color.white);
        PopupKit.BodyLabel("Num", item, new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(240, 80), "", 60);

        // The title stands where the ribbon's band is, as the root's own child "Title".
        var ribbonRt = (RectTransform)ribbon.transform.parent!;
        var titleAt = new Vector2(0, PanelY + PanelSize.Y / 2) + ribbonRt.anchoredPosition + ribbon.rectTransform.anchoredPosition;
        var title = UiKit.Label("Title", root.transform, new Vector2(0.5f, 0.5f), titleAt, ribbon.rectTransform.sizeDelta, "", 68);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 34;
        title.resizeTextMaxSize = 68;

        // Just under the card, clear of the play button's label that shows dimmed behind the dialog.
        UiKit.Label("Hint", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, PanelY - PanelSize.Y / 2 - 70), new Vector2(900, 80), "", 48,
            color: UiArt.Yellow);

        root.AddComponent<ShowItemInfoView>();
        return root;
    }
}

using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class BuySkillView
{
    /// <summary>Over the level-start dialog it is opened from.</summary>
    public const int SortingOrder = PopupKit.SortingOrder + 10;
    public static readonly Vector2 PanelSize = new(820, 940);

    /// <summary>
    /// The skill purchase: the skill's name on the ribbon, its picture on a card with the bundle
    /// size, then the gold price and the free-for-an-ad button with the allowance left today.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var (root, bg) = PopupKit.Dialog("BuySkillView", PanelSize, 20, SortingOrder);
        var mask = Children.Object(root.transform, "Mask")!;
        mask.AddComponent<Button>().targetGraphic = mask.GetComponent<Image>();
        PopupKit.TitleRibbon(bg, "Text", 640);
        PopupKit.CloseButton(bg);

        var centre = new Vector2(0.5f, 0.5f);
        PopupKit.Card("Card", bg, new Vector2(0, 170), new Vector2(420, 380));
        var icon = UiKit.Node("Icon", bg, centre, new Vector2(0, 190), new Vector2(280, 280));
        UiKit.AddImage(icon, PopupArt.Skill(3), Color.white);
        var count = UiKit.Node("Count", icon, new Vector2(1, 0), new Vector2(-10, 10), new Vector2(150, 80));
        UiKit.AddImage(count, UiArt.Shipped(UiArt.CommonFolder + "/Plate") ?? UiArt.RoundedRect(40), Color.white, sliced: true);
        UiKit.Label("Text", icon, new Vector2(1, 0), new Vector2(-10, 14), new Vector2(150, 70), "", 52);

        var gold = PopupKit.Button("Gold", bg, centre, new Vector2(0, -130), new Vector2(520, 150), PopupArt.Style.Orange, 64, PopupArt.Coin, "Price");
        Children.Find<Text>(gold.transform, "Price")!.text = "x0";

        var ad = PopupKit.Button("Ad", bg, centre, new Vector2(0, -320), new Vector2(520, 150), PopupArt.Style.Green, 48,
            UiArt.Common("Ad", () => PopupArt.Video), "Info");
        var info = Children.Find<Text>(ad.transform, "Info")!;
        info.resizeTextForBestFit = true;
        info.resizeTextMinSize = 28;
        info.resizeTextMaxSize = 48;
        // Kept for the layout's path; the bundle is the same as for gold, so it stays empty.
        UiKit.Label("Price", ad.transform, new Vector2(1, 1), new Vector2(-40, -20), new Vector2(80, 40), "", 30);

        root.AddComponent<BuySkillView>();
        return root;
    }
}

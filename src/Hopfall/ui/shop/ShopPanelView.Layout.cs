/*
 * Builds the shop screen's node tree in code, with positions worked out for a 1080 by 1920 canvas.
 * BuildLayout stacks the scenery, the top bar, the shop area and last the result message, then
 * adds the ShopPanelView component to the root. The grid gets just one pack row and one gold tile
 * as templates; PlacePack and PlaceGold work out where a row or tile of a given index stands.
 * Those two share the size constants with the templates, so a changed size moves the whole grid.
 * Node names serve as lookup paths and some repeat at different depths, so a path has to name the
 * parent as well.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class ShopPanelView
{
    /// <summary>Above the pop-up dialogs: the out-of-laps dialog opens the shop over itself.</summary>
    public const int SortingOrder = 150;
    public const int TitleTextId = 620;

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Half the height is the first row's offset from the grid's top: PlacePack puts index 0 at -86
    /// and index 4 at -86 - 4 * 186 = -830.
    /// </summary>
    static readonly Vector2 PackSize = new(980, 172);
    /// <summary>
    /// Five tiles with gaps of 12 take 5 * 186 + 4 * 12 = 978 of the grid's 1000 width. PlaceGold
    /// centres them on index 2, so the tile centres run from -396 to 396.
    /// </summary>
    static readonly Vector2 GoldSize = new(186, 262);
    /// <summary>
    /// Has to hold five pack rows and the gold row: the gold tiles end 1198 below the grid's top,
    /// and the grid is 1300 - 60 = 1240 tall.
    /// </summary>
    const float PanelHeight = 1300;
    /// <summary>
    /// A row's height of 172 plus a gap of 14. PlaceGold counts five of these steps before the gold
    /// row, so a sixth pack would land on the gold tiles.
    /// </summary>
    const float PackStep = 186;

    /// <summary>
    /// The shop over the sky: the home screen's top bar with Home in place of the settings, a ribbon
    /// title, the energy refill card, and a cream panel with the packs in a column and the gold packs
    /// in a row under them. The result message stands over all of it.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var root = UiKit.ViewRoot("ShopPanelView", SortingOrder);
        Scenery.Build(root.transform);
        BuildTop(root.transform);

        // Anchored at the bottom left and placed by its centre, so it covers 0 to 1720 in height
        // and leaves the strip above to the top bar.
        var shop = UiKit.Node("Shop", root.transform, Vector2.Zero, new Vector2(540, 860), new Vector2(1080, 1720));
        // The ribbon is moved through its label's parent; moving the label itself would slide the
        // text off the ribbon.
        var title = PopupKit.Ribbon(shop, "Title", "Text", 640, 72);
        ((RectTransform)title.transform.parent!).anchoredPosition = new Vector2(0, -20);

        BuildEnergyItem(shop);

        // Half the height plus 30 puts the panel's lower edge 30 above the bottom of the shop
        // area, whatever PanelHeight is.
        var bg = UiKit.Node("BG", shop, new Vector2(0.5f, 0), new Vector2(0, 30 + PanelHeight / 2), new Vector2(1040, PanelHeight));
        UiKit.AddImage(bg, UiArt.Shipped(UiArt.CommonFolder + "/Panel") ?? PopupArt.Panel, Color.white, sliced: true, raycast: true);
        // Leaves a margin of 30 at the top and bottom of the panel: the centre lies 1240 / 2 + 30
        // = 650 below the panel's top.
        var grid = UiKit.Node("Grid", bg, new Vector2(0.5f, 1), new Vector2(0, -(PanelHeight - 60) / 2 - 30), new Vector2(1000, PanelHeight - 60));
        BuildPackTemplate(grid);
        BuildGoldTemplate(grid);

        // Built after the shop so that it is drawn over it; as an earlier sibling it would lie
        // underneath.
        BuildResult(root.transform);
        // Added last, when the nodes the view needs are all in place.
        root.AddComponent<ShopPanelView>();
        return root;
    }

    /// <summary>Gold and energy as on the home screen; Home where the settings are there.</summary>
    static void BuildTop(Transform root)
    {
        var top = UiKit.Fill("Top", root);
        // The bar is decoration only: without the shipped picture it is left out, and the plates
        // and the button stand directly on the sky.
        if (UiArt.Shipped(GamePanelArt.GameFolder + "/TopBar") is { } topBar)
            UiKit.AddImage(UiKit.Node("Bar", top, Vector2.Zero, new Vector2(540, 1815), new Vector2(1080, 210)), topBar, Color.white);
        var gold = MainPanelView.Plate("Gold", top, new Vector2(240, 1822));
        MainPanelView.Icon("Icon", gold, new Vector2(-150, 0), 124, PopupArt.Coin);
        UiKit.Label("Num", gold, Centre, new Vector2(20, 2), new Vector2(220, 90), "0", 56);

        var energy = MainPanelView.Plate("Energy", top, new Vector2(672, 1822));
        MainPanelView.Icon("Icon", energy, new Vector2(-150, 0), 120, UiArt.Common("Energy", () => MainPanelArt.Bolt));
        // Unlike gold, where "Num" is the label itself, energy has its label one level down at
        // "Num/Text". It sits 14 above the plate's centre to leave room for the time line below.
        var num = UiKit.Node("Num", energy, Centre, new Vector2(4, 14), new Vector2(200, 64));
        UiKit.Label("Text", num, Centre, Vector2.Zero, new Vector2(200, 64), "0", 52);
        UiKit.Label("Time", energy, Centre, new Vector2(4, -30), new Vector2(220, 42), "", 34, TextAnchor.MiddleCenter, UiArt.Yellow, 2f);
        MainPanelView.RoundButton("Add", energy, Centre, new Vector2(152, 0), 88, UiArt.Common("Plus", () => MainPanelArt.AddButton));

        // Without the badge picture a plain orange face stands in, and the block below then puts
        // the house icon on it; the badge is used as it comes.
        var home = MainPanelView.RoundButton("Home", top, Vector2.Zero, new Vector2(976, 1822), 124, PopupArt.HomeBadge ?? PopupArt.Button(PopupArt.Style.Orange, 60));
        if (PopupArt.HomeBadge == null)
            UiKit.AddImage(UiKit.Node("Icon", home.transform, Centre, Vector2.Zero, new Vector2(80, 80)), PopupArt.Home, Color.white);
    }

    /// <summary>The refill card: bolt, name and count, then gold and ad buttons.</summary>
    static void BuildEnergyItem(RectTransform shop)
    {
        var item = UiKit.Node("EnergyItem", shop, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(1000, 230));
        UiKit.AddImage(item, UiArt.Shipped(UiArt.CommonFolder + "/PanelPurple") ?? PopupArt.Panel, Color.white, sliced: true, raycast: true);
        MainPanelView.Icon("Icon", item, new Vector2(-400, 6), 130, UiArt.Common("Energy", () => MainPanelArt.Bolt));
        PopupKit.BodyLabel("Text", item, Centre, new Vector2(-215, 40), new Vector2(240, 70), "", 54, TextAnchor.MiddleLeft);
        // The ad button has a child named "Info" too, so the two are told apart only by path:
        // "EnergyItem/Info" and "EnergyItem/AdBuy/Info".
        PopupKit.BodyLabel("Info", item, Centre, new Vector2(-215, -34), new Vector2(260, 56), "", 38, TextAnchor.MiddleLeft);

        var gold = PopupKit.Button("GoldBuy", item, Centre, new Vector2(120, 32), new Vector2(230, 110), PopupArt.Style.Orange, 48, PopupArt.Coin, "Price");
        Fit(Children.Find<Text>(gold.transform, "Price")!, 30);
        var ad = PopupKit.Button("AdBuy", item, Centre, new Vector2(362, 32), new Vector2(230, 110), PopupArt.Style.Blue, 48,
            UiArt.Common("Ad", () => PopupArt.Video), "Price");
        Fit(Children.Find<Text>(ad.transform, "Price")!, 30);
        // Anchored to the button's lower edge and centred 26 below it, so the 40 tall line hangs
        // just under the button while staying its child.
        var info = PopupKit.BodyLabel("Info", ad.transform, new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(260, 40), "", 30);
        Fit(info, 20);
    }

    /// <summary>A pack row: picture, name, gold and the three skills, the price button, and the tag on its corner.</summary>
    static void BuildPackTemplate(RectTransform grid)
    {
        // Stands where PlacePack puts index 0, at the top of the grid.
        var item = UiKit.Node("PackageItem", grid, new Vector2(0.5f, 1), new Vector2(0, -PackSize.Y / 2), PackSize);
        UiKit.AddImage(item, UiArt.Shipped(UiArt.CommonFolder + "/PlateLight") ?? UiArt.RoundedRect(36), Color.white, sliced: true);
        UiKit.AddImage(UiKit.Node("Image", item, new Vector2(0, 0.5f), new Vector2(95, 0), new Vector2(150, 150)), PopupArt.Coin, Color.white);

        var name = UiKit.Node("Name", item, new Vector2(0, 0.5f), new Vector2(430, 40), new Vector2(460, 70));
        Fit(UiKit.InkLabel("Name", name, Centre, Vector2.Zero, new Vector2(460, 70), "", 48, TextAnchor.MiddleLeft), 30);

        var info = UiKit.Node("Info", item, new Vector2(0, 0.5f), new Vector2(430, -38), new Vector2(460, 70));
        // The order sets the places from left to right, and the names become the child nodes'
        // names, so the pictures and the paths have to be changed together.
        var pieces = new (string name, Sprite icon)[] { ("Gold", PopupArt.Coin), ("Skill3", SkillPicture(3)), ("Skill4", SkillPicture(4)), ("Skill5", SkillPicture(5)) };
        for (var i = 0; i < pieces.Length; i++)
        {
            // Gold comes first and wider, as its amount gets 96 of text width against 56 for a
            // skill. The centres are 70, 253, 356 and 459, so the last piece ends at 509. That is
            // past the Info node's 460 but, counted from the row's left edge, at 709, short of the
            // Buy button at 730.
            var piece = UiKit.Node(pieces[i].name, info, new Vector2(0, 0.5f), new Vector2(i == 0 ? 70 : 150 + i * 103, 0), new Vector2(i == 0 ? 140 : 100, 70));
            UiKit.AddImage(UiKit.Node("Icon", piece, new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(56, 56)), pieces[i].icon, Color.white);
            Fit(UiKit.InkLabel("Text", piece, new Vector2(0, 0.5f), new Vector2(i == 0 ? 98 : 76, 0), new Vector2(i == 0 ? 96 : 56, 60), "", 34, TextAnchor.MiddleLeft), 22);
        }

        var buy = PopupKit.Button("Buy", item, new Vector2(1, 0.5f), new Vector2(-135, 0), new Vector2(230, 116), PopupArt.Style.Green, 46, textName: "Price");
        Fit(Children.Find<Text>(buy.transform, "Price")!, 28);

        // Centred 6 below the row's top edge and 60 tall, so 24 of it rises above the row, more
        // than the gap of 14 between rows.
        var tag = UiKit.Node("Tag", item, new Vector2(0, 1), new Vector2(92, -6), new Vector2(180, 60));
        UiKit.AddImage(tag, UiArt.Common("Tag", () => PopupArt.Button(PopupArt.Style.Red, 28)), Color.white);
        Fit(UiKit.Label("Tag", tag, Centre, new Vector2(0, 3), new Vector2(160, 48), "", 30, shadowOffset: 2f), 18);
    }

    /// <summary>A gold pack tile: picture, the amount and the price button.</summary>
    static void BuildGoldTemplate(RectTransform grid)
    {
        // Starts at the top centre of the grid, on the same ground as the pack template; PlaceGold
        // gives a tile its place under the packs.
        var item = UiKit.Node("GoldItem", grid, new Vector2(0.5f, 1), new Vector2(0, -GoldSize.Y / 2), GoldSize);
        UiKit.AddImage(item, UiArt.Shipped(UiArt.CommonFolder + "/PlateLight") ?? UiArt.RoundedRect(36), Color.white, sliced: true);
        UiKit.AddImage(UiKit.Node("Image", item, new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(120, 120)), PopupArt.Coin, Color.white);
        Fit(UiKit.InkLabel("Num", item, Centre, new Vector2(0, -14), new Vector2(176, 50), "", 36), 22);
        var buy = PopupKit.Button("Buy", item, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(172, 90), PopupArt.Style.Green, 34, textName: "Price");
        Fit(Children.Find<Text>(buy.transform, "Price")!, 22);
    }

    /// <summary>
    /// Falls back to the picture drawn in code when the resource has none, so the pack row gets an
    /// icon either way.
    /// </summary>
    static Sprite SkillPicture(int skill) => ResManager.Instance.LoadSprite(ResPath.Image_Skill, skill, true) ?? PopupArt.Skill(skill);

    /// <summary>Where the n-th pack row stands in the grid.</summary>
    static void PlacePack(RectTransform item, int index) => item.anchoredPosition = new Vector2(0, -PackSize.Y / 2 - index * PackStep);

    /// <summary>Where the n-th gold tile stands: a row of five under the packs.</summary>
    static void PlaceGold(RectTransform item, int index) =>
        item.anchoredPosition = new Vector2((index - 2) * (GoldSize.X + 12), -5 * PackStep - GoldSize.Y / 2 - 6);

    /// <summary>The result message: a dimmed screen and a small dialog with a tick or a cross.</summary>
    static void BuildResult(Transform root)
    {
        var result = UiKit.Fill("Result", root);
        // No sprite, just a dark tint at 72 percent. It takes the pointer over the whole screen,
        // so the shop underneath can't be pressed while the message is up.
        UiKit.AddImage(result, null, UiArt.Ink.WithAlpha(0.72f), raycast: true);
        var bg = UiKit.Node("BG", result, Centre, new Vector2(0, 40), new Vector2(820, 760));
        UiKit.AddImage(bg, UiArt.Shipped(UiArt.CommonFolder + "/Panel") ?? PopupArt.Panel, Color.white, sliced: true, raycast: true);
        PopupKit.TitleRibbon(bg, "Text", 640);
        PopupKit.CloseButton(bg);
        var info = UiKit.Node("Info", bg, Centre, new Vector2(0, 40), new Vector2(720, 460));
        // Tick and cross share one position and both start active, so one has to be hidden
        // whenever the message is shown.
        var yes = UiKit.Node("Yes", info, Centre, new Vector2(0, 90), new Vector2(220, 220));
        UiKit.AddImage(yes, UiArt.Common("Check", () => PopupArt.Check), Color.white);
        var no = UiKit.Node("No", info, Centre, new Vector2(0, 90), new Vector2(220, 220));
        UiKit.AddImage(no, PopupArt.Close, Color.white);
        var text = PopupKit.BodyLabel("Text", info, Centre, new Vector2(0, -110), new Vector2(700, 150), "", 44);
        // A long message breaks into lines within the 700 width instead of running out over the
        // dialog's edges.
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var ok = PopupKit.Button("OK", bg, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(420, 140), PopupArt.Style.Green, 60);
        Fit(Children.Find<Text>(ok.transform, "Text")!, 32);
        // Built hidden, so the shop opens without the message.
        result.gameObject.SetActive(false);
    }

    /// <summary>
    /// Lets a text shrink to fit its box, down to the given size, and hands the same text back so
    /// that a call can wrap the creation.
    /// </summary>
    static Text Fit(Text text, int min)
    {
        text.resizeTextForBestFit = true;
        // The size the label was created with becomes the upper limit, so the font size has to be
        // set before this call: a label of 48 with a minimum of 30 may take any size from 30 to
        // 48.
        text.resizeTextMaxSize = text.fontSize;
        text.resizeTextMinSize = min;
        return text;
    }
}

using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class MainPanelView
{
    /// <summary>Play button size in reference pixels.</summary>
    public static readonly Vector2 PlaySize = new(680, 220);

    /// <summary>
    /// The home screen: the sky with the title and the hero, the top bar (coins, energy with its
    /// countdown, settings), reward bubbles down both sides, the big play button near the bottom,
    /// and the quit question above everything.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var root = UiKit.ViewRoot("MainPanelView", 0);
        Scenery.Build(root.transform);
        Scenery.Title(root.transform, new Vector2(540, 1130), 0.7f);
        Scenery.Hero(root.transform, new Vector2(540, 790), 420);

        var top = UiKit.Fill("Top", root.transform);
        // The play screen's top bar, so both screens wear the same crown.
        UiKit.AddImage(UiKit.Node("Bar", top, Vector2.Zero, new Vector2(540, 1815), new Vector2(1080, 210)), GamePanelArt.Game("TopBar"), Color.white);

        var gold = Plate("Gold", top, new Vector2(240, 1822));
        Icon("Icon", gold, new Vector2(-150, 0), 124, MainPanelArt.Coin);
        UiKit.Label("Num", gold, Centre, new Vector2(4, 2), new Vector2(200, 90), "0", 56);
        RoundButton("Add", gold, Centre, new Vector2(152, 0), 88, MainPanelArt.AddButton);

        var energy = Plate("Energy", top, new Vector2(672, 1822));
        Icon("Icon", energy, new Vector2(-150, 0), 120, MainPanelArt.Bolt);
        var num = UiKit.Node("Num", energy, Centre, new Vector2(4, 14), new Vector2(200, 64));
        UiKit.Label("Text", num, Centre, Vector2.Zero, new Vector2(200, 64), "0", 52);
        UiKit.Label("Time", energy, Centre, new Vector2(4, -30), new Vector2(220, 42), "", 34, TextAnchor.MiddleCenter, UiArt.Yellow, 2f);
        RoundButton("Add", energy, Centre, new Vector2(152, 0), 88, MainPanelArt.AddButton);

        RoundButton("Setting", top, Vector2.Zero, new Vector2(976, 1822), 124, MainPanelArt.GearButton);

        // Left: the long-term rewards with their progress bars.
        BarReward("LevelReward", top, new Vector2(120, 1590), MainPanelArt.Gift);
        BarReward("VictoryReward", top, new Vector2(120, 1370), MainPanelArt.Trophy);

        // Right: shop, the time-limited task and the daily activity.
        RoundButton("Shop", top, Vector2.Zero, new Vector2(960, 1600), 160, MainPanelArt.ShopButton);
        var time = Bubble("TimeReward", top, new Vector2(960, 1370));
        TimeBox(time);
        Icon("Image", time, new Vector2(0, 12), 128, MainPanelArt.Clock);
        var timeStar = Icon("Star", time, new Vector2(0, 12), 128, MainPanelArt.StarBadge);
        UiKit.Label("Text", timeStar, Centre, new Vector2(0, -4), new Vector2(110, 60), "0", 40, TextAnchor.MiddleCenter, null, 3f);
        timeStar.gameObject.SetActive(false);

        var activity = Bubble("ActivityReward", top, new Vector2(960, 1150));
        TimeBox(activity);
        Icon("Image", activity, new Vector2(0, 12), 128, MainPanelArt.Calendar);
        var activityStar = Icon("Star", activity, new Vector2(0, 12), 128, MainPanelArt.StarBadge);
        var badge = UiKit.Node("Star", activityStar, Centre, new Vector2(40, -40), new Vector2(70, 46));
        UiKit.AddImage(badge, UiArt.RoundedRect(23), MainPanelArt.Red, sliced: true);
        UiKit.Label("Text", badge, Centre, Vector2.Zero, new Vector2(70, 46), "0", 30, TextAnchor.MiddleCenter, null, 2f);
        activityStar.gameObject.SetActive(false);

        PlayButton(root.transform);
        TestControls(root.transform);
        ExitPanel(root.transform);

        root.AddComponent<MainPanelView>();
        return root;
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A dark rounded plate of the top bar.</summary>
    internal static RectTransform Plate(string name, Transform parent, Vector2 at)
    {
        var plate = UiKit.Node(name, parent, Vector2.Zero, at, new Vector2(360, 104));
        UiKit.AddImage(plate, UiArt.Common("Plate"), Color.white, sliced: true);
        return plate;
    }

    internal static RectTransform Icon(string name, Transform parent, Vector2 at, float size, Sprite sprite)
    {
        var icon = UiKit.Node(name, parent, Centre, at, new Vector2(size, size));
        UiKit.AddImage(icon, sprite, Color.white);
        return icon;
    }

    internal static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 at, float size, Sprite sprite)
    {
        var rt = UiKit.Node(name, parent, anchor, at, new Vector2(size, size));
        return MakeButton(rt, sprite, Color.white, sliced: false);
    }

    static Button MakeButton(RectTransform rt, Sprite sprite, Color color, bool sliced)
    {
        var image = UiKit.AddImage(rt, sprite, color, sliced, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    /// <summary>A reward bubble: the round plate the button shows, icons go on top.</summary>
    static RectTransform Bubble(string name, Transform parent, Vector2 at)
    {
        var rt = UiKit.Node(name, parent, Vector2.Zero, at, new Vector2(180, 180));
        MakeButton(rt, MainPanelArt.Bubble, Color.white, sliced: false);
        return rt;
    }

    /// <summary>A reward with a progress bar under its icon ("Value/Image" fills, "Value/Text" counts).</summary>
    static void BarReward(string name, Transform parent, Vector2 at, Sprite icon)
    {
        var rt = Bubble(name, parent, at);
        Icon("Image", rt, new Vector2(0, 12), 128, icon);
        var value = UiKit.Node("Value", rt, Centre, new Vector2(0, -86), new Vector2(184, 46));
        UiKit.AddImage(value, UiArt.RoundedRect(23), UiArt.Track, sliced: true);
        var fill = UiKit.AddImage(UiKit.Node("Image", value, Centre, Vector2.Zero, new Vector2(174, 36)), UiArt.BarFill(174, 36), Color.white);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        UiKit.Label("Text", value, Centre, new Vector2(0, 1), new Vector2(184, 46), "", 32, TextAnchor.MiddleCenter, null, 3f);
    }

    /// <summary>The time box under a timed reward ("Value" with its "Value/Text").</summary>
    static void TimeBox(RectTransform reward)
    {
        var value = UiKit.Node("Value", reward, Centre, new Vector2(0, -86), new Vector2(196, 46));
        UiKit.AddImage(value, UiArt.RoundedRect(23), UiArt.Track.WithAlpha(0.9f), sliced: true);
        UiKit.Label("Text", value, Centre, new Vector2(0, 1), new Vector2(190, 46), "", 26, TextAnchor.MiddleCenter, UiArt.Yellow, 2f);
    }

    static void PlayButton(Transform parent)
    {
        var shadow = UiKit.Node("LevelShadow", parent, Vector2.Zero, new Vector2(540, 406), PlaySize + new Vector2(16, 10));
        UiKit.AddImage(shadow, UiArt.SoftRect(70, 12), UiArt.Ink.WithAlpha(0.45f), sliced: true);

        var play = UiKit.Node("Level", parent, Vector2.Zero, new Vector2(540, 420), PlaySize);
        var button = MakeButton(play, UiArt.Common("Button_Orange"), Color.white, sliced: true);
        var colors = button.colors;
        colors.pressedColor = new Color(0.88f, 0.82f, 0.78f, 1f);
        button.colors = colors;
        // The glossy picture carries its own shine and lip; the words sit on its face, above the lip.
        const float faceY = 8f;
        Icon("Play", play, new Vector2(-230, faceY), 104, MainPanelArt.PlayArrow);
        var label = UiKit.Label("Level", play, Centre, new Vector2(44, faceY), new Vector2(470, 160), "", 96, TextAnchor.MiddleCenter, null, 6f);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 48;
        label.resizeTextMaxSize = 96;
    }

    /// <summary>Level jump controls for testing; the panel keeps them hidden.</summary>
    static void TestControls(Transform parent)
    {
        var input = UiKit.Node("TextInput", parent, Vector2.Zero, new Vector2(300, 160), new Vector2(360, 80));
        UiKit.AddImage(input, UiArt.RoundedRect(20), Color.white, sliced: true, raycast: true);
        var text = UiKit.Fill("Text", input).gameObject.AddComponent<Text>();
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleCenter;
        input.gameObject.AddComponent<InputField>().textComponent = text;

        var test = UiKit.Node("TestLevel", parent, Vector2.Zero, new Vector2(620, 160), new Vector2(200, 80));
        MakeButton(test, UiArt.RoundedRect(20), MainPanelArt.Blue, sliced: true);
        UiKit.Label("Text", test, Centre, Vector2.Zero, new Vector2(200, 80), "Go", 40);
    }

    /// <summary>
    /// The quit question: a dimmed screen, a panel with the question on its ribbon and the door,
    /// "Quit" to leave and "Keep Playing" to stay (their words are set when it opens).
    /// </summary>
    static void ExitPanel(Transform parent)
    {
        var panel = UiKit.Fill("ExitPanel", parent);
        // Takes every touch, so nothing underneath reacts while the question is open.
        UiKit.AddImage(panel, null, UiArt.Ink.WithAlpha(0.72f), raycast: true);

        var card = UiKit.Node("Card", panel, Vector2.Zero, new Vector2(540, 1010), ExitCardSize);
        UiKit.AddImage(card, PopupArt.Panel, Color.white, sliced: true);
        PopupKit.Ribbon(card, "Header", "Text", 720, 64);
        Icon("Icon", card, new Vector2(0, 60), 230, MainPanelArt.Door);

        ExitButton("Cancel", panel, new Vector2(355, 810), PopupArt.Style.Green);
        ExitButton("OK", panel, new Vector2(725, 810), PopupArt.Style.Red);
        panel.gameObject.SetActive(false);
    }

    public static readonly Vector2 ExitCardSize = new(840, 660);

    static void ExitButton(string name, Transform parent, Vector2 at, PopupArt.Style style)
    {
        var button = PopupKit.Button(name, parent, Vector2.Zero, at, new Vector2(340, 140), style, 60);
        var text = Children.Find<Text>(button.transform, "Text")!;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 36;
        text.resizeTextMaxSize = 60;
    }
}

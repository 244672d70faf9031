using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Pictures of the pop-up dialogs, all shipped. Buttons and toggles carry their colours in the
/// picture itself: greying a control repaints every image under it with one tint, so a tinted white
/// sprite would lose its colour when it is enabled again.
/// </summary>
public static class PopupArt
{
    public static readonly Color Green = Color.Hex("#3DCB5B");
    public static readonly Color Blue = Color.Hex("#3FA7FF");
    public static readonly Color Red = Color.Hex("#FF4D5E");
    public static readonly Color Purple = Color.Hex("#9B5CFF");
    public static readonly Color PanelTop = Color.Hex("#3C8CE7");
    public static readonly Color PanelBottom = Color.Hex("#22B4C8");

    public enum Style { Green, Orange, Blue, Red, Card }

    /// <summary>The glossy button of a style (nine-sliced); the corner radius is the picture's own.</summary>
    public static Sprite Button(Style style, int radius = 40) => UiArt.Common("Button_" + ShippedColour(style));

    /// <summary>The glossy button of a style (kept for callers that asked for the drawn one by name).</summary>
    public static Sprite DrawnButton(Style style, int radius = 40) => Button(style, radius);

    static string ShippedColour(Style style) => style switch
    {
        Style.Green => "Green",
        Style.Orange => "Orange",
        Style.Red => "Red",
        _ => "Blue",
    };

    /// <summary>The dialog panel (nine-sliced).</summary>
    public static Sprite Panel => UiArt.Common("Panel");

    /// <summary>A five-pointed star in the board colour nearest <paramref name="fill"/>.</summary>
    public static Sprite Star(Color fill) => GamePanelArt.KindIcon(Nearest(fill, Swatches(star: true)));

    /// <summary>A round badge for the board elements that are not stars, by the element colour nearest <paramref name="fill"/>.</summary>
    public static Sprite Badge(Color fill) => GamePanelArt.KindIcon(Nearest(fill, Swatches(star: false)));

    // Made again only when the kinds change.
    static IReadOnlyList<ElementKind>? swatchesOf;
    static (StarParameter kind, Color colour)[] starSwatches = [], otherSwatches = [];

    static (StarParameter kind, Color colour)[] Swatches(bool star)
    {
        var all = ElementKinds.All;
        if (!ReferenceEquals(swatchesOf, all))
        {
            static (StarParameter, Color)[] Of(IReadOnlyList<ElementKind> all, bool star) =>
                all.Where(k => k.Kind != StarParameter.Editor && k.IsStar == star).Select(k => (k.Kind, k.Colour)).ToArray();
            (starSwatches, otherSwatches, swatchesOf) = (Of(all, true), Of(all, false), all);
        }
        return star ? starSwatches : otherSwatches;
    }

    static StarParameter Nearest(Color fill, (StarParameter kind, Color colour)[] table)
    {
        var best = table[0].kind;
        var bestDistance = float.MaxValue;
        foreach (var (kind, c) in table)
        {
            var d = (c.r - fill.r) * (c.r - fill.r) + (c.g - fill.g) * (c.g - fill.g) + (c.b - fill.b) * (c.b - fill.b);
            if (d < bestDistance) { bestDistance = d; best = kind; }
        }
        return best;
    }

    /// <summary>A gold coin.</summary>
    public static Sprite Coin => UiArt.Common("Coin");

    /// <summary>A white tick on a green disc (a chosen skill).</summary>
    public static Sprite Check => UiArt.Menu("Check");

    /// <summary>A white plus on an orange disc (an empty stock: choosing buys).</summary>
    public static Sprite Plus => UiArt.Menu("Plus");

    /// <summary>The round close button.</summary>
    public static Sprite Close => UiArt.Common("Close");

    /// <summary>A shipped picture from Resources; a missing one is logged once and <paramref name="instead"/> shows.</summary>
    public static Sprite Picture(string path, Func<Sprite> instead) => ArtCache.Picture(path, instead);

    /// <summary>A shipped picture from Resources.</summary>
    public static Sprite Picture(string path) => ArtCache.Picture(path);

    public static Sprite Music => UiArt.Common("Music");
    public static Sprite Sound => UiArt.Common("Sound");

    /// <summary>A play triangle on a white disc (watch an ad).</summary>
    public static Sprite Video => UiArt.Menu("Video");

    /// <summary>The round home button.</summary>
    public static Sprite? HomeBadge => UiArt.Shipped(UiArt.CommonFolder + "/Home");

    /// <summary>The round play button.</summary>
    public static Sprite? PlayBadge => UiArt.Shipped(UiArt.CommonFolder + "/Play");

    /// <summary>A white house (go home).</summary>
    public static Sprite Home => UiArt.Menu("Home");

    /// <summary>The three skills: darts (3), bomb (4) and magnet (5), for the level-start cards.</summary>
    public static Sprite Skill(int skill) => skill is >= 3 and <= 5
        ? UiArt.Menu("StartSkill_" + skill.ToString(System.Globalization.CultureInfo.InvariantCulture))
        : GamePanelArt.Skill(skill);

    /// <summary>A board element's picture, "Images/Target" by kind number.</summary>
    public static Sprite Target(StarParameter kind) => GamePanelArt.KindIcon(kind);

    /// <summary>Badge colour of a difficulty.</summary>
    public static Style DifficultyStyle(Difficulty d) => d switch
    {
        Difficulty.Easy => Style.Green,
        Difficulty.Normal => Style.Blue,
        Difficulty.Hard => Style.Orange,
        Difficulty.Nightmare => Style.Red,
        _ => Style.Orange,
    };
}

/// <summary>Builders of the pop-up dialogs: dimmed backdrop, framed panel with a title ribbon, buttons, toggles.</summary>
public static class PopupKit
{
    public const int SortingOrder = 100;

    /// <summary>Dialogs stand on the shipped cream panel, so their words are ink, not white.</summary>
    public static bool Cream => true;

    /// <summary>A dialog's root with the backdrop "Mask" and the panel "BG" (centred, <paramref name="size"/>).</summary>
    public static (GameObject root, RectTransform bg) Dialog(string name, Vector2 size, float y = 0, int order = SortingOrder)
    {
        var root = UiKit.ViewRoot(name, order);
        UiKit.AddImage(UiKit.Fill("Mask", root.transform), null, UiArt.Ink.WithAlpha(0.72f), raycast: true);
        var bg = UiKit.Node("BG", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, y), size);
        // The panel takes the touches on it.
        UiKit.AddImage(bg, PopupArt.Panel, Color.white, sliced: true, raycast: true);
        return (root, bg);
    }

    /// <summary>The title ribbon across the panel's top edge, holding the title text named <paramref name="textName"/>.</summary>
    public static Text TitleRibbon(RectTransform bg, string textName = "Level", float width = 700) => Ribbon(bg, "Title", textName, width, 68);

    /// <summary>
    /// A ribbon named <paramref name="name"/> centred on <paramref name="parent"/>'s top edge with a title
    /// label on its front band, shrunk to fit.
    /// </summary>
    public static Text Ribbon(RectTransform parent, string name, string textName, float width, int fontSize)
    {
        var height = width * 180 / 760;
        var rt = UiKit.Node(name, parent, new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(width, height));
        UiKit.AddImage(rt, UiArt.Common("Ribbon"), Color.white);
        // The front band spans about three quarters of the width, above the tails.
        var label = UiKit.Label(textName, rt, new Vector2(0.5f, 0.5f), new Vector2(0, height * 0.1f), new Vector2(width * 0.74f, height * 0.62f), "", fontSize);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = fontSize / 2;
        label.resizeTextMaxSize = fontSize;
        return label;
    }

    /// <summary>A label on the panel itself: ink on the cream panel, white on the drawn blue one.</summary>
    public static Text BodyLabel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Cream ? UiKit.InkLabel(name, parent, anchor, position, size, text, fontSize, alignment)
              : UiKit.Label(name, parent, anchor, position, size, text, fontSize, alignment);

    /// <summary>A rounded button with a coloured face and a centred label "Text".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, PopupArt.Style style,
        int fontSize = 60, Sprite? icon = null, string textName = "Text")
    {
        var rt = UiKit.Node(name, parent, anchor, position, size);
        var img = UiKit.AddImage(rt, PopupArt.Button(style, (int)MathF.Min(48, size.Y / 2 - 4)), Color.white, sliced: true, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var textX = 0f;
        if (icon != null)
        {
            var s = size.Y * 0.62f;
            UiKit.AddImage(UiKit.Node("Icon", rt, new Vector2(0, 0.5f), new Vector2(24 + s / 2, 4), new Vector2(s, s)), icon, Color.white);
            textX = s / 2;
        }
        UiKit.Label(textName, rt, new Vector2(0.5f, 0.5f), new Vector2(textX, 6), new Vector2(size.X - 40 - textX * 2, size.Y - 20), "", fontSize);
        return button;
    }

    /// <summary>The round close button at the panel's top-right corner.</summary>
    public static Button CloseButton(RectTransform bg, string name = "Exit")
    {
        var rt = UiKit.Node(name, bg, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(120, 120));
        var img = UiKit.AddImage(rt, PopupArt.Close, Color.white, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }

    /// <summary>A translucent card the content sits on.</summary>
    public static RectTransform Card(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = UiKit.Node(name, parent, new Vector2(0.5f, 0.5f), position, size);
        // On the cream panel, a faint warm inset; on the blue one, a translucent dark card.
        UiKit.AddImage(rt, UiArt.RoundedRect(36), Cream ? Color.Hex("#C9A97A").WithAlpha(0.22f) : UiArt.Ink.WithAlpha(0.22f), sliced: true);
        return rt;
    }

    /// <summary>Places the <paramref name="index"/>-th of <paramref name="count"/> items in a centred row.</summary>
    public static void PlaceInRow(RectTransform item, int index, int count, float spacing)
    {
        item.anchorMin = item.anchorMax = new Vector2(0.5f, 0.5f);
        item.anchoredPosition = new Vector2((index - (count - 1) / 2f) * spacing, item.anchoredPosition.Y);
    }

    /// <summary>Every copy made from the template in a container, i.e. all children but the first.</summary>
    public static void ClearCopies(Transform container)
    {
        if (container == null) return;
        for (var i = container.childCount - 1; i >= 1; i--)
        {
            var child = container.GetChild(i).gameObject;
            // Detach first: a destroyed child only goes at the end of the frame and must not be laid out again.
            child.transform.SetParent(null, false);
            EngineObject.Destroy(child);
        }
    }

    /// <summary>A text by id, or the id itself when no language manager runs.</summary>
    public static string Lang(int id)
    {
        var lang = LanguaueManager.Instance;
        return lang != null ? lang.GetTextInfo(id) : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Wires a click with its sound; a missing button is logged, not silently left dead.</summary>
    public static void AddClick(Button? button, Action action)
    {
        if (button == null)
        {
            Debug.LogError("AddClick: no button for " + action.Method.Name);
            return;
        }
        button.onClick.AddListener(action);
        Tools.UIAddAudio(button);
    }
}

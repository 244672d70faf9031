using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Pictures of the pop-up dialogs, drawn once per process. Buttons and toggles carry their colours in
/// the picture itself: greying a control repaints every image under it with one tint, so a tinted
/// white sprite would lose its colour when it is enabled again.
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

    static (Color top, Color bottom, Color lip) Colours(Style style) => style switch
    {
        Style.Green => (Color.Hex("#6BEA7E"), Color.Hex("#26AE48"), Color.Hex("#17803A")),
        Style.Orange => (Color.Hex("#FFC15C"), Color.Hex("#FF7D1A"), Color.Hex("#C2520A")),
        Style.Blue => (Color.Hex("#72CBFF"), Color.Hex("#2A7FE0"), Color.Hex("#1A56A6")),
        Style.Red => (Color.Hex("#FF8A8A"), Color.Hex("#E8384B"), Color.Hex("#A51F2F")),
        _ => (Color.Hex("#5FA8F5"), Color.Hex("#2D6FD0"), Color.Hex("#1B4A99")),
    };

    /// <summary>The shipped glossy button of a style (nine-sliced), else a drawn one with the given corner radius.</summary>
    public static Sprite Button(Style style, int radius = 40) =>
        UiArt.Shipped(UiArt.CommonFolder + "/Button_" + ShippedColour(style)) ?? DrawnButton(style, radius);

    static string ShippedColour(Style style) => style switch
    {
        Style.Green => "Green",
        Style.Orange => "Orange",
        Style.Red => "Red",
        _ => "Blue",
    };

    /// <summary>A glossy rounded button face: light top, deep bottom lip; nine-sliced.</summary>
    public static Sprite DrawnButton(Style style, int radius = 40) => ArtCache.Cached($"pp-btn-{style}-{radius}", () =>
    {
        var (top, bottom, lip) = Colours(style);
        var size = radius * 2 + 4;
        var tex = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            var v = y / (float)(size - 1); // 0 at the top row
            var c = Color.Lerp(top, bottom, v);
            if (v > 0.82f) c = lip;
            for (var x = 0; x < size; x++)
            {
                var a = Coverage(x + 0.5f, y + 0.5f, size, size, radius);
                var px = c;
                // A thin light rim along the top edge.
                if (v < 0.12f) px = Color.Lerp(c, Color.white, 0.35f);
                px.a = a;
                tex.SetPixel(x, y, px);
            }
        }
        var b = radius + 1;
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    });

    /// <summary>The panel body: blue to teal with a soft light top band; nine-sliced.</summary>
    public static Sprite Panel => ArtCache.Cached("pp-panel", () =>
    {
        const int r = 60, size = r * 2 + 4;
        var tex = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            var v = y / (float)(size - 1);
            var c = Color.Lerp(PanelTop, PanelBottom, v);
            if (v < 0.2f) c = Color.Lerp(c, Color.white, 0.18f * (1 - v / 0.2f));
            for (var x = 0; x < size; x++)
            {
                var px = c;
                px.a = Coverage(x + 0.5f, y + 0.5f, size, size, r);
                tex.SetPixel(x, y, px);
            }
        }
        var b = r + 1;
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    });

    /// <summary>A five-pointed star in a colour, with a light inner facet.</summary>
    public static Sprite Star(Color fill) => ArtCache.Cached("pp-star-" + fill, () => Draw(128, p =>
    {
        var d = StarDistance(p - new Vector2(64, 62), 58, 26);
        if (d > 1) return Color.clear;
        var a = Math.Clamp(1 - d, 0, 1);
        var inner = StarDistance(p - new Vector2(64, 58), 36, 16);
        var c = d > -6 ? UiArt.Ink : inner < 0 ? Color.Lerp(fill, Color.white, 0.35f) : fill;
        return c.WithAlpha(a);
    }));

    /// <summary>A round badge in a colour, for the board elements that are not stars.</summary>
    public static Sprite Badge(Color fill) => ArtCache.Cached("pp-badge-" + fill, () => Draw(128, p =>
    {
        var d = Vector2.Distance(p, new Vector2(64, 64));
        if (d > 58) return Color.clear;
        var c = d > 52 ? UiArt.Ink : Color.Lerp(Color.Lerp(fill, Color.white, 0.3f), fill, Math.Clamp((p.Y - 20) / 80f, 0, 1));
        return c.WithAlpha(Math.Clamp(58 - d, 0, 1));
    }));

    /// <summary>A gold coin: the shipped one, else drawn.</summary>
    public static Sprite Coin => UiArt.Common("Coin", () => DrawnCoin);

    static Sprite DrawnCoin => ArtCache.Cached("pp-coin", () => Draw(128, p =>
    {
        var d = Vector2.Distance(p, new Vector2(64, 64));
        if (d > 58) return Color.clear;
        var c = d > 52 ? Color.Hex("#B86B00") : d > 40 ? UiArt.Yellow : Color.Hex("#FFB020");
        if (d < 40 && MathF.Abs(p.X - 64) < 7 && MathF.Abs(p.Y - 64) < 24) c = UiArt.Yellow;
        return c.WithAlpha(Math.Clamp(58 - d, 0, 1));
    }));

    /// <summary>A white tick on a green disc (a chosen skill).</summary>
    public static Sprite Check => ArtCache.Cached("pp-check", () => Draw(96, p =>
    {
        var d = Vector2.Distance(p, new Vector2(48, 48));
        if (d > 44) return Color.clear;
        var c = d > 39 ? Color.white : Green;
        var tick = MathF.Min(Segment(p, new Vector2(26, 48), new Vector2(42, 64)), Segment(p, new Vector2(42, 64), new Vector2(70, 32)));
        if (tick < 7) c = Color.white;
        return c.WithAlpha(Math.Clamp(44 - d, 0, 1));
    }));

    /// <summary>A white plus on an orange disc (an empty stock: choosing buys).</summary>
    public static Sprite Plus => ArtCache.Cached("pp-plus", () => Draw(96, p =>
    {
        var d = Vector2.Distance(p, new Vector2(48, 48));
        if (d > 44) return Color.clear;
        var c = d > 39 ? Color.white : UiArt.Orange;
        if ((MathF.Abs(p.X - 48) < 7 && MathF.Abs(p.Y - 48) < 24) || (MathF.Abs(p.Y - 48) < 7 && MathF.Abs(p.X - 48) < 24)) c = Color.white;
        return c.WithAlpha(Math.Clamp(44 - d, 0, 1));
    }));

    /// <summary>The close button: the shipped one, else a white cross on a red disc.</summary>
    public static Sprite Close => UiArt.Common("Close", () => DrawnClose);

    static Sprite DrawnClose => ArtCache.Cached("pp-close", () => Draw(128, p =>
    {
        var d = Vector2.Distance(p, new Vector2(64, 64));
        if (d > 60) return Color.clear;
        var c = d > 53 ? Color.white : Color.Lerp(Color.Hex("#FF7A86"), Color.Hex("#D92B3E"), p.Y / 128f);
        var x = MathF.Min(Segment(p, new Vector2(40, 40), new Vector2(88, 88)), Segment(p, new Vector2(88, 40), new Vector2(40, 88)));
        if (x < 9) c = Color.white;
        return c.WithAlpha(Math.Clamp(60 - d, 0, 1));
    }));

    /// <summary>A picture from Resources; the drawn stand-in when it is missing.</summary>
    /// <summary>A picture from Resources; the drawn stand-in when it is missing.</summary>
    public static Sprite Picture(string path, Func<Sprite> fallback) => ArtCache.Picture(path, fallback);

    public static Sprite Music => UiArt.Common("Music", () => Badge(Blue));
    public static Sprite Sound => UiArt.Common("Sound", () => Badge(Blue));

    /// <summary>A play triangle on a white disc (watch an ad).</summary>
    public static Sprite Video => ArtCache.Cached("pp-video", () => Draw(96, p =>
    {
        var d = Vector2.Distance(p, new Vector2(48, 48));
        if (d > 44) return Color.clear;
        var c = Color.white;
        // Triangle pointing right.
        if (p.X > 36 && p.X < 68 && MathF.Abs(p.Y - 48) < (68 - p.X) * 0.62f) c = Color.Hex("#2A7FE0");
        return c.WithAlpha(Math.Clamp(44 - d, 0, 1));
    }));

    /// <summary>The shipped round home button, else none (the drawn house goes on the button instead).</summary>
    public static Sprite? HomeBadge => UiArt.Shipped(UiArt.CommonFolder + "/Home");

    /// <summary>The shipped round play button, else none.</summary>
    public static Sprite? PlayBadge => UiArt.Shipped(UiArt.CommonFolder + "/Play");

    /// <summary>A white house (go home).</summary>
    public static Sprite Home => ArtCache.Cached("pp-home", () => Draw(96, p =>
    {
        // Roof: a triangle over the body; body: a box with a door cut out.
        var roof = p.Y > 14 && p.Y < 50 && MathF.Abs(p.X - 48) < (p.Y - 14) * 1.15f;
        var body = p.Y >= 46 && p.Y < 84 && MathF.Abs(p.X - 48) < 28;
        var door = p.Y > 60 && MathF.Abs(p.X - 48) < 9;
        return (roof || body) && !door ? Color.white : Color.clear;
    }));

    /// <summary>The three skills: darts (3), bomb (4) and magnet (5), on a rounded tile.</summary>
    public static Sprite Skill(int skill) => ArtCache.Cached("pp-skill-" + skill, () => Draw(160, p =>
    {
        var c = Color.clear;
        switch (skill)
        {
            case 3:
                foreach (var ox in new[] { 44f, 80f, 116f })
                {
                    if (Segment(p, new Vector2(ox, 130), new Vector2(ox, 58)) < 5) c = Color.Hex("#8A5A2B");
                    if (p.Y < 64 && p.Y > 26 && MathF.Abs(p.X - ox) < (p.Y - 26) * 0.45f) c = Color.Hex("#D9E2F2");
                    if (p.Y > 118 && p.Y < 140 && MathF.Abs(p.X - ox) < 11) c = Red;
                }
                break;
            case 4:
                {
                    var d = Vector2.Distance(p, new Vector2(80, 92));
                    if (d < 50) c = Color.Lerp(Color.Hex("#4A5A80"), UiArt.Ink, Math.Clamp((p.Y - 50) / 90f, 0, 1));
                    if (Vector2.Distance(p, new Vector2(64, 76)) < 12) c = Color.Hex("#8FA3C8");
                    if (Segment(p, new Vector2(100, 46), new Vector2(118, 26)) < 5) c = Color.Hex("#C9A36A");
                    if (Vector2.Distance(p, new Vector2(122, 22)) < 12) c = UiArt.Yellow;
                }
                break;
            default:
                {
                    var d = Vector2.Distance(p, new Vector2(80, 72));
                    if (d < 52 && d > 24 && p.Y < 110) c = Red;
                    foreach (var ox in new[] { 42f, 118f })
                        if (MathF.Abs(p.X - ox) < 14 && p.Y >= 72 && p.Y < 136) c = p.Y > 110 ? Color.Hex("#DDE6F3") : Red;
                }
                break;
        }
        return c;
    }));

    /// <summary>A board element's picture: the shipped one under "Images/Target" by kind number, else a drawn one.</summary>
    public static Sprite Target(StarParameter kind)
    {
        var name = ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Pictures may not be shipped yet; a missing one is not an error.
        if (ResManager.Instance.LoadDefaultPath(ResPath.Image_Target, name, true, out var asset) && asset is Texture2D tex)
            return new Sprite(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f)) { name = tex.name };
        return kind switch
        {
            StarParameter.Purple => Star(Purple),
            StarParameter.Red => Star(Red),
            StarParameter.Green => Star(Green),
            StarParameter.Blue => Star(Blue),
            StarParameter.Yellow => Star(UiArt.Yellow),
            StarParameter.RandomStar => Star(Color.white),
            StarParameter.Obstacle => Badge(Color.Hex("#5A6378")),
            StarParameter.Board => Badge(Color.Hex("#B5773C")),
            StarParameter.IceAnimal => Badge(Color.Hex("#9FE3FF")),
            StarParameter.Octopus => Badge(Color.Hex("#FF6FB5")),
            StarParameter.RiverFish => Badge(UiArt.SkyBottom),
            StarParameter.Treasure => Badge(UiArt.Orange),
            StarParameter.Balloon => Badge(Color.Hex("#FF5A36")),
            _ => Badge(Color.white),
        };
    }

    /// <summary>Badge colour of a difficulty.</summary>
    public static Style DifficultyStyle(Difficulty d) => d switch
    {
        Difficulty.Easy => Style.Green,
        Difficulty.Normal => Style.Blue,
        Difficulty.Hard => Style.Orange,
        Difficulty.Nightmare => Style.Red,
        _ => Style.Orange,
    };

    static Sprite Draw(int size, Func<Vector2, Color> pixel)
    {
        // Sampled on the drawing grid, one texel per unit; rows counted from the top.
        var tex = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                tex.SetPixel(x, y, pixel(new Vector2(x + 0.5f, y + 0.5f)));
        return Sprite.Create(tex);
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Rough signed distance to a five-pointed star (negative inside), point up.</summary>
    static float StarDistance(Vector2 q, float outer, float inner)
    {
        var angle = MathF.Atan2(q.X, -q.Y);
        var sector = MathF.PI / 5;
        var a = MathF.Abs(((angle % (2 * sector)) + 2 * sector) % (2 * sector) - sector) / sector;
        var edge = inner + (outer - inner) * a;
        return q.Length() - edge;
    }

    static float Coverage(float px, float py, float w, float h, float r)
    {
        var qx = MathF.Abs(px - w / 2) - (w / 2 - r);
        var qy = MathF.Abs(py - h / 2) - (h / 2 - r);
        var ox = MathF.Max(qx, 0); var oy = MathF.Max(qy, 0);
        var d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - d, 0, 1);
    }
}

/// <summary>Builders of the pop-up dialogs: dimmed backdrop, framed panel with a title ribbon, buttons, toggles.</summary>
public static class PopupKit
{
    public const int SortingOrder = 100;

    /// <summary>Whether dialogs stand on the shipped cream panel (their words are then ink, not white).</summary>
    public static bool Cream => UiArt.HasCommon("Panel");

    /// <summary>A dialog's root with the backdrop "Mask" and the panel "BG" (centred, <paramref name="size"/>).</summary>
    public static (GameObject root, RectTransform bg) Dialog(string name, Vector2 size, float y = 0, int order = SortingOrder)
    {
        var root = UiKit.ViewRoot(name, order);
        UiKit.AddImage(UiKit.Fill("Mask", root.transform), null, UiArt.Ink.WithAlpha(0.72f), raycast: true);
        var bg = UiKit.Node("BG", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, y), size);
        if (UiArt.Shipped(UiArt.CommonFolder + "/Panel") is { } panel)
        {
            UiKit.AddImage(bg, panel, Color.white, sliced: true, raycast: true);
            return (root, bg);
        }
        // The frame, then the bright body inset in it; the panel takes the touches on it.
        UiKit.AddImage(bg, UiArt.RoundedRect(64), UiArt.Frame, sliced: true, raycast: true);
        var body = UiKit.Node("Body", bg, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24, 24));
        UiKit.AddImage(body, PopupArt.Panel, Color.white, sliced: true);
        var shine = UiKit.Node("Shine", bg, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(size.X - 120, 16));
        UiKit.AddImage(shine, UiArt.RoundedRect(8), Color.white.WithAlpha(0.22f), sliced: true);
        return (root, bg);
    }

    /// <summary>The title ribbon across the panel's top edge, holding the title text named <paramref name="textName"/>.</summary>
    public static Text TitleRibbon(RectTransform bg, string textName = "Level", float width = 700) => Ribbon(bg, "Title", textName, width, 68);

    /// <summary>
    /// A ribbon named <paramref name="name"/> centred on <paramref name="parent"/>'s top edge with a title
    /// label: the shipped ribbon (words on its front band, shrunk to fit) else an orange glossy bar.
    /// </summary>
    public static Text Ribbon(RectTransform parent, string name, string textName, float width, int fontSize)
    {
        if (UiArt.Shipped(UiArt.CommonFolder + "/Ribbon") is { } ribbon)
        {
            var height = width * 180 / 760;
            var rt = UiKit.Node(name, parent, new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(width, height));
            UiKit.AddImage(rt, ribbon, Color.white);
            // The front band spans about three quarters of the width, above the tails.
            var label = UiKit.Label(textName, rt, new Vector2(0.5f, 0.5f), new Vector2(0, height * 0.1f), new Vector2(width * 0.74f, height * 0.62f), "", fontSize);
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = fontSize / 2;
            label.resizeTextMaxSize = fontSize;
            return label;
        }
        var title = UiKit.Node(name, parent, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(width, 140));
        UiKit.AddImage(title, PopupArt.Button(PopupArt.Style.Orange, 50), Color.white, sliced: true);
        return UiKit.Label(textName, title, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(width - 60, 120), "", fontSize);
    }

    /// <summary>A label on the panel itself: ink on the cream panel, white on the drawn blue one.</summary>
    public static Text BodyLabel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Cream ? UiKit.InkLabel(name, parent, anchor, position, size, text, fontSize, alignment)
              : UiKit.Label(name, parent, anchor, position, size, text, fontSize, alignment);

    /// <summary>A rounded button with a coloured face and a centred label "Text".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, PopupArt.Style style,
        int fontSize = 60, Sprite icon = null, string textName = "Text")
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
    public static void AddClick(Button button, Action action)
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

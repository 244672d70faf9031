using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Small builders the view layouts share: rect nodes, images and labels with a drop shadow.</summary>
public static class UiKit
{
    /// <summary>A view's root: its own canvas (so it stacks as one layer), taking pointer events unless told not to.</summary>
    public static GameObject ViewRoot(string name, int sortingOrder, bool takesPointer = true)
    {
        var go = GameObject.CreateUI(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (takesPointer) go.AddComponent<GraphicRaycaster>();
        go.layer = Layers.UI;
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    /// <summary>An empty rect anchored at one point of its parent.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = Layers.UI;
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An empty rect covering its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = Layers.UI;
        var rt = (RectTransform)go.transform;
        rt.Stretch();
        return rt;
    }

    public static Image AddImage(RectTransform rt, Sprite? sprite, Color color, bool sliced = false, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.type = sliced ? Image.Type.Sliced : Image.Type.Simple;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// A label: white text with a dark drop shadow behind it. The shadow is a sibling drawn first,
    /// so the label's own path still names the text that views set.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, float shadowOffset = 4f, Color? shadowColor = null)
    {
        var shadowRt = Node(name + "Shadow", parent, anchor, position + new Vector2(shadowOffset * 0.5f, -shadowOffset), size);
        var shadow = shadowRt.gameObject.AddComponent<Text>();
        var rt = Node(name, parent, anchor, position, size);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color ?? UiArt.TextWhite;
        label.raycastTarget = false;
        shadow.raycastTarget = false;
        var follow = shadowRt.gameObject.AddComponent<TextShadow>();
        follow.source = label;
        follow.shadowColor = shadowColor ?? UiArt.TextShadow;
        follow.Sync();
        // With the drop shadow, copies left, right and above ring the letters: the words read on any face,
        // a bright button or a busy picture alike.
        var edge = MathF.Max(2f, shadowOffset * 0.6f);
        // Ink set flat on a light plate (no shadow offset) needs no ring.
        if (shadowOffset > 0) foreach (var offset in HaloOffsets)
        {
            var haloRt = Node(TextShadow.HaloName, shadowRt, new Vector2(0.5f, 0.5f), offset * edge - new Vector2(shadowOffset * 0.5f, -shadowOffset), size);
            haloRt.gameObject.AddComponent<Text>().raycastTarget = false;
            var halo = haloRt.gameObject.AddComponent<TextShadow>();
            halo.source = label;
            halo.shadowColor = follow.shadowColor;
            halo.Sync();
        }
        return label;
    }

    static readonly Vector2[] HaloOffsets = [new(-1, 0), new(1, 0), new(0, 1)];

    /// <summary>A label for the cream panels: deep violet words with a light edge under them.</summary>
    public static Text InkLabel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(name, parent, anchor, position, size, text, fontSize, alignment, UiArt.PanelInk, 3f, UiArt.PanelGlint);
}

/// <summary>Keeps a shadow text in step with the label it shades: same words, size and placement, its own colour.</summary>
public sealed class TextShadow : Behaviour
{
    /// <summary>Name of the copies under a label's shadow that ring its letters.</summary>
    public const string HaloName = "Halo";

    // Given by the label that adds the shadow, right after adding it.
    public Text source = null!;
    public Color shadowColor = UiArt.TextShadow;
    [NonCloned] Text? own;

    protected override void LateUpdate() => Sync();

    protected override void OnEnable() => Sync();

    public void Sync()
    {
        own ??= GetComponent<Text>();
        if (own == null || !source.IsAlive()) return;
        // Colour tags would tint the shadow; it shows the plain words in its own colour.
        own.text = source.supportRichText ? UiText.StripTags(source.text) : source.text;
        own.fontSize = source.fontSize;
        own.alignment = source.alignment;
        own.supportRichText = false;
        own.horizontalOverflow = source.horizontalOverflow;
        own.verticalOverflow = source.verticalOverflow;
        own.resizeTextForBestFit = source.resizeTextForBestFit;
        own.resizeTextMinSize = source.resizeTextMinSize;
        own.resizeTextMaxSize = source.resizeTextMaxSize;
        // The shadow fades with its label and hides with it.
        own.color = shadowColor.WithAlpha(shadowColor.a * source.drawColor.a);
        own.enabled = source.isActiveAndEnabled;
    }
}

/// <summary>Rich-text helpers: the plain words of a tagged text, and a tagged text cut after so many visible characters.</summary>
public static class UiText
{
    static readonly string[] tagNames = { "color", "b", "i" };

    /// <summary>Length of the tag starting at <paramref name="at"/>, and its name and whether it closes; 0 when it is no tag.</summary>
    static int TagAt(string s, int at, out string name, out bool closing)
    {
        name = ""; closing = false;
        if (s[at] != '<') return 0;
        var end = s.IndexOf('>', at + 1);
        if (end < 0) return 0;
        var body = s.Substring(at + 1, end - at - 1);
        closing = body.StartsWith('/');
        var n = closing ? body[1..] : body;
        var eq = n.IndexOf('=');
        if (eq >= 0) { if (closing) return 0; n = n[..eq]; }
        else if (n == "color" && !closing) return 0;
        if (Array.IndexOf(tagNames, n.ToLowerInvariant()) < 0) return 0;
        name = n.ToLowerInvariant();
        return end - at + 1;
    }

    public static string StripTags(string s)
    {
        if (string.IsNullOrEmpty(s) || s.IndexOf('<') < 0) return s ?? "";
        var sb = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length;)
        {
            var len = TagAt(s, i, out _, out _);
            if (len > 0) { i += len; continue; }
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    /// <summary>Number of characters that show (tags not counted).</summary>
    public static int VisibleLength(string s) => StripTags(s).Length;

    /// <summary>The first <paramref name="visible"/> shown characters with their tags, and the tags still open closed.</summary>
    public static string Prefix(string s, int visible)
    {
        if (string.IsNullOrEmpty(s) || visible <= 0) return "";
        var sb = new System.Text.StringBuilder(s.Length + 16);
        var open = new Stack<string>();
        var shown = 0;
        for (var i = 0; i < s.Length;)
        {
            var len = TagAt(s, i, out var name, out var closing);
            if (len > 0)
            {
                if (closing) { if (open.Count > 0 && open.Peek() == name) open.Pop(); }
                else open.Push(name);
                sb.Append(s, i, len);
                i += len;
                continue;
            }
            if (shown == visible) break;
            sb.Append(s[i++]);
            shown++;
        }
        while (open.Count > 0) sb.Append("</").Append(open.Pop()).Append('>');
        return sb.ToString();
    }
}

/// <summary>The sky every full-screen view stands on: the play screen's sky and the bamboo walls of the game.</summary>
public static class Scenery
{
    public static void Build(Transform root)
    {
        var bg = UiKit.Fill("BG", root);
        // Takes the touches, so nothing under a full-screen view reacts.
        UiKit.AddImage(bg, UiArt.Sky, Color.white, raycast: true);
        UiKit.AddImage(UiKit.Fill("Walls", root), ArtCache.Picture(UiArt.BackgroundFolder + "/2"), Color.white);
    }

    /// <summary>
    /// The hero standing on the menus: the ninja's ready pose, gently floating, with a soft glow
    /// behind and a shadow below; the drawn runner when the ninja is not shipped.
    /// </summary>
    public static RectTransform Hero(Transform parent, Vector2 at, float size)
    {
        var hero = UiKit.Node("Hero", parent, Vector2.Zero, at, new Vector2(size, size));
        UiKit.AddImage(UiKit.Node("Glow", hero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size) * 1.8f), UiArt.Glow, Color.white.WithAlpha(0.45f));
        UiKit.AddImage(UiKit.Node("Shadow", hero, new Vector2(0.5f, 0), new Vector2(0, size * 0.06f), new Vector2(size * 0.5f, size * 0.1f)),
            UiArt.Glow, UiArt.Ink.WithAlpha(0.4f));
        var frames = UiArt.Ninja("Cling");
        var image = UiKit.AddImage(UiKit.Fill("Image", hero), frames.Length > 0 ? frames[0] : UiArt.Runner, Color.white);
        if (frames.Length > 0)
        {
            var play = image.gameObject.AddComponent<UiFrames>();
            play.frames = frames;
            play.fps = 2.5f;
            play.bob = size * 0.04f;
        }
        return hero;
    }

    /// <summary>The game's name on the ribbon title plate.</summary>
    public static RectTransform Title(Transform parent, Vector2 at, float scale)
    {
        var title = UiKit.Node("Title", parent, Vector2.Zero, at, new Vector2(880, 320) * scale);
        // The ribbon keeps its proportions; the words sit on its front band, a little above its middle.
        var width = 880 * scale;
        UiKit.AddImage(UiKit.Node("Plate", title, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, width * 180 / 760)), UiArt.Common("Ribbon"), Color.white);
        var textY = width * 16 / 760;
        var fontSize = 124 * scale;
        UiKit.Label("Text", title, new Vector2(0.5f, 0.5f), new Vector2(0, textY), new Vector2(640, 200) * scale,
            GameInfo.Title, (int)fontSize, TextAnchor.MiddleCenter, null, 8 * scale);
        return title;
    }
}

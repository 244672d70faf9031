using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class GuideView
{
    /// <summary>Over the game panel (0), under the pop-ups; the player and lifted pieces draw above it.</summary>
    public const int SortingOrder = 10;
    /// <summary>The pointer draws above everything a step lifts.</summary>
    public const int PointerOrder = 300;
    /// <summary>Arrows draw over lifted pieces; the light behind a lifted world piece draws under it.</summary>
    public const int ArrowOrder = 250, SpotOrder = 20;
    public const string ArtFolder = "Images/UI/Guide";
    public static readonly Vector2 CaptionSize = new(920, 270);
    public static readonly Vector2 ExitSize = new(260, 120);
    public static readonly Vector2 VideoSize = new(680, 440);
    public static readonly Vector2 VideoPosition = new(0, -250);
    public const float ClipFps = 12f;

    /// <summary>
    /// The overlay: the darkening "Mask", the demonstration "Video", the hidden arrow template "Arrow",
    /// the caption "Text" on a cream card with its close button "Text/Image/Exit" under the card, and
    /// the pointer "Image".
    /// </summary>
    public static GameObject BuildLayout()
    {
        var root = UiKit.ViewRoot("GuideView", SortingOrder);
        var t = root.transform;
        UiKit.AddImage(UiKit.Fill("Mask", t), null, UiArt.Ink.WithAlpha(0.66f), raycast: true);

        var video = UiKit.Node("Video", t, new Vector2(0.5f, 0.5f), VideoPosition, VideoSize);
        UiKit.AddImage(video, UiArt.Common("Plate", () => UiArt.RoundedRect(40)), UiArt.HasCommon("Plate") ? Color.white : UiArt.Frame, sliced: true);
        var clip = UiKit.AddImage(UiKit.Node("Clip", video, new Vector2(0.5f, 0.5f), Vector2.Zero, VideoSize - new Vector2(40, 40)), null, Color.white);
        var player = clip.gameObject.AddComponent<GuideClip>();
        player.folder = ArtFolder + "/Video";
        player.fps = ClipFps;

        var arrow = UiKit.Node("Arrow", t, Vector2.Zero, Vector2.Zero, new Vector2(110, 140));
        Layer(arrow, ArrowOrder);
        // A soft light on the board behind a lifted element (shown for world pieces only).
        var spot = UiKit.Node("Spot", arrow, new Vector2(0.5f, 0.5f), -ElementArrowOffset, new Vector2(300, 300));
        Layer(spot, SpotOrder);
        UiKit.AddImage(spot, UiArt.Glow, Color.white.WithAlpha(0.45f));
        spot.gameObject.SetActive(false);
        // The tip sits a little off the anchored point, so the arrow stands clear of what it points at.
        var arrowImage = UiKit.Node("Image", arrow, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(110, 140));
        UiKit.AddImage(arrowImage, UiArt.Shipped(ArtFolder + "/Arrow", () => UiArt.RoundedRect(30)), UiArt.Shipped(ArtFolder + "/Arrow") != null ? Color.white : UiArt.Yellow);
        arrowImage.gameObject.AddComponent<GuideBob>().offset = new Vector2(0, 18);

        BuildCaption(t);

        var pointer = UiKit.Node("Image", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 200));
        // The fingertip is the point that lands on the target.
        pointer.pivot = new Vector2(0.2f, 0.92f);
        Layer(pointer, PointerOrder);
        var hand = UiKit.Fill("Hand", pointer);
        UiKit.AddImage(hand, UiArt.Shipped(ArtFolder + "/Hand", () => UiArt.Glow), Color.white);
        hand.gameObject.AddComponent<GuideBob>().offset = new Vector2(14, -18);

        root.AddComponent<GuideView>();
        return root;
    }

    static void Layer(RectTransform rt, int order)
    {
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
    }

    static void BuildCaption(Transform root)
    {
        var caption = UiKit.Node("Text", root, new Vector2(0.5f, 0.5f), new Vector2(0, 450), CaptionSize);
        // Hangs from its place, so the arrows that point up at the top bar stay clear of it.
        caption.pivot = new Vector2(0.5f, 1);
        var card = UiKit.Fill("Image", caption);
        UiKit.AddImage(card, UiArt.Shipped(UiArt.CommonFolder + "/Panel", () => UiArt.RoundedRect(48)), PopupKit.Cream ? Color.white : UiArt.Frame, sliced: true);
        // Hangs under the card: the card is lifted over it in the screen steps and must not cover it.
        var exit = UiKit.Node("Exit", card, new Vector2(0.5f, 0), new Vector2(0, -ExitSize.Y / 2 - 14), ExitSize);
        UiKit.AddImage(exit, PopupArt.Button(PopupArt.Style.Green, 50), Color.white, sliced: true, raycast: true);
        UiKit.AddImage(UiKit.Node("Icon", exit, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(84, 84)),
            UiArt.Common("Check", () => PopupArt.Check), Color.white);
        var info = PopupKit.BodyLabel("Info", caption, new Vector2(0.5f, 0.5f), new Vector2(0, 4), CaptionSize - new Vector2(90, 60), "", 58);
        info.resizeTextForBestFit = true;
        info.resizeTextMinSize = 36;
        info.resizeTextMaxSize = 58;
    }
}

/// <summary>Plays the numbered frames of a folder on its image, looping, from the first frame each time it shows.</summary>
public sealed class GuideClip : Behaviour
{
    // Given by the layout right after adding the player.
    public string folder = null!;
    public float fps = 12f;
    [NonCloned] Sprite[]? frames;
    [NonCloned] Image? image;
    [NonCloned] float clock;

    /// <summary>The frame on show (0-based).</summary>
    public int Frame { get; private set; }
    public int FrameCount => Frames().Length;

    Sprite[] Frames()
    {
        if (frames != null) return frames;
        var list = new List<Sprite>();
        for (var n = 1; n <= 120; n++)
        {
            var s = UiArt.Shipped(folder + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (s == null) break;
            list.Add(s);
        }
        if (list.Count == 0) Debug.LogWarning("演示动画没有画面：" + folder);
        return frames = list.ToArray();
    }

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        clock = 0;
        Show(0);
    }

    protected override void Update()
    {
        var all = Frames();
        if (all.Length == 0 || fps <= 0) return;
        clock += Time.unscaledDeltaTime;
        var f = (int)(clock * fps) % all.Length;
        if (f != Frame) Show(f);
    }

    void Show(int f)
    {
        Frame = f;
        var all = Frames();
        if (image != null && all.Length > 0) image.sprite = all[f];
    }
}

/// <summary>Sways its object gently to and fro by <see cref="offset"/> while it shows.</summary>
public sealed class GuideBob : Behaviour
{
    public Vector2 offset;
    public float seconds = 0.45f;
    [NonCloned] bool hasRest;
    [NonCloned] Vector3 rest;

    protected override void OnEnable()
    {
        if (!hasRest) { rest = transform.localPosition; hasRest = true; }
        transform.DOKill();
        transform.localPosition = rest;
        transform.DOLocalMove(rest + new Vector3(offset, 0), seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        transform.DOKill();
        if (hasRest) transform.localPosition = rest;
    }
}

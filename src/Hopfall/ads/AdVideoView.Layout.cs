using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

public partial class AdVideoView
{
    public const int StarCount = 5;
    /// <summary>The ninja's centre clinging to the left and the right wall, in stage pixels.</summary>
    public const float LeftX = 150f, RightX = 930f, GroundY = 130f, LeapHeight = 300f;
    public const float LeapSeconds = 0.9f, ClingSeconds = 0.35f;
    public static readonly Vector2 StageSize = new(1080, 560);
    public static readonly Vector2 NinjaSize = new(250, 250);
    /// <summary>How long the launch pose shows at the end of each cling, and the somersault and idle paces.</summary>
    public const float LaunchSeconds = 0.12f, AirFps = 9f, ClingFps = 4f;

    /// <summary>
    /// The ad screen: the game's sky and walls, the title, the stage where the ninja hops through
    /// rising stars, the tagline, a call to action, the progress strip, the badge, the countdown and close.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var root = UiKit.ViewRoot(ViewName, SortingOrder);
        var t = root.transform;
        Scenery.Build(t);
        Scenery.Title(t, new Vector2(540, 1500), 0.9f);

        var stage = UiKit.Node("Stage", t, Vector2.Zero, new Vector2(540, 1000), StageSize);
        for (var i = 0; i < StarCount; i++)
        {
            var star = UiKit.Node("Star" + i, stage, Vector2.Zero, StarPosition(i, 0), new Vector2(92, 92));
            UiKit.AddImage(star, AdArt.Star, AdArt.StarColors[i % AdArt.StarColors.Length]);
        }
        var ninja = UiKit.Node("Ninja", stage, Vector2.Zero, new Vector2(LeftX, GroundY), NinjaSize);
        UiKit.AddImage(UiKit.Node("Shadow", ninja, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(130, 30)), UiArt.Glow, UiArt.Ink.WithAlpha(0.35f));
        var cling = UiArt.Ninja("Cling");
        UiKit.AddImage(UiKit.Fill("Image", ninja), cling.Length > 0 ? cling[0] : AdArt.Ninja, Color.white);

        // The tagline sits on a dark plate: white words alone wash out on the light sky.
        var plate = UiKit.Node("TaglinePlate", t, Vector2.Zero, new Vector2(540, 592), new Vector2(820, 124));
        UiKit.AddImage(plate, UiArt.Common("Plate"), Color.white, sliced: true);
        var tagline = UiKit.Label("Tagline", t, Vector2.Zero, new Vector2(540, 594), new Vector2(760, 100), "", 64, shadowOffset: 4,
            shadowColor: UiArt.Ink.WithAlpha(0.9f));
        // Shrinks rather than spill past the plate.
        tagline.resizeTextForBestFit = true;
        tagline.resizeTextMinSize = 40;
        tagline.resizeTextMaxSize = 64;

        var play = UiKit.Node("Play", t, Vector2.Zero, new Vector2(540, 430), new Vector2(600, 150));
        UiKit.AddImage(UiKit.Node("Glow", play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 230)),
            UiArt.SoftRect(60, 40), UiArt.Yellow.WithAlpha(0.35f), sliced: true);
        AddButton(play, Color.white, PopupArt.Button(PopupArt.Style.Orange, 50));
        UiKit.Label("Text", play, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(560, 130), "", 66);

        var progress = UiKit.Node("Progress", t, Vector2.Zero, new Vector2(540, 230), new Vector2(900, 24));
        UiKit.AddImage(UiKit.Node("Track", progress, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(908, 32)),
            UiArt.RoundedRect(16), UiArt.Track.WithAlpha(0.8f), sliced: true);
        var fill = UiKit.AddImage(UiKit.Fill("Value", progress), UiArt.BarFill(900, 24), Color.white);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;

        // Badge, countdown and close stand on solid pieces, so the bamboo does not show through them.
        var badge = UiKit.Node("Badge", t, Vector2.Zero, new Vector2(140, 1830), new Vector2(170, 84));
        CornerLabel(badge, new Vector2(0, 2), new Vector2(140, 70), 52);

        var countdown = UiKit.Node("Countdown", t, Vector2.Zero, new Vector2(790, 1830), new Vector2(190, 100));
        UiKit.AddImage(UiKit.Node("Icon", countdown, new Vector2(0, 0.5f), new Vector2(52, 2), new Vector2(74, 74)), UiArt.Common("Timer"), Color.white);
        CornerLabel(countdown, new Vector2(34, 2), new Vector2(100, 90), 60);

        var close = UiKit.Node("Close", t, Vector2.Zero, new Vector2(970, 1830), new Vector2(120, 120));
        AddButton(close, Color.white, PopupArt.Close, sliced: false);

        root.AddComponent<AdVideoView>();
        return root;
    }

    static Button AddButton(RectTransform rt, Color color, Sprite? face = null, bool sliced = true)
    {
        var img = UiKit.AddImage(rt, face ?? UiArt.RoundedRect(40), color, sliced, raycast: true);
        var btn = rt.gameObject.AddComponent<Button>();
        btn.targetGraphic = img;
        return btn;
    }

    /// <summary>A corner piece's backing and its "Text": ink words on the light plate.</summary>
    static Text CornerLabel(RectTransform rt, Vector2 at, Vector2 size, int fontSize)
    {
        UiKit.AddImage(rt, UiArt.Common("PlateLight"), Color.white, sliced: true);
        return UiKit.InkLabel("Text", rt, new Vector2(0.5f, 0.5f), at, size, "", fontSize);
    }

    /// <summary>Stars drift up the stage like rows on the board, each on its own lane and pace.</summary>
    static Vector2 StarPosition(int i, float time)
    {
        var x = 300 + i * 120f;
        var span = StageSize.Y + 100;
        var y = ((i * 0.37f + time * (0.12f + 0.03f * i)) % 1f) * span - 50;
        return new Vector2(x, y);
    }

    /// <summary>Where the ninja is at a time: clinging to a wall, then leaping across in an arc to the other.</summary>
    public static (Vector2 position, bool facingRight) NinjaPose(float time)
    {
        const float cycle = LeapSeconds + ClingSeconds;
        var leg = (int)MathF.Floor(time / cycle);
        var within = time - leg * cycle;
        var fromLeft = leg % 2 == 0;
        var from = fromLeft ? LeftX : RightX;
        var to = fromLeft ? RightX : LeftX;
        if (within < ClingSeconds) return (new Vector2(from, GroundY), fromLeft);
        var f = (within - ClingSeconds) / LeapSeconds;
        var eased = f * f * (3 - 2 * f);
        return (new Vector2(from + (to - from) * eased, GroundY + LeapHeight * 4 * f * (1 - f)), fromLeft);
    }

    /// <summary>
    /// Which of the ninja's picture sequences shows at a time and which frame of it: the ready pose on
    /// the wall, the launch just before he leaves it, then the somersault across.
    /// </summary>
    public static (string state, int frame) NinjaFrame(float time, int frameCount)
    {
        const float cycle = LeapSeconds + ClingSeconds;
        var within = time - MathF.Floor(time / cycle) * cycle;
        if (frameCount <= 0) return ("Cling", -1);
        if (within >= ClingSeconds) return ("Air", (int)MathF.Floor((within - ClingSeconds) * AirFps) % frameCount);
        if (within >= ClingSeconds - LaunchSeconds)
            return ("Jump", Math.Min(frameCount - 1, (int)MathF.Floor((within - (ClingSeconds - LaunchSeconds)) / LaunchSeconds * frameCount)));
        return ("Cling", (int)MathF.Floor(time * ClingFps) % frameCount);
    }

    void Animate(float time)
    {
        if (rect_Ninja == null) return;
        var (pos, right) = NinjaPose(time);
        rect_Ninja.anchoredPosition = pos;
        rect_Ninja.localScale = new Vector3(right ? 1 : -1, 1, 1);
        ShowNinjaFrame(time);
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].anchoredPosition = StarPosition(i, time);
            stars[i].localEulerAngles = new Vector3(0, 0, time * (40 + 10 * i));
        }
    }

    void ShowNinjaFrame(float time)
    {
        if (img_Ninja == null) return;
        var (state, _) = NinjaFrame(time, 1);
        var frames = state switch { "Air" => ninjaAir, "Jump" => ninjaJump, _ => ninjaCling };
        // A missing sequence keeps whatever shows: the ready pose, or the drawn ninja when none is shipped.
        if (frames == null || frames.Length == 0) return;
        var (_, at) = NinjaFrame(time, frames.Length);
        img_Ninja.sprite = frames[at];
    }
}

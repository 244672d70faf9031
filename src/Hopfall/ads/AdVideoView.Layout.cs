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
    public static readonly Vector2 NinjaSize = new(170, 170);

    /// <summary>
    /// The ad screen: the game's sky and walls, the title, the stage where the ninja hops through
    /// rising stars, the tagline, a call to action, the progress strip, the badge, the countdown and close.
    /// </summary>
    public static GameObject BuildLayout()
    {
        var root = UiKit.ViewRoot(ViewName, SortingOrder);
        var t = root.transform;
        Scenery.Build(t);
        // The two high clouds would sit across the title here.
        t.Find("Decor/Cloud1")?.gameObject.SetActive(false);
        t.Find("Decor/Cloud2")?.gameObject.SetActive(false);
        // And the low one under the progress strip.
        if (t.Find("Decor/Cloud4") is RectTransform low) low.anchoredPosition = new Vector2(900, 100);
        Scenery.Title(t, new Vector2(540, 1500), 0.9f);

        var stage = UiKit.Node("Stage", t, Vector2.Zero, new Vector2(540, 1000), StageSize);
        for (var i = 0; i < StarCount; i++)
        {
            var star = UiKit.Node("Star" + i, stage, Vector2.Zero, StarPosition(i, 0), new Vector2(92, 92));
            UiKit.AddImage(star, AdArt.Star, AdArt.StarColors[i % AdArt.StarColors.Length]);
        }
        var ninja = UiKit.Node("Ninja", stage, Vector2.Zero, new Vector2(LeftX, GroundY), NinjaSize);
        UiKit.AddImage(UiKit.Node("Shadow", ninja, new Vector2(0.5f, 0), new Vector2(0, -8), new Vector2(130, 30)), UiArt.Glow, UiArt.Ink.WithAlpha(0.35f));
        UiKit.AddImage(UiKit.Fill("Image", ninja), AdArt.Ninja, Color.white);

        UiKit.Label("Tagline", t, Vector2.Zero, new Vector2(540, 590), new Vector2(980, 100), "", 60);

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

        var badge = UiKit.Node("Badge", t, Vector2.Zero, new Vector2(130, 1830), new Vector2(150, 70));
        UiKit.AddImage(badge, UiArt.RoundedRect(20), UiArt.Ink.WithAlpha(0.7f), sliced: true);
        UiKit.Label("Text", badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 64), "", 40, shadowOffset: 2);

        var countdown = UiKit.Node("Countdown", t, Vector2.Zero, new Vector2(820, 1830), new Vector2(120, 120));
        UiKit.AddImage(countdown, UiArt.RoundedRect(40), UiArt.Ink.WithAlpha(0.7f), sliced: true);
        UiKit.Label("Text", countdown, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 100), "", 56, shadowOffset: 3);

        var close = UiKit.Node("Close", t, Vector2.Zero, new Vector2(970, 1830), new Vector2(120, 120));
        AddButton(close, UiArt.Ink.WithAlpha(0.7f));
        UiKit.Label("Text", close, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 100), "×", 72, shadowOffset: 3);

        root.AddComponent<AdVideoView>();
        return root;
    }

    static Button AddButton(RectTransform rt, Color color, Sprite? face = null)
    {
        var img = UiKit.AddImage(rt, face ?? UiArt.RoundedRect(40), color, sliced: true, raycast: true);
        var btn = rt.gameObject.AddComponent<Button>();
        btn.targetGraphic = img;
        return btn;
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

    void Animate(float time)
    {
        if (rect_Ninja == null) return;
        var (pos, right) = NinjaPose(time);
        rect_Ninja.anchoredPosition = pos;
        rect_Ninja.localScale = new Vector3(right ? 1 : -1, 1, 1);
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].anchoredPosition = StarPosition(i, time);
            stars[i].localEulerAngles = new Vector3(0, 0, time * (40 + 10 * i));
        }
    }
}

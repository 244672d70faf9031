/*
 * Draws icons from signed distance shapes instead of image files. A picture property lists its
 * layers from back to front, each pairing a shape with a paint, and Draw samples them into a
 * texture that ArtCache keeps under the picture's key. The shape helpers return a distance that is
 * negative inside, so shapes combine by arithmetic: Min joins two, Max keeps their overlap, and
 * subtracting a number grows the outline. Round buttons put their symbol layers after those of
 * RoundFace.
 */
using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The home screen's pictures, drawn in code from the game's palette: coin, energy bolt, round
/// buttons (add, settings, shop, OK, cancel), the fallback reward icons and the quit door. Colours
/// are baked in, so a button greyed through its image colour still shows its symbol.
/// Each picture is drawn once per process and shared.
/// </summary>
public static class MainPanelArt
{
    public static readonly Color Gold = Color.Hex("#FFC928");
    public static readonly Color GoldDark = Color.Hex("#C98A00");
    public static readonly Color Green = Color.Hex("#3DDC84");
    public static readonly Color GreenDark = Color.Hex("#1FA463");
    public static readonly Color Red = Color.Hex("#FF5A5F");
    public static readonly Color RedDark = Color.Hex("#C9343A");
    public static readonly Color Blue = Color.Hex("#1F6FB2");
    public static readonly Color Paper = Color.Hex("#F4F8FF");

    /// <summary>One paint layer: a signed distance (design units, negative inside) and its colour at a point.</summary>
    readonly record struct Layer(Func<Vector2, float> Shape, Func<Vector2, Color> Paint);

    static Layer L(Func<Vector2, float> shape, Color color) => new(shape, _ => color);
    static Layer L(Func<Vector2, float> shape, Func<Vector2, Color> paint) => new(shape, paint);

    /// <summary>Paints the layers in order on a 128-unit square (y down) at <paramref name="px"/> pixels, 2×2 samples a pixel.</summary>
    static Sprite Draw(string key, int px, params Layer[] layers) => ArtCache.Cached(key, () =>
    {
        // The cache key holds neither px nor the layers, so each picture needs a key of its own; a
        // reused key would return the picture drawn first.
        var tex = new Texture2D(px, px);
        // Design units per pixel: 1 at 128 pixels, 0.5 at 256. It scales both the sample positions
        // and the edge softness.
        var k = 128f / px;
        for (var y = 0; y < px; y++)
            for (var x = 0; x < px; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var s = 0; s < 4; s++)
                {
                    // The low bit of s picks the column and the high bit the row, so pixel 0 is
                    // sampled at 0.25 and 0.75 on each axis when k is 1.
                    var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) * k, (y + 0.25f + 0.5f * (s >> 1)) * k);
                    var c = Color.clear;
                    foreach (var layer in layers)
                    {
                        // The distance in pixels becomes coverage: full from half a pixel inside
                        // the edge, half on it, none from half a pixel outside. With k at 1, a
                        // distance of 0.25 gives 0.25.
                        var cover = Math.Clamp(0.5f - layer.Shape(p) / k, 0, 1);
                        if (cover <= 0) continue;
                        var src = layer.Paint(p);
                        var sa = src.a * cover;
                        // Lays the new layer over what is there. The colour in c is not
                        // premultiplied, hence the division by outA below, and a fully clear
                        // result is skipped to avoid dividing by zero.
                        var outA = sa + c.a * (1 - sa);
                        if (outA <= 0) continue;
                        c = new Color((src.r * sa + c.r * c.a * (1 - sa)) / outA, (src.g * sa + c.g * c.a * (1 - sa)) / outA,
                            (src.b * sa + c.b * c.a * (1 - sa)) / outA, outA);
                    }
                    // Averaged premultiplied, so soft edges do not darken.
                    r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                }
                // Dividing by a undoes the premultiplying, while alpha is averaged over the four
                // samples: one opaque white sample and three clear ones give white at alpha 0.25.
                tex.SetPixel(x, y, a > 0 ? new Color(r / a, g / a, b / a, a / 4) : Color.clear);
            }
        return Sprite.Create(tex);
    });

    // Signed distances in design units.
    static float Circle(Vector2 p, float cx, float cy, float r) => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// r is the middle of the band, so radius 40 with width 4 paints from 38 to 42.
    /// </summary>
    static float Ring(Vector2 p, float cx, float cy, float r, float width) => MathF.Abs(Circle(p, cx, cy, r)) - width / 2;

    /// <summary>
    /// hx and hy are half sizes that include the rounded corners. Half sizes 30 and 10 with radius
    /// 10 make a pill 60 by 20, and its centre gives qx -20, qy 0 and a distance of -10.
    /// </summary>
    static float Box(Vector2 p, float cx, float cy, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(p.X - cx) - hx + radius;
        var qy = MathF.Abs(p.Y - cy) - hy + radius;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>
    /// A line with round ends, where r is half its thickness. Clamping t holds the nearest point
    /// between the ends, which must differ because their squared length is a divisor. From (64,36)
    /// to (64,84) with r 9, the point (64,100) clamps to the lower end and gives 16 - 9 = 7.
    /// </summary>
    static float Segment(Vector2 p, float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    /// <summary>
    /// Keeps the smallest squared distance to an edge and takes the root once at the end. The
    /// outline closes itself, may be concave and may run either way round, but neighbouring points
    /// must differ.
    /// </summary>
    static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y; var c2 = p.Y < v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            // Each edge crossed level with p flips the sign, so an odd count means inside. One end
            // of an edge counts and the other does not, so a shared corner is not counted twice
            // and level edges never count.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>
    /// Outer and inner points alternate every 36 degrees, starting straight up because y runs down.
    /// Centre (64,62) with outer radius 26 puts the first point at (64,36).
    /// </summary>
    static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return pts;
    }

    /// <summary>
    /// Holds the end colours beyond y0 and y1, which must differ. From 10 to 110, y 60 gives an
    /// even mix.
    /// </summary>
    static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1));

    /// <summary>A round button face: darker rim, a top-lit body and a soft highlight.</summary>
    static Layer[] RoundFace(Color body, Color rim) =>
    [
        L(p => Circle(p, 64, 66, 62), UiArt.Ink.WithAlpha(0.35f)),
        L(p => Circle(p, 64, 62, 60), rim),
        L(p => Circle(p, 64, 60, 54), Vertical(Color.Lerp(body, Color.white, 0.25f), body, 10, 110)),
        L(p => Box(p, 64, 30, 30, 10, 10), Color.white.WithAlpha(0.25f)),
    ];

    static Layer[] Concat(params Layer[][] parts) => parts.SelectMany(x => x).ToArray();

    /// <summary>
    /// The dark disc sits lower than the one over it, ending at y 126 against 118, which leaves a
    /// thick lower edge.
    /// </summary>
    public static Sprite Coin => Draw("mp-coin", 128,
        L(p => Circle(p, 64, 68, 58), GoldDark),
        L(p => Circle(p, 64, 62, 56), Color.Hex("#E8A800")),
        L(p => Circle(p, 64, 60, 48), Vertical(Color.Hex("#FFE27A"), Gold, 14, 108)),
        L(p => Ring(p, 64, 60, 40, 4), Color.Hex("#E8A800")),
        L(p => Polygon(p, StarPoints(64, 62, 26, 11)), Color.Hex("#FFF3C4")),
        L(p => Box(p, 44, 34, 12, 6, 6), Color.white.WithAlpha(0.6f)));

    static readonly Vector2[] boltPoints =
        [new(78, 6), new(26, 74), new(58, 74), new(46, 122), new(102, 50), new(70, 50), new(86, 6)];

    /// <summary>
    /// The outline grown by 6 makes the dark border. The highlight is the outline shrunk by 6 and
    /// cut to the part left of x 60.
    /// </summary>
    public static Sprite Bolt => Draw("mp-bolt", 128,
        L(p => Polygon(p, boltPoints) - 6, UiArt.Ink.WithAlpha(0.8f)),
        L(p => Polygon(p, boltPoints), Vertical(Color.Hex("#FFF27A"), Color.Hex("#FFB020"), 6, 122)),
        L(p => MathF.Max(Polygon(p, boltPoints) + 6, p.X - 60), Color.white.WithAlpha(0.35f)));

    public static Sprite AddButton => Draw("mp-add", 128, Concat(RoundFace(Green, GreenDark),
    [
        L(p => Segment(p, 64, 36, 64, 84, 9), Color.white),
        L(p => Segment(p, 40, 60, 88, 60, 9), Color.white),
    ]));

    public static Sprite GearButton => Draw("mp-gear", 128, Concat(RoundFace(Blue, UiArt.Frame),
    [
        L(p =>
        {
            var d = Circle(p, 64, 60, 26);
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4;
                var q = p - new Vector2(64, 60);
                // Turns the point instead of the tooth, so one box serves all eight angles. It
                // spans 21 to 39 units from the centre and so overlaps the 26-unit disc without a
                // gap.
                var rx = q.X * MathF.Cos(angle) + q.Y * MathF.Sin(angle);
                var ry = -q.X * MathF.Sin(angle) + q.Y * MathF.Cos(angle);
                d = MathF.Min(d, Box(new Vector2(rx, ry), 0, -30, 8, 9, 3));
            }
            // Max with the negated circle cuts the centre hole, through which the blue face shows.
            return MathF.Max(d, -Circle(p, 64, 60, 11));
        }, Color.white),
    ]));

    /// <summary>A shopping cart on an orange face.</summary>
    public static Sprite ShopButton => Draw("mp-shop", 128, Concat(RoundFace(UiArt.Orange, Color.Hex("#C4530A")),
    [
        L(p => MathF.Min(Segment(p, 22, 34, 36, 34, 5), Segment(p, 36, 34, 46, 76, 5)), Color.white),
        L(p => Polygon(p, [new(38, 42), new(104, 42), new(96, 76), new(46, 76)]) - 2, Color.white),
        L(p => MathF.Min(Segment(p, 56, 50, 58, 68, 3), Segment(p, 72, 50, 72, 68, 3)), UiArt.Orange),
        L(p => Segment(p, 88, 50, 86, 68, 3), UiArt.Orange),
        L(p => MathF.Min(Circle(p, 54, 92, 8), Circle(p, 88, 92, 8)), Color.white),
    ]));

    /// <summary>
    /// Both strokes share the corner (56,80), and Min joins them into one layer.
    /// </summary>
    public static Sprite OkButton => Draw("mp-ok", 128, Concat(RoundFace(Green, GreenDark),
    [
        L(p => MathF.Min(Segment(p, 38, 62, 56, 80, 9), Segment(p, 56, 80, 90, 42, 9)), Color.white),
    ]));

    public static Sprite CancelButton => Draw("mp-cancel", 128, Concat(RoundFace(Red, RedDark),
    [
        L(p => MathF.Min(Segment(p, 44, 40, 84, 80, 9), Segment(p, 84, 40, 44, 80, 9)), Color.white),
    ]));

    /// <summary>The round plate behind a reward icon: a light bubble with a bright rim.</summary>
    public static Sprite Bubble => Draw("mp-bubble", 128,
        L(p => Circle(p, 64, 64, 62), Color.white.WithAlpha(0.9f)),
        L(p => Circle(p, 64, 64, 56), Vertical(Color.Hex("#8FD8FF"), Color.Hex("#3A8FD8"), 8, 120)),
        L(p => Box(p, 64, 28, 34, 10, 10), Color.white.WithAlpha(0.3f)));

    /// <summary>
    /// The vertical ribbon comes after the box and lid so that it crosses both.
    /// </summary>
    public static Sprite Gift => Draw("mp-gift", 128,
        L(p => Box(p, 64, 82, 42, 34, 8), RedDark),
        L(p => Box(p, 64, 80, 40, 32, 8), Red),
        L(p => Box(p, 64, 50, 48, 13, 6), Color.Hex("#FF7A7E")),
        L(p => Box(p, 64, 72, 9, 44, 2), Color.Hex("#FFD23F")),
        L(p => MathF.Min(Ring(p, 50, 30, 11, 7), Ring(p, 78, 30, 11, 7)), Color.Hex("#FFD23F")));

    /// <summary>
    /// The handles come first so the bowl hides their inner sides. The bowl is a circle cut flat at
    /// y 24, and its gradient runs from there to its lowest point, 74.
    /// </summary>
    public static Sprite Trophy => Draw("mp-trophy", 128,
        L(p => MathF.Min(Ring(p, 30, 48, 15, 7), Ring(p, 98, 48, 15, 7)), GoldDark),
        L(p => MathF.Max(Circle(p, 64, 36, 38), 24 - p.Y), Vertical(Color.Hex("#FFE27A"), Gold, 24, 74)),
        L(p => Box(p, 64, 86, 8, 14, 2), GoldDark),
        L(p => Box(p, 64, 106, 30, 9, 4), Color.Hex("#8A5A00")),
        L(p => Polygon(p, StarPoints(64, 46, 14, 6)), Color.Hex("#FFF3C4")));

    public static Sprite Clock => Draw("mp-clock", 128,
        L(p => Circle(p, 64, 66, 56), UiArt.Orange),
        L(p => Circle(p, 64, 64, 46), Paper),
        L(p => Segment(p, 64, 64, 64, 34, 5), UiArt.Ink),
        L(p => Segment(p, 64, 64, 86, 76, 5), UiArt.Ink),
        L(p => Circle(p, 64, 64, 7), UiArt.Orange));

    /// <summary>
    /// The red header is the page's own box cut at y 44, so its upper corners match the page
    /// exactly.
    /// </summary>
    public static Sprite Calendar => Draw("mp-calendar", 128,
        L(p => Box(p, 64, 72, 50, 46, 12), Paper),
        L(p => MathF.Max(Box(p, 64, 72, 50, 46, 12), p.Y - 44), Red),
        L(p => MathF.Min(Segment(p, 42, 16, 42, 34, 6), Segment(p, 86, 16, 86, 34, 6)), UiArt.Ink),
        L(p => Polygon(p, StarPoints(64, 82, 26, 11)), Color.Hex("#FFC928")));

    /// <summary>The star badge that carries a reward's count.</summary>
    public static Sprite StarBadge => Draw("mp-star", 128,
        L(p => Polygon(p, StarPoints(64, 68, 62, 28)) - 3, GoldDark),
        L(p => Polygon(p, StarPoints(64, 66, 58, 26)), Vertical(Color.Hex("#FFE27A"), Gold, 10, 120)));

    /// <summary>A small dark pill behind counts and times.</summary>
    public static Sprite Pill => UiArt.RoundedRect(24);

    /// <summary>
    /// Growing the triangle by 8 rounds its corners and moves the tip from x 110 to 118.
    /// </summary>
    public static Sprite PlayArrow => Draw("mp-play", 128,
        L(p => Polygon(p, [new(36, 18), new(36, 110), new(110, 64)]) - 8, Color.white));

    /// <summary>The quit door, half open, with an arrow stepping out.</summary>
    public static Sprite Door => Draw("mp-door", 128,
        L(p => Box(p, 52, 66, 34, 54, 8), UiArt.Frame),
        L(p => Box(p, 52, 68, 26, 46, 4), Color.Hex("#0B1A40")),
        L(p => Polygon(p, [new(26, 22), new(58, 32), new(58, 116), new(26, 114)]), Color.Hex("#FFB347")),
        L(p => Circle(p, 50, 72, 4), UiArt.Frame),
        L(p => Segment(p, 70, 68, 104, 68, 7), UiArt.Orange),
        L(p => Polygon(p, [new(98, 48), new(124, 68), new(98, 88)]), UiArt.Orange));
}

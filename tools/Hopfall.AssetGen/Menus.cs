/*
 * Paints the menu plates, bars and icons pixel by pixel into textures and registers them with
 * Pics. Register drives everything: it builds each texture at once, and Ship wraps it in a
 * callback that later copies it onto the canvas. Icons made of stacked shapes go through Layered,
 * which blends antialiased distance shapes in list order; the rest go through Sampled, which asks
 * a function for the colour at each pixel centre. Shape functions return a distance that is
 * negative inside, and y grows downward throughout. The application icon is the exception, drawn
 * straight onto the canvas.
 */
using System.Numerics;
using Hopfall.Engine;
using SkiaSharp;

namespace Hopfall.AssetGen;

/// <summary>
/// The menu and dialog pieces that were once painted by the game at start-up: soft shapes and
/// icons sampled from signed distances, in the game's own palette. They ship under "Images/UI/Menu".
/// </summary>
static class Menus
{
    public const string Folder = "Images/UI/Menu";

    // Rounded plates the layouts nine-slice and tint, by corner radius; soft plates by radius and blur; bar fills by size.
    public static readonly int[] Radii = { 4, 8, 10, 11, 16, 20, 23, 24, 28, 30, 32, 36, 38, 40, 44, 46, 50, 52, 60, 64, 70 };
    /// <summary>
    /// Each pair goes into both the picture's name and its size, so changing one renames the asset
    /// that layouts look up.
    /// </summary>
    public static readonly (int radius, int blur)[] Soft = { (40, 30), (44, 16), (60, 40), (70, 12) };
    /// <summary>
    /// Exact pixel sizes: bar fills are registered without a border, so they are not nine-sliced.
    /// </summary>
    public static readonly (int w, int h)[] Bars = { (174, 36), (900, 24), (900, 56) };

    // The game's palette, as its screens use it.
    static readonly Color Ink = Color.Hex("#0E1C44");
    static readonly Color Orange = Color.Hex("#FF8A1E");
    static readonly Color Yellow = Color.Hex("#FFD23F");
    static readonly Color Frame = Color.Hex("#132A63");
    static readonly Color Gold = Color.Hex("#FFC928");
    static readonly Color GoldDark = Color.Hex("#C98A00");
    static readonly Color Red = Color.Hex("#FF5A5F");
    static readonly Color RedDark = Color.Hex("#C9343A");
    static readonly Color Paper = Color.Hex("#F4F8FF");
    static readonly Color PopupGreen = Color.Hex("#3DCB5B");
    static readonly Color PopupRed = Color.Hex("#FF4D5E");

    public static void Register()
    {
        // The border passed for a plate must cover its corner. Rounded(r) is 2r + 4 wide and the
        // border is r + 1, which leaves a 2-pixel middle to stretch; a soft plate leaves 4.
        Pics.Group("Menu and dialog pieces");
        foreach (var r in Radii)
            Ship($"Round_{r}", $"White rounded plate, corner radius {r} (tint it; nine-slice)", Rounded(r), r + 1);
        foreach (var (r, blur) in Soft)
            Ship($"Soft_{r}_{blur}", $"White plate with a soft edge, radius {r}, blur {blur} (tint it; nine-slice)", SoftRect(r, blur), r + blur + 2);
        foreach (var (w, h) in Bars)
            Ship($"BarFill_{w}x{h}", $"Orange-to-yellow bar fill at {w}x{h} (filling crops it)", BarFill(w, h));
        Ship("Glow", "Soft round glow, white centre fading out (tint it)", Glow());
        Ship("Cloud", "Puffy white cloud with a light shade along its bottom", Cloud());
        // RoundFace's layers come first in the list, so the cart is painted on top of the button
        // face. MathF.Min of two distances joins two shapes into one layer.
        Ship("Shop", "Shop button: a cart on an orange face", Layered(128, RoundFace(Orange, Color.Hex("#C4530A")).Concat(new[]
        {
            L(p => MathF.Min(Segment(p, 22, 34, 36, 34, 5), Segment(p, 36, 34, 46, 76, 5)), Color.white),
            L(p => Polygon(p, new Vector2[] { new(38, 42), new(104, 42), new(96, 76), new(46, 76) }) - 2, Color.white),
            L(p => MathF.Min(Segment(p, 56, 50, 58, 68, 3), Segment(p, 72, 50, 72, 68, 3)), Orange),
            L(p => Segment(p, 88, 50, 86, 68, 3), Orange),
            L(p => MathF.Min(Circle(p, 54, 92, 8), Circle(p, 88, 92, 8)), Color.white),
        }).ToArray()));
        // The blue disc is 6 units smaller than the white one below it, and the uncovered part
        // forms the bright rim.
        Ship("Bubble", "Round plate behind a reward icon: a light bubble with a bright rim", Layered(128,
            L(p => Circle(p, 64, 64, 62), Color.white.WithAlpha(0.9f)),
            L(p => Circle(p, 64, 64, 56), Vertical(Color.Hex("#8FD8FF"), Color.Hex("#3A8FD8"), 8, 120)),
            L(p => Box(p, 64, 28, 34, 10, 10), Color.white.WithAlpha(0.3f))));
        // The dark box is slightly larger and 2 units lower than the red one, so it shows 2 units
        // at the sides and 4 at the bottom but nothing at the top, reading as a shaded edge.
        Ship("Gift", "Level reward on the home screen: a red gift box", Layered(128,
            L(p => Box(p, 64, 82, 42, 34, 8), RedDark),
            L(p => Box(p, 64, 80, 40, 32, 8), Red),
            L(p => Box(p, 64, 50, 48, 13, 6), Color.Hex("#FF7A7E")),
            L(p => Box(p, 64, 72, 9, 44, 2), Color.Hex("#FFD23F")),
            L(p => MathF.Min(Ring(p, 50, 30, 11, 7), Ring(p, 78, 30, 11, 7)), Color.Hex("#FFD23F"))));
        // MathF.Max intersects two shapes: the cup is the part of the disc below y = 24. It runs
        // from 24 to 74, the same range as its gradient.
        Ship("Trophy", "Victory reward on the home screen: a gold cup", Layered(128,
            L(p => MathF.Min(Ring(p, 30, 48, 15, 7), Ring(p, 98, 48, 15, 7)), GoldDark),
            L(p => MathF.Max(Circle(p, 64, 36, 38), 24 - p.Y), Vertical(Color.Hex("#FFE27A"), Gold, 24, 74)),
            L(p => Box(p, 64, 86, 8, 14, 2), GoldDark),
            L(p => Box(p, 64, 106, 30, 9, 4), Color.Hex("#8A5A00")),
            L(p => Polygon(p, StarPoints(64, 46, 14, 6)), Color.Hex("#FFF3C4"))));
        Ship("Clock", "Time-limited task: an alarm clock", Layered(128,
            L(p => Circle(p, 64, 66, 56), Orange),
            L(p => Circle(p, 64, 64, 46), Paper),
            L(p => Segment(p, 64, 64, 64, 34, 5), Ink),
            L(p => Segment(p, 64, 64, 86, 76, 5), Ink),
            L(p => Circle(p, 64, 64, 7), Orange)));
        // The red header is the paper's own box cut off at y = 44, so its top corners match the
        // page exactly.
        Ship("Calendar", "Daily activity: a calendar", Layered(128,
            L(p => Box(p, 64, 72, 50, 46, 12), Paper),
            L(p => MathF.Max(Box(p, 64, 72, 50, 46, 12), p.Y - 44), Red),
            L(p => MathF.Min(Segment(p, 42, 16, 42, 34, 6), Segment(p, 86, 16, 86, 34, 6)), Ink),
            L(p => Polygon(p, StarPoints(64, 82, 26, 11)), Color.Hex("#FFC928"))));
        // Subtracting 3 from a distance grows the shape by 3 units and rounds its outer points,
        // giving the gold star a dark border.
        Ship("StarBadge", "Star badge that carries a reward's count", Layered(128,
            L(p => Polygon(p, StarPoints(64, 68, 62, 28)) - 3, GoldDark),
            L(p => Polygon(p, StarPoints(64, 66, 58, 26)), Vertical(Color.Hex("#FFE27A"), Gold, 10, 120))));
        // The triangle is grown by 8 units, which rounds its corners; the tip at x = 110 therefore
        // reaches 118, still inside the 128-unit square.
        Ship("PlayArrow", "White play arrow on the start button", Layered(128,
            L(p => Polygon(p, new Vector2[] { new(36, 18), new(36, 110), new(110, 64) }) - 8, Color.white)));
        // Order matters here: the dark opening covers the frame, the open leaf covers part of the
        // opening, and the arrow is painted last, over them.
        Ship("Door", "Quit door, half open, with an arrow stepping out", Layered(128,
            L(p => Box(p, 52, 66, 34, 54, 8), Frame),
            L(p => Box(p, 52, 68, 26, 46, 4), Color.Hex("#0B1A40")),
            L(p => Polygon(p, new Vector2[] { new(26, 22), new(58, 32), new(58, 116), new(26, 114) }), Color.Hex("#FFB347")),
            L(p => Circle(p, 50, 72, 4), Frame),
            L(p => Segment(p, 70, 68, 104, 68, 7), Orange),
            L(p => Polygon(p, new Vector2[] { new(98, 48), new(124, 68), new(98, 88) }), Orange)));
        Ship("Check", "White tick on a green disc (a chosen skill)", Sampled(96, p =>
        {
            var d = Vector2.Distance(p, new Vector2(48, 48));
            // Leaves early outside the disc; the alpha at the end then softens the last pixel of
            // the rim, for example 0.5 at d = 43.5. The white ring and the tick keep hard edges,
            // since they only switch the colour.
            if (d > 44) return Color.clear;
            var c = d > 39 ? Color.white : PopupGreen;
            var tick = MathF.Min(Segment(p, new Vector2(26, 48), new Vector2(42, 64)), Segment(p, new Vector2(42, 64), new Vector2(70, 32)));
            if (tick < 7) c = Color.white;
            return c.WithAlpha(Math.Clamp(44 - d, 0, 1));
        }));
        Ship("Plus", "White plus on an orange disc (an empty stock: choosing buys)", Sampled(96, p =>
        {
            var d = Vector2.Distance(p, new Vector2(48, 48));
            if (d > 44) return Color.clear;
            var c = d > 39 ? Color.white : Orange;
            // Two crossing bars, each 14 wide and 48 long, centred on the disc.
            if ((MathF.Abs(p.X - 48) < 7 && MathF.Abs(p.Y - 48) < 24) || (MathF.Abs(p.Y - 48) < 7 && MathF.Abs(p.X - 48) < 24)) c = Color.white;
            return c.WithAlpha(Math.Clamp(44 - d, 0, 1));
        }));
        Ship("Video", "Play triangle on a white disc (watch an ad)", Sampled(96, p =>
        {
            var d = Vector2.Distance(p, new Vector2(48, 48));
            if (d > 44) return Color.clear;
            var c = Color.white;
            // The half-height shrinks with x, from almost 20 at the left side (x = 36) to 0 at the
            // tip (x = 68), which draws a triangle pointing right.
            if (p.X > 36 && p.X < 68 && MathF.Abs(p.Y - 48) < (68 - p.X) * 0.62f) c = Color.Hex("#2A7FE0");
            return c.WithAlpha(Math.Clamp(44 - d, 0, 1));
        }));
        Ship("Home", "White house (go home)", Sampled(96, p =>
        {
            // The roof widens by 1.15 per unit down from its peak at y = 14. It overlaps the body
            // between 46 and 50 so that no gap opens between them.
            var roof = p.Y > 14 && p.Y < 50 && MathF.Abs(p.X - 48) < (p.Y - 14) * 1.15f;
            var body = p.Y >= 46 && p.Y < 84 && MathF.Abs(p.X - 48) < 28;
            // The door is a hole in the picture: its pixels are fully transparent, whatever lies
            // behind shows through.
            var door = p.Y > 60 && MathF.Abs(p.X - 48) < 9;
            return (roof || body) && !door ? Color.white : Color.clear;
        }));
        foreach (var skill in new[] { 3, 4, 5 })
        {
            // Skill numbers choose the drawing: 3 and 4 have their own cases, and other numbers
            // fall through to the magnet, so a new skill needs its own case in both painters.
            Ship($"StartSkill_{skill}", $"Skill {skill} on the level-start card", StartSkill(skill));
            Ship($"PanelSkill_{skill}", $"Skill {skill} icon on the play screen's skill button", PanelSkill(skill));
        }
        Ship("AdStar", "White five-pointed star of the house ad (tint it)", AdStar());

        Pics.Group("Application icon");
        // Drawn with the same Ninja and badge code as other art, so no texture is built; the
        // callback paints directly onto the 256-pixel canvas.
        Pics.Add("Icon/Hopfall", 256, 256, "The game's icon (window, desktop entry, Windows executable): the ninja on an orange badge", c =>
        {
            Ui.Badge(c, 128, 128, 120, Pal.Orange);
            Ninja.Draw(c, 128, 142, 1.55f, Ninja.Cling(1));
        });
    }

    /// <summary>Registers a picture painted here; <paramref name="border"/> nine-slices it on every side.</summary>
    static void Ship(string name, string what, Texture2D tex, int border = 0) =>
        Pics.Add(Folder + "/" + name, tex.width, tex.height, what, c => Blit(c, tex),
            border: border > 0 ? new[] { border, border, border, border } : null);

    /// <summary>
    /// Copies a texture's raw pixels into a Skia bitmap and draws it at the top left, unscaled.
    /// </summary>
    static void Blit(SKCanvas canvas, Texture2D tex)
    {
        // Unpremul matches what the painters store, which is plain colour with separate alpha.
        // Declaring it premultiplied would make soft edges come out too bright.
        var info = new SKImageInfo(tex.width, tex.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // The native copy does not check the size of its destination, so tex.pixels must hold no
        // more than width by height RGBA pixels.
        System.Runtime.InteropServices.Marshal.Copy(tex.pixels, 0, bmp.GetPixels(), tex.pixels.Length);
        canvas.DrawBitmap(bmp, 0, 0);
    }

    // ---- layered drawing: signed distances on a 128-unit square, 2×2 samples a pixel ----

    readonly record struct Layer(Func<Vector2, float> Shape, Func<Vector2, Color> Paint);

    /// <summary>
    /// Two ways to colour a layer: one fixed colour, or a function of the point, as gradients need.
    /// </summary>
    static Layer L(Func<Vector2, float> shape, Color color) => new(shape, _ => color);
    static Layer L(Func<Vector2, float> shape, Func<Vector2, Color> paint) => new(shape, paint);

    /// <summary>
    /// Renders the layers bottom to top into a square texture. Shapes are always described on a
    /// 128-unit square, so px changes only the resolution.
    /// </summary>
    static Texture2D Layered(int px, params Layer[] layers)
    {
        var tex = new Texture2D(px, px);
        // Design units per pixel: 1 at 128 pixels, 2 at 64.
        var k = 128f / px;
        for (var y = 0; y < px; y++)
            for (var x = 0; x < px; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var s = 0; s < 4; s++)
                {
                    // The two bits of s pick the sample's column and row, giving offsets of 0.25
                    // and 0.75 of a pixel in each direction.
                    var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) * k, (y + 0.25f + 0.5f * (s >> 1)) * k);
                    var c = Color.clear;
                    foreach (var layer in layers)
                    {
                        // Dividing by k turns the distance into pixels, so an edge is one pixel
                        // wide at any size: coverage is 0.5 on the edge, 1 from half a pixel
                        // inside and 0 from half a pixel outside.
                        var cover = Math.Clamp(0.5f - layer.Shape(p) / k, 0, 1);
                        if (cover <= 0) continue;
                        c = Over(c, layer.Paint(p), cover);
                    }
                    // Averaged premultiplied, so soft edges do not darken.
                    r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                }
                // The sums hold colour times alpha, so dividing by the summed alpha gives plain
                // colour back. Two opaque white samples and two clear ones give a = 2, hence white
                // at alpha 0.5 rather than grey. The test on a avoids dividing zero by zero.
                tex.SetPixel(x, y, a > 0 ? new Color(r / a, g / a, b / a, a / 4) : Color.clear);
            }
        return tex;
    }

    /// <summary><paramref name="over"/> laid on <paramref name="under"/> with a coverage.</summary>
    static Color Over(Color under, Color over, float coverage)
    {
        if (coverage <= 0) return under;
        // The layer's own alpha and its edge coverage multiply: a 0.25 highlight at half coverage
        // counts as 0.125.
        var sa = over.a * coverage;
        var outA = sa + under.a * (1 - sa);
        // Nothing visible on either side; without this the division below would be by zero.
        if (outA <= 0) return Color.clear;
        // Colours are weighted by their alpha and then divided by the result's alpha, because both
        // inputs and the result carry plain, not premultiplied, colour.
        return new Color((over.r * sa + under.r * under.a * (1 - sa)) / outA, (over.g * sa + under.g * under.a * (1 - sa)) / outA,
            (over.b * sa + under.b * under.a * (1 - sa)) / outA, outA);
    }

    /// <summary>
    /// The discs shrink and rise from shadow to face, so the rim shows 4 units at the top and 8 at
    /// the bottom, giving the button depth.
    /// </summary>
    static Layer[] RoundFace(Color body, Color rim) =>
    [
        L(p => Circle(p, 64, 66, 62), Ink.WithAlpha(0.35f)),
        L(p => Circle(p, 64, 62, 60), rim),
        L(p => Circle(p, 64, 60, 54), Vertical(Color.Lerp(body, Color.white, 0.25f), body, 10, 110)),
        L(p => Box(p, 64, 30, 30, 10, 10), Color.white.WithAlpha(0.25f)),
    ];

    /// <summary>
    /// The colour is held at top above y0 and at bottom below y1. The two must differ, since their
    /// difference is the divisor.
    /// </summary>
    static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1));

    static float Circle(Vector2 p, float cx, float cy, float r) => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// Measures from the circle's centre line, so the width lies half on each side: radius 11 and
    /// width 7 cover 7.5 to 14.5.
    /// </summary>
    static float Ring(Vector2 p, float cx, float cy, float r, float width) => MathF.Abs(Circle(p, cx, cy, r)) - width / 2;

    /// <summary>
    /// hx and hy are half sizes that include the rounded corners, so radius should not exceed
    /// either; when it equals the smaller one the box becomes a pill.
    /// </summary>
    static float Box(Vector2 p, float cx, float cy, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(p.X - cx) - hx + radius;
        var qy = MathF.Abs(p.Y - cy) - hy + radius;
        // The root handles points beyond a straight side or corner, and the MathF.Min term handles
        // points inside. At the centre of a 40 by 32 half-size box with radius 8, qx = -32 and qy
        // = -24, giving -24 - 8 = -32, the depth to the nearest side.
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>
    /// Turns the bare segment into a bar with round ends, r on each side of the line.
    /// </summary>
    static float Segment(Vector2 p, float ax, float ay, float bx, float by, float r) => Segment(p, new Vector2(ax, ay), new Vector2(bx, by)) - r;

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Position of the nearest point along the segment, clamped so that points past an end
        // measure to that end. The ends must differ, or this divides by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    static float Polygon(Vector2 p, params Vector2[] v)
    {
        // Squared distances are compared and one root is taken at the end. The first vertex is
        // just a starting value for the minimum.
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        // j trails i by one, so the first edge handled is the closing one, from the last vertex to
        // the first.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // Counts the edges crossed by a ray running right from p; an odd count means inside,
            // whichever way round the vertices are listed. Using the same comparison for both ends
            // counts a shared vertex once and skips level edges, whose height would otherwise be a
            // zero divisor.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    /// <summary>
    /// Ten corners 36 degrees apart, alternating outer and inner radius. The first is at -90
    /// degrees, which points up because y grows downward.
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

    // ---- sampled drawing: one sample at each pixel centre ----

    static Texture2D Sampled(int w, Func<Vector2, Color> pixel) => Sampled(w, w, pixel);

    /// <summary>
    /// Calls pixel once per pixel, with no smoothing of its own: an edge is soft only if the
    /// function returns partial alpha there.
    /// </summary>
    static Texture2D Sampled(int w, int h, Func<Vector2, Color> pixel)
    {
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                tex.SetPixel(x, y, pixel(new Vector2(x + 0.5f, y + 0.5f)));
        return tex;
    }

    static float RoundedDistance(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        var cx = (x0 + x1) / 2; var cy = (y0 + y1) / 2;
        // Half sizes of the inner box left after taking off the corner radius; unlike Box, this
        // takes the rectangle's two opposite corners.
        var hx = (x1 - x0) / 2 - r; var hy = (y1 - y0) / 2 - r;
        var qx = MathF.Abs(px - cx) - hx; var qy = MathF.Abs(py - cy) - hy;
        var ox = MathF.Max(qx, 0); var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static float RoundedCoverage(float px, float py, float x0, float y0, float x1, float y1, float r) =>
        Math.Clamp(0.5f - RoundedDistance(px, py, x0, y0, x1, y1, r), 0, 1);

    static Texture2D Rounded(int radius)
    {
        // The plate fills the texture to its borders. At radius 4 the size is 12, and a pixel in
        // the middle of the top row is at distance -0.5, so it is fully opaque.
        var size = radius * 2 + 4;
        return Sampled(size, p => new Color(1, 1, 1, RoundedCoverage(p.X, p.Y, 0, 0, size, size, radius)));
    }

    static Texture2D SoftRect(int radius, int blur)
    {
        // The padding keeps the fade inside the texture, reaching zero 2 pixels before the border.
        // For radius 40 and blur 30, pad is 32, the size 148, and the solid plate runs from 32 to
        // 116.
        var pad = blur + 2;
        var size = (radius + pad) * 2 + 4;
        return Sampled(size, p =>
        {
            var d = RoundedDistance(p.X, p.Y, pad, pad, size - pad, size - pad, radius);
            var a = d <= 0 ? 1f : MathF.Max(0, 1 - d / blur);
            // Smooths the straight ramp so that it starts and ends gently: 0.5 stays 0.5, while
            // 0.25 drops to about 0.16.
            return new Color(1, 1, 1, a * a * (3 - 2 * a));
        });
    }

    static Texture2D BarFill(int width, int height) => Sampled(width, height, p =>
    {
        var a = RoundedCoverage(p.X, p.Y, 0, 0, width, height, height / 2f);
        if (a <= 0) return Color.clear;
        // Whole numbers, because the stripes rely on integer division: x + y from 0 to 17 is
        // lightened, 18 to 35 is not, and so on.
        int x = (int)p.X, y = (int)p.Y;
        var v = y / (float)(height - 1);
        var c = Color.Lerp(Orange, Yellow, x / (float)(width - 1));
        // The highlight is strongest on the top row and reaches zero at 0.38 of the height, so no
        // line shows where it stops; the darkening below 0.75 starts from zero likewise.
        if (v < 0.38f) c = Color.Lerp(c, Color.white, 0.35f * (1 - v / 0.38f));
        else if (v > 0.75f) c = Color.Lerp(c, Color.Hex("#E0610A"), (v - 0.75f) / 0.25f * 0.6f);
        // Diagonal stripes, faint, for a sense of motion.
        if (((x + y) / 18) % 2 == 0) c = Color.Lerp(c, Color.white, 0.08f);
        return c.WithAlpha(a);
    });

    static Texture2D Glow() => Sampled(128, p =>
    {
        // Falls from 1 at the centre to 0 at radius 64; squaring it dims the outer part, so
        // halfway out the alpha is 0.25.
        var a = MathF.Max(0, 1 - Vector2.Distance(p, new Vector2(64, 64)) / 64);
        return new Color(1, 1, 1, a * a);
    });

    static Texture2D Cloud()
    {
        var discs = new (float x, float y, float r)[] { (80, 105, 52), (150, 80, 70), (230, 100, 58), (120, 118, 44), (200, 122, 40), (275, 118, 34) };
        return Sampled(320, 160, p =>
        {
            // Takes the strongest disc instead of adding them up, so overlaps do not show as
            // seams.
            float a = 0;
            foreach (var (cx, cy, cr) in discs)
                a = MathF.Max(a, Math.Clamp(cr - Vector2.Distance(p, new Vector2(cx, cy)) + 0.5f, 0, 1));
            var y = (int)p.Y;
            // The discs reach below this point, so the cloud's base is faded out between y = 138
            // and 150; at 144 half the alpha is left.
            if (y > 138) a *= Math.Clamp((150 - y) / 12f, 0, 1);
            return Color.Lerp(Color.white, Color.Hex("#CFE8F5"), Math.Clamp((y - 95) / 55f, 0, 1)).WithAlpha(a);
        });
    }

    /// <summary>Darts (3), bomb (4) and magnet (5) on the level-start card.</summary>
    static Texture2D StartSkill(int skill) => Sampled(160, p =>
    {
        // Shapes are tested in turn and a later hit replaces an earlier one outright, so the order
        // of the tests is the stacking order.
        var c = Color.clear;
        switch (skill)
        {
            case 3:
                foreach (var ox in new[] { 44f, 80f, 116f })
                {
                    if (Segment(p, new Vector2(ox, 130), new Vector2(ox, 58)) < 5) c = Color.Hex("#8A5A2B");
                    // A triangle with its tip at y = 26, widening by 0.45 to each side per unit
                    // down. It comes after the shaft so that it covers the shaft's upper end.
                    if (p.Y < 64 && p.Y > 26 && MathF.Abs(p.X - ox) < (p.Y - 26) * 0.45f) c = Color.Hex("#D9E2F2");
                    if (p.Y > 118 && p.Y < 140 && MathF.Abs(p.X - ox) < 11) c = PopupRed;
                }
                break;
            case 4:
                {
                    var d = Vector2.Distance(p, new Vector2(80, 92));
                    if (d < 50) c = Color.Lerp(Color.Hex("#4A5A80"), Ink, Math.Clamp((p.Y - 50) / 90f, 0, 1));
                    if (Vector2.Distance(p, new Vector2(64, 76)) < 12) c = Color.Hex("#8FA3C8");
                    if (Segment(p, new Vector2(100, 46), new Vector2(118, 26)) < 5) c = Color.Hex("#C9A36A");
                    if (Vector2.Distance(p, new Vector2(122, 22)) < 12) c = Yellow;
                }
                break;
            default:
                {
                    var d = Vector2.Distance(p, new Vector2(80, 72));
                    if (d < 52 && d > 24 && p.Y < 110) c = PopupRed;
                    // Each leg is 28 wide, the thickness of the ring, and lines up with its sides
                    // (x 28 to 56 on the left), so they join without a step. Below y = 110 the leg
                    // turns into the pale tip.
                    foreach (var ox in new[] { 42f, 118f })
                        if (MathF.Abs(p.X - ox) < 14 && p.Y >= 72 && p.Y < 136) c = p.Y > 110 ? Color.Hex("#DDE6F3") : PopupRed;
                }
                break;
        }
        return c;
    });

    static float Cover(float d) => Math.Clamp(0.5f - d, 0, 1);
    /// <summary>
    /// Coverage of the shape grown by width, filled and not hollow, so it has to be painted before
    /// the shape that sits on it.
    /// </summary>
    static float Outline(float d, float width) => Cover(d - width);

    static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>
    /// With y pointing down, a positive angle turns clockwise on screen.
    /// </summary>
    static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    /// <summary>Darts (3), bomb (4) and magnet (5), ink-outlined, for the play screen's skill buttons.</summary>
    static Texture2D PanelSkill(int skill) => Sampled(128, p => skill switch
    {
        3 => Dart(p),
        4 => Bomb(p),
        _ => Magnet(p),
    });

    static Color Dart(Vector2 p)
    {
        // Kite-shaped head pointing up-right and a tail of two feathers.
        var q = Rotate(p - new Vector2(64, 64), -MathF.PI / 4) + new Vector2(64, 64);
        // The dart is described upright, with its tip at (64, 10). The sample point was turned by
        // -45 degrees, so the picture appears turned by +45 and that tip lands near (102, 26).
        var head = Polygon(q, new Vector2(64, 10), new Vector2(82, 52), new Vector2(64, 64), new Vector2(46, 52));
        var shaft = RoundBox(q, new Vector2(64, 84), new Vector2(6, 26), 3);
        var tail = Polygon(q, new Vector2(64, 96), new Vector2(84, 118), new Vector2(64, 110), new Vector2(44, 118));
        // One ink silhouette is laid under all three parts together, so no ink line runs between
        // them.
        var c = Over(Color.clear, Ink, Outline(MathF.Min(MathF.Min(head, shaft), tail), 5));
        c = Over(c, Color.Hex("#C9D3E6"), Cover(shaft));
        c = Over(c, Orange, Cover(tail));
        return Over(c, Color.Lerp(Color.white, Color.Hex("#9FB3D9"), Math.Clamp((q.X - 50) / 30f, 0, 1)), Cover(head));
    }

    static Color Bomb(Vector2 p)
    {
        var body = Vector2.Distance(p, new Vector2(60, 72)) - 42;
        var cap = RoundBox(p, new Vector2(86, 34), new Vector2(12, 10), 3);
        var c = Over(Color.clear, Ink, Outline(MathF.Min(body, cap), 5));
        // The cap goes on before the body, which then hides its lower corner and makes it look
        // fitted into the bomb.
        c = Over(c, Color.Hex("#7C879E"), Cover(cap));
        c = Over(c, Color.Lerp(Color.Hex("#4A5678"), Color.Hex("#1B2340"), Math.Clamp((p.Y - 40) / 70f, 0, 1)), Cover(body));
        c = Over(c, Color.white.WithAlpha(0.55f), Cover(Vector2.Distance(p, new Vector2(46, 56)) - 11));
        // The lit fuse.
        var fuse = Vector2.Distance(p, new Vector2(100, 20));
        return Over(c, Color.Lerp(Yellow, Orange, Math.Clamp(fuse / 11f, 0, 1)), Cover(fuse - 11));
    }

    static Color Magnet(Vector2 p)
    {
        // A horseshoe: a thick half ring with two straight legs and silver tips.
        var centre = new Vector2(64, 58);
        var d = Vector2.Distance(p, centre);
        var ring = p.Y <= centre.Y ? MathF.Abs(d - 30) - 14 : MathF.Abs(MathF.Abs(p.X - 64) - 30) - 14;
        // Intersects with the area above y = 112, which cuts the legs off flat.
        ring = MathF.Max(ring, p.Y - 112);
        var c = Over(Color.clear, Ink, Outline(ring, 5));
        return Over(c, p.Y > 90 ? Color.Hex("#E3E9F5") : Color.Lerp(Color.Hex("#FF6B6B"), Color.Hex("#D7263D"), Math.Clamp(p.Y / 90f, 0, 1)), Cover(ring));
    }

    static Texture2D AdStar()
    {
        var c = new Vector2(64, 68);
        // Worked out once and shared by the pixel function, instead of being rebuilt for each
        // pixel.
        var corners = StarPoints(c.X, c.Y, 60, 26);
        return Sampled(128, p =>
        {
            var a = Math.Clamp(-Polygon(p, corners) + 0.5f, 0, 1);
            if (a <= 0) return Color.clear;
            // Brightness falls from the centre to zero at the star's outer radius of 60, leaving
            // the points light grey.
            var glow = Math.Clamp(1 - Vector2.Distance(p, c) / 60, 0, 1);
            return Color.Lerp(Color.Hex("#E8E8E8"), Color.white, glow).WithAlpha(a);
        });
    }
}

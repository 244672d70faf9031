using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The game's one palette and the interface pictures drawn from it in code at start-up: the sky,
/// rounded panels and bars, soft glows, clouds and the little runner. Each picture is drawn once
/// per process and shared.
/// </summary>
public static class UiArt
{
    // Palette: a deep-blue to teal sky, warm orange and yellow accents, white text on a dark navy shadow.
    public static readonly Color SkyTop = Color.Hex("#1B2F7A");
    public static readonly Color SkyMiddle = Color.Hex("#1F6FB2");
    public static readonly Color SkyBottom = Color.Hex("#21C2B5");
    public static readonly Color Orange = Color.Hex("#FF8A1E");
    public static readonly Color Yellow = Color.Hex("#FFD23F");
    public static readonly Color Ink = Color.Hex("#0E1C44");
    public static readonly Color TextWhite = Color.white;
    public static readonly Color TextShadow = new(0.055f, 0.11f, 0.27f, 0.75f);
    public static readonly Color Frame = Color.Hex("#132A63");
    public static readonly Color Track = Color.Hex("#0B1A40");
    /// <summary>Words on the cream panels and plates: the deep violet the pictures are outlined in.</summary>
    public static readonly Color PanelInk = Color.Hex("#3A2E5C");
    /// <summary>The light edge under ink words, so they sit pressed into the cream.</summary>
    public static readonly Color PanelGlint = new(1f, 1f, 1f, 0.55f);

    public const string CommonFolder = "Images/UI/Common";
    public const string BackgroundFolder = "Images/Background";
    public const string NinjaFolder = "Images/Player/renzhe";

    /// <summary>
    /// The shipped picture at <paramref name="path"/> (with its nine-slice borders), else the drawn
    /// stand-in, which may be none. A missing picture is expected while the art is made: no error.
    /// </summary>
    public static Sprite? Shipped(string path, Func<Sprite?>? fallback = null) => ArtCache.Shipped(path) ?? fallback?.Invoke();

    /// <summary>A piece of the shared interface set, "Images/UI/Common" / name, else the drawn stand-in.</summary>
    public static Sprite Common(string name, Func<Sprite> fallback) => ArtCache.Picture(CommonFolder + "/" + name, fallback);

    /// <summary>Whether the shared interface set ships the named piece (views then drop the drawn extras they layered on).</summary>
    public static bool HasCommon(string name) => Shipped(CommonFolder + "/" + name) != null;

    /// <summary>The ninja's frames for an animation state ("Cling", "Air", ...), in order; empty when not shipped.</summary>
    public static Sprite[] Ninja(string state)
    {
        var frames = new List<Sprite>();
        for (var n = 1; n <= 12; n++)
        {
            var frame = Shipped(NinjaFolder + "/" + state + "/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (frame == null) break;
            frames.Add(frame);
        }
        return frames.ToArray();
    }

    /// <summary>The full-screen sky: deep blue at the top through blue to teal at the bottom.</summary>
    public static Sprite Sky => ArtCache.Cached("ui-sky", () =>
    {
        const int w = 4, h = 512;
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1); // 0 at the top row
            var c = t < 0.55f ? Color.Lerp(SkyTop, SkyMiddle, t / 0.55f) : Color.Lerp(SkyMiddle, SkyBottom, (t - 0.55f) / 0.45f);
            for (var x = 0; x < w; x++) tex.SetPixel(x, y, c);
        }
        return Sprite.Create(tex);
    });

    /// <summary>A white rounded rectangle for nine-slicing; tint it through the image colour.</summary>
    public static Sprite RoundedRect(int radius) => ArtCache.Cached("ui-round-" + radius, () =>
    {
        var size = radius * 2 + 4;
        var tex = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var a = RoundedCoverage(x + 0.5f, y + 0.5f, 0, 0, size, size, radius);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        var b = radius + 1;
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    });

    /// <summary>A rounded rectangle whose edge fades out over <paramref name="blur"/> pixels (glows, soft plates).</summary>
    public static Sprite SoftRect(int radius, int blur) => ArtCache.Cached($"ui-soft-{radius}-{blur}", () =>
    {
        var pad = blur + 2;
        var size = (radius + pad) * 2 + 4;
        var tex = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = RoundedDistance(x + 0.5f, y + 0.5f, pad, pad, size - pad, size - pad, radius);
                var a = d <= 0 ? 1f : MathF.Max(0, 1 - d / blur);
                a = a * a * (3 - 2 * a);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        var b = radius + pad;
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    });

    /// <summary>
    /// The loading bar's fill at its full size: orange to yellow from left to right, a light band
    /// along the top and rounded ends. Drawn at size so filling crops it instead of stretching it.
    /// </summary>
    public static Sprite BarFill(int width, int height) => ArtCache.Cached($"ui-barfill-{width}x{height}", () =>
    {
        var tex = new Texture2D(width, height);
        var r = height / 2f;
        for (var y = 0; y < height; y++)
        {
            var v = y / (float)(height - 1); // 0 at the top
            for (var x = 0; x < width; x++)
            {
                var a = RoundedCoverage(x + 0.5f, y + 0.5f, 0, 0, width, height, r);
                if (a <= 0) { tex.SetPixel(x, y, Color.clear); continue; }
                var c = Color.Lerp(Orange, Yellow, x / (float)(width - 1));
                if (v < 0.38f) c = Color.Lerp(c, Color.white, 0.35f * (1 - v / 0.38f));
                else if (v > 0.75f) c = Color.Lerp(c, Color.Hex("#E0610A"), (v - 0.75f) / 0.25f * 0.6f);
                // Diagonal stripes, faint, for a sense of motion.
                if (((x + y) / 18) % 2 == 0) c = Color.Lerp(c, Color.white, 0.08f);
                c.a = a;
                tex.SetPixel(x, y, c);
            }
        }
        return Sprite.Create(tex);
    });

    /// <summary>A soft round glow (white centre fading out), for sky bubbles and light spots.</summary>
    public static Sprite Glow => ArtCache.Cached("ui-glow", () =>
    {
        const int s = 128;
        var tex = new Texture2D(s, s);
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(s / 2f, s / 2f)) / (s / 2f);
                var a = MathF.Max(0, 1 - d);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        return Sprite.Create(tex);
    });

    /// <summary>A puffy white cloud made of overlapping discs with a light shade along its bottom.</summary>
    public static Sprite Cloud => ArtCache.Cached("ui-cloud", () =>
    {
        const int w = 320, h = 160;
        var tex = new Texture2D(w, h);
        var discs = new (float x, float y, float r)[] { (80, 105, 52), (150, 80, 70), (230, 100, 58), (120, 118, 44), (200, 122, 40), (275, 118, 34) };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float a = 0;
                foreach (var (cx, cy, cr) in discs)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                    a = MathF.Max(a, Math.Clamp(cr - d + 0.5f, 0, 1));
                }
                if (y > 138) a *= Math.Clamp((150 - y) / 12f, 0, 1);
                var shade = Color.Lerp(Color.white, Color.Hex("#CFE8F5"), Math.Clamp((y - 95) / 55f, 0, 1));
                shade.a = a;
                tex.SetPixel(x, y, shade);
            }
        return Sprite.Create(tex);
    });

    /// <summary>The runner on the loading bar: an orange ball hero with a headband and big eyes.</summary>
    public static Sprite Runner => ArtCache.Cached("ui-runner", () =>
    {
        // Drawn on a 128 grid and sampled twice as fine, so it stays crisp when shown large.
        const int s = 256;
        const float k = s / 128f;
        var tex = new Texture2D(s, s);
        var c = new Vector2(64, 66);
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) / k;
                var d = Vector2.Distance(p, c);
                var col = Color.clear;
                var outline = Math.Clamp((58 - d) * k + 0.5f, 0, 1);
                if (outline > 0) col = Ink.WithAlpha(outline);
                var body = Math.Clamp((52 - d) * k + 0.5f, 0, 1);
                if (body > 0)
                {
                    var shade = Color.Lerp(Color.Hex("#FFB347"), Orange, Math.Clamp((p.Y - 30) / 70f, 0, 1));
                    col = Color.Lerp(col, shade, body);
                    // Headband across the brow, with its tails to the left.
                    if (p.Y > 38 && p.Y < 52) col = Color.Lerp(col, Color.Hex("#1F6FB2"), body);
                }
                if (p.X < 16 && p.Y > 40 && p.Y < 50 + (16 - p.X) * 0.4f && p.Y > 40 - (16 - p.X) * 0.3f)
                    col = Color.Hex("#1F6FB2");
                foreach (var ex in new[] { 50f, 82f })
                {
                    var e = Vector2.Distance(p, new Vector2(ex, 66));
                    if (e < 10) col = Color.Lerp(col, Color.white, Math.Clamp((10 - e) * k, 0, 1));
                    var pupil = Vector2.Distance(p, new Vector2(ex + 3, 67));
                    if (pupil < 5) col = Color.Lerp(col, Ink, Math.Clamp((5 - pupil) * k, 0, 1));
                }
                // A cheek glint.
                if (Vector2.Distance(p, new Vector2(44, 92)) < 7) col = Color.Lerp(col, Color.Hex("#FF6B6B"), 0.5f);
                tex.SetPixel(x, y, col);
            }
        return Sprite.Create(tex);
    });

    /// <summary>Coverage (0..1) of a pixel centre by a rounded rectangle, with one pixel of anti-aliasing.</summary>
    static float RoundedCoverage(float px, float py, float x0, float y0, float x1, float y1, float r) =>
        Math.Clamp(0.5f - RoundedDistance(px, py, x0, y0, x1, y1, r), 0, 1);

    /// <summary>Signed distance from a point to a rounded rectangle's edge (negative inside).</summary>
    static float RoundedDistance(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        var cx = (x0 + x1) / 2; var cy = (y0 + y1) / 2;
        var hx = (x1 - x0) / 2 - r; var hy = (y1 - y0) / 2 - r;
        var qx = MathF.Abs(px - cx) - hx; var qy = MathF.Abs(py - cy) - hy;
        var ox = MathF.Max(qx, 0); var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}

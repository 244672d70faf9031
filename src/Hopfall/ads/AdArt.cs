using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The pictures of the house ad, drawn in code from the game's palette once per run: the ninja
/// hero and the five-pointed star he hops through.
/// </summary>
public static class AdArt
{
    public static readonly Color NinjaBody = Color.Hex("#26336B");
    public static readonly Color Skin = Color.Hex("#FFD9B0");
    public static readonly Color Band = Color.Hex("#E63946");
    /// <summary>The five star colours of the board.</summary>
    public static readonly Color[] StarColors =
        { Color.Hex("#FF5A5F"), Color.Hex("#FFD23F"), Color.Hex("#3DDC84"), Color.Hex("#4EA8FF"), Color.Hex("#B06CFF") };

    static float Cover(float distanceInside, float k) => Math.Clamp(distanceInside * k + 0.5f, 0, 1);

    /// <summary>The ninja: a round navy hero with a red headband trailing behind, a face slit and keen eyes. Faces right.</summary>
    public static Sprite Ninja => ArtCache.Cached("ad-ninja", () =>
    {
        const int s = 256;
        const float k = s / 128f;
        var tex = new Texture2D(s, s);
        var c = new Vector2(66, 68);
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) / k; // 128 grid, y down
                var d = Vector2.Distance(p, c);
                var col = Color.clear;
                // Headband tails flutter out to the left, behind the head.
                var tail1 = p.X < 30 && MathF.Abs(p.Y - (40 - (30 - p.X) * 0.45f)) < 3.5f + (30 - p.X) * 0.06f;
                var tail2 = p.X < 28 && MathF.Abs(p.Y - (46 + (28 - p.X) * 0.25f)) < 3f + (28 - p.X) * 0.05f;
                if (p.X > 2 && (tail1 || tail2)) col = Band;
                var outline = Cover(58 - d, k);
                if (outline > 0) col = Color.Lerp(col, UiArt.Ink, outline);
                var body = Cover(53 - d, k);
                if (body > 0)
                {
                    var shade = Color.Lerp(Color.Hex("#3A4A8C"), NinjaBody, Math.Clamp((p.Y - 20) / 80f, 0, 1));
                    col = Color.Lerp(col, shade, body);
                    // Headband across the top of the head.
                    if (p.Y > 30 && p.Y < 41) col = Color.Lerp(col, Band, body);
                    // The face slit, a rounded band of skin.
                    var slit = MathF.Min(Math.Clamp((9 - MathF.Abs(p.Y - 62)) * k, 0, 1), Math.Clamp((42 - MathF.Abs(p.X - 74)) * k, 0, 1));
                    if (slit > 0) col = Color.Lerp(col, Skin, slit * body);
                }
                foreach (var ex in new[] { 62f, 90f })
                {
                    var e = Vector2.Distance(new Vector2(p.X, 62 + (p.Y - 62) * 1.5f), new Vector2(ex, 62));
                    if (e < 8) col = Color.Lerp(col, Color.white, Math.Clamp((8 - e) * k, 0, 1));
                    var pupil = Vector2.Distance(p, new Vector2(ex + 3, 62.5f));
                    if (pupil < 3.6f) col = Color.Lerp(col, UiArt.Ink, Math.Clamp((3.6f - pupil) * k, 0, 1));
                }
                // A glint on the head.
                if (Vector2.Distance(p, new Vector2(48, 24)) < 6) col = Color.Lerp(col, Color.white, 0.35f * col.a);
                tex.SetPixel(x, y, col);
            }
        return Sprite.Create(tex);
    });

    /// <summary>A white five-pointed star with a light centre; tint it through the image colour.</summary>
    public static Sprite Star => ArtCache.Cached("ad-star", () =>
    {
        const int s = 128;
        var tex = new Texture2D(s, s);
        var c = new Vector2(s / 2f, s / 2f + 4);
        const float outer = 60, inner = 26;
        var corners = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var inside = PolygonDistance(p, corners);
                var a = Math.Clamp(inside + 0.5f, 0, 1);
                if (a <= 0) { tex.SetPixel(x, y, Color.clear); continue; }
                var glow = Math.Clamp(1 - Vector2.Distance(p, c) / outer, 0, 1);
                var col = Color.Lerp(Color.Hex("#E8E8E8"), Color.white, glow);
                col.a = a;
                tex.SetPixel(x, y, col);
            }
        return Sprite.Create(tex);
    });

    /// <summary>Distance from a point to a polygon's edge, positive inside.</summary>
    static float PolygonDistance(Vector2 p, Vector2[] poly)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j]; var b = poly[i];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? best : -best;
    }
}

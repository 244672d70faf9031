using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.Demo;

/// <summary>
/// Pictures drawn in code for the demo: white shapes with soft edges (tinted by whoever draws
/// them) and a two-colour gradient. 96 pixels per unit matches the screen at orthographic size 10,
/// so world sprites land pixel for pixel on the reference screen.
/// </summary>
public static class DemoArt
{
    public const float PixelsPerUnit = Screen.ReferenceHeight / 20f;

    /// <summary>A white rectangle with rounded corners, anti-aliased over one pixel.</summary>
    public static Texture2D RoundedRect(int width, int height, float radius, string name)
    {
        var t = new Texture2D(width, height) { name = name };
        var half = new Vector2(width, height) / 2f;
        var r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Signed distance to the rounded box, measured at the pixel centre.
                var p = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - half) - (half - new Vector2(r));
                var outside = Vector2.Max(p, Vector2.Zero).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0) - r;
                Put(t, x, y, Color.white, Mathf.Clamp01(0.5f - outside));
            }
        return t;
    }

    public static Texture2D Circle(int size, string name) => RoundedRect(size, size, size / 2f, name);

    /// <summary>A round dot that fades from its centre out: particles and glows.</summary>
    public static Texture2D SoftDot(int size, string name)
    {
        var t = new Texture2D(size, size) { name = name };
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f - c, y + 0.5f - c).Length() / c;
                var a = Mathf.Clamp01(1 - d);
                Put(t, x, y, Color.white, a * a * (3 - 2 * a));
            }
        return t;
    }

    /// <summary>A tick mark for the toggle, white on clear.</summary>
    public static Texture2D Tick(int size, string name)
    {
        var t = new Texture2D(size, size) { name = name };
        // Two strokes in texture coordinates (y down): short one down-right, long one up-right.
        var a = new Vector2(0.18f, 0.52f) * size;
        var b = new Vector2(0.42f, 0.76f) * size;
        var c = new Vector2(0.84f, 0.26f) * size;
        var w = size * 0.09f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = MathF.Min(Segment(p, a, b), Segment(p, b, c)) - w;
                Put(t, x, y, Color.white, Mathf.Clamp01(0.5f - d));
            }
        return t;
    }

    /// <summary>Top colour in the first row, bottom colour in the last, smooth in between.</summary>
    public static Texture2D VerticalGradient(int height, Color top, Color bottom, string name)
    {
        var t = new Texture2D(2, height) { name = name };
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            t.SetPixel(0, y, c);
            t.SetPixel(1, y, c);
        }
        return t;
    }

    /// <summary>A sprite whose size in world units is its pixels at <see cref="PixelsPerUnit"/>.</summary>
    public static Sprite ToSprite(Texture2D texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), PixelsPerUnit, border);

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var k = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return (p - (a + ab * k)).Length();
    }

    static void Put(Texture2D t, int x, int y, Color c, float alpha)
    {
        if (alpha <= 0) return;
        c.a = alpha;
        t.SetPixel(x, y, c);
    }
}

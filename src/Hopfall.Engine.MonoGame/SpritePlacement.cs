using System.Numerics;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// How to call a sprite batch (position, rotation, scale, mirror) so that it draws what an affine
/// matrix describes. A sprite batch cannot shear, so any shear in the matrix is dropped.
/// </summary>
public readonly record struct SpritePlacement(Vector2 Position, float Rotation, Vector2 Scale, bool FlipHorizontally, bool Visible)
{
    const float Tiny = 1e-6f;

    /// <summary>
    /// <paramref name="unitToWindow"/> maps the unit square ((0,0) bottom-left of the source region,
    /// (1,1) top-right) to window pixels (y down); the source region is
    /// <paramref name="sourceWidth"/> × <paramref name="sourceHeight"/> texture pixels.
    /// </summary>
    public static SpritePlacement ForQuad(in Matrix3x2 unitToWindow, float sourceWidth, float sourceHeight)
    {
        var m = unitToWindow;
        // The batch walks the source from its top-left corner: along u (right) and v (down).
        var u = new Vector2(m.M11, m.M12);
        var v = new Vector2(-m.M21, -m.M22);
        var topLeft = new Vector2(m.M21 + m.M31, m.M22 + m.M32);
        var det = u.X * v.Y - u.Y * v.X;
        var flip = det < 0;
        if (flip)
        {
            // Mirror the texture along u and walk the geometry from the opposite corner instead.
            topLeft += u;
            u = -u;
            det = -det;
        }
        var len = u.Length();
        if (len < Tiny || det < Tiny || sourceWidth <= 0 || sourceHeight <= 0) return default;
        return new SpritePlacement(topLeft, MathF.Atan2(u.Y, u.X),
            new Vector2(len / sourceWidth, det / len / sourceHeight), flip, true);
    }

    /// <summary>
    /// <paramref name="textToWindow"/> maps text space (pixels, origin top-left of the run, y down) to window
    /// pixels. A mirrored matrix comes out as a negative vertical scale.
    /// </summary>
    public static SpritePlacement ForText(in Matrix3x2 textToWindow)
    {
        var m = textToWindow;
        var x = new Vector2(m.M11, m.M12);
        var y = new Vector2(m.M21, m.M22);
        var len = x.Length();
        if (len < Tiny) return default;
        var det = x.X * y.Y - x.Y * y.X;
        if (MathF.Abs(det) < Tiny) return default;
        return new SpritePlacement(new Vector2(m.M31, m.M32), MathF.Atan2(x.Y, x.X), new Vector2(len, det / len), false, true);
    }
}

/// <summary>Rounds text pixel sizes to a few steps so tweened sizes do not fill the glyph atlas.</summary>
public static class FontSizes
{
    public const int Min = 6, Max = 200;

    /// <summary>The pixel size to rasterise for text that shows <paramref name="pixels"/> tall; 0 means too small to draw.</summary>
    public static int Quantize(float pixels)
    {
        if (!(pixels >= 2f)) return 0; // NaN and specks
        if (pixels <= Min) return Min;
        if (pixels >= Max) return Max;
        if (pixels <= 40) return (int)MathF.Round(pixels);
        if (pixels <= 80) return 2 * (int)MathF.Round(pixels / 2);
        return Math.Min(Max, 4 * (int)MathF.Round(pixels / 4));
    }
}

using System.Numerics;

namespace Hopfall.Engine.MonoGame;

/// <summary>A rectangle in window pixels (origin top-left, y down).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Fits the portrait reference screen (1080 × 1920, y up) into a window of any size, keeping its
/// aspect; the rest of the window stays as black bars.
/// </summary>
public readonly struct Letterbox
{
    public readonly int WindowWidth, WindowHeight;
    /// <summary>Window pixels per reference pixel.</summary>
    public readonly float Scale;
    /// <summary>Window position of the reference screen's top-left corner (whole pixels, so edges stay sharp).</summary>
    public readonly float OffsetX, OffsetY;

    Letterbox(int w, int h, float scale, float ox, float oy)
    {
        WindowWidth = w; WindowHeight = h; Scale = scale; OffsetX = ox; OffsetY = oy;
    }

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var s = MathF.Min(w / (float)Screen.ReferenceWidth, h / (float)Screen.ReferenceHeight);
        var ox = MathF.Floor((w - Screen.ReferenceWidth * s) / 2f);
        var oy = MathF.Floor((h - Screen.ReferenceHeight * s) / 2f);
        return new Letterbox(w, h, s, ox, oy);
    }

    /// <summary>Reference pixels (y up) → window pixels (y down).</summary>
    public Matrix3x2 ReferenceToWindow =>
        new(Scale, 0, 0, -Scale, OffsetX, OffsetY + Screen.ReferenceHeight * Scale);

    public Vector2 ToWindow(Vector2 reference) =>
        new(OffsetX + reference.X * Scale, OffsetY + (Screen.ReferenceHeight - reference.Y) * Scale);

    /// <summary>Window pixels → reference pixels; not clamped, so points in the bars fall outside 0..1080 × 0..1920.</summary>
    public Vector2 ToReference(Vector2 window) =>
        new((window.X - OffsetX) / Scale, Screen.ReferenceHeight - (window.Y - OffsetY) / Scale);

    public static bool OnScreen(Vector2 reference) =>
        reference.X >= 0 && reference.X <= Screen.ReferenceWidth && reference.Y >= 0 && reference.Y <= Screen.ReferenceHeight;

    /// <summary>The window pixels the reference screen covers.</summary>
    public PixelRect Area => ToPixels(new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight));

    /// <summary>A reference-space rectangle (clip) as a scissor rectangle, kept inside <see cref="Area"/>.</summary>
    public PixelRect ToPixels(Rect reference)
    {
        var x0 = (int)MathF.Round(OffsetX + reference.xMin * Scale);
        var x1 = (int)MathF.Round(OffsetX + reference.xMax * Scale);
        var y0 = (int)MathF.Round(OffsetY + (Screen.ReferenceHeight - reference.yMax) * Scale);
        var y1 = (int)MathF.Round(OffsetY + (Screen.ReferenceHeight - reference.yMin) * Scale);
        var ax0 = (int)MathF.Round(OffsetX);
        var ay0 = (int)MathF.Round(OffsetY);
        var ax1 = Math.Min(WindowWidth, (int)MathF.Round(OffsetX + Screen.ReferenceWidth * Scale));
        var ay1 = Math.Min(WindowHeight, (int)MathF.Round(OffsetY + Screen.ReferenceHeight * Scale));
        x0 = Math.Clamp(x0, ax0, ax1); x1 = Math.Clamp(x1, ax0, ax1);
        y0 = Math.Clamp(y0, ay0, ay1); y1 = Math.Clamp(y1, ay0, ay1);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

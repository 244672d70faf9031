namespace Hopfall.Engine.MonoGame;

/// <summary>Where a window kept from the last run may open again.</summary>
public static class WindowPlacement
{
    /// <summary>How much of the window's top edge (where it is grabbed) must lie on a display.</summary>
    public const int GrabWidth = 64, GrabHeight = 24;

    /// <summary>
    /// The kept position when its top edge is on one of <paramref name="displays"/> (or nothing is
    /// known of the displays); null to centre the window.
    /// </summary>
    public static (int X, int Y)? Restore(int? x, int? y, int width, IReadOnlyList<PixelRect> displays)
    {
        if (x is not int px || y is not int py) return null;
        if (displays.Count == 0) return (px, py);
        foreach (var d in displays)
        {
            var left = Math.Max(px, d.X);
            var right = Math.Min(px + width, d.X + d.Width);
            var top = Math.Max(py, d.Y);
            var bottom = Math.Min(py + GrabHeight, d.Y + d.Height);
            if (right - left >= Math.Min(GrabWidth, width) && bottom - top >= GrabHeight) return (px, py);
        }
        return null;
    }
}

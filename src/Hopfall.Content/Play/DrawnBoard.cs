using System.Numerics;
using Hopfall.Engine;

namespace Hopfall.DataTool.Play;

/// <summary>
/// What the window shows of the board: the strip of the camera's view between the game panel's
/// top bar and its bottom bar. Rows are laid below the bottom bar and rise into sight, so an
/// element counts as drawn from the first frame any of its pictures shows in that strip.
/// </summary>
public static class DrawnBoard
{
    /// <summary>Half height assumed for an element that draws nothing of its own (world units).</summary>
    public const float UnknownHalf = 0.6f;

    /// <summary>The visible strip in world units: bottom and top edge, left and right edge.</summary>
    public readonly record struct Strip(float Bottom, float Top, float Left, float Right)
    {
        public bool Overlaps(Rect r) => r.yMax > Bottom && r.yMin < Top && r.xMax > Left && r.xMin < Right;
    }

    /// <summary>The strip as the current frame lays it out: the main camera's view less the panel's bars.</summary>
    public static Strip Now()
    {
        var camera = Camera.main;
        var half = camera != null ? camera.HalfExtents : new Vector2(10f * Screen.width / Screen.height, 10f);
        var centre = camera != null ? camera.transform.position : Vector3.Zero;
        var bottom = centre.Y - half.Y;
        var top = centre.Y + half.Y;
        if (camera != null && GamePanelView.HasInstance && GamePanelView.Instance.gameObject.activeInHierarchy)
        {
            var panel = GamePanelView.Instance.transform;
            if (panel.Find("Bottom") is RectTransform low) bottom = camera.ScreenToWorldPoint(new Vector3(0, ScreenEdge(low, top: true), 0)).Y;
            if (panel.Find("Top") is RectTransform high) top = camera.ScreenToWorldPoint(new Vector3(0, ScreenEdge(high, top: false), 0)).Y;
        }
        return new Strip(bottom, top, centre.X - half.X, centre.X + half.X);
    }

    static float ScreenEdge(RectTransform t, bool top)
    {
        var corners = new Vector3[4];
        t.GetWorldCorners(corners);
        return top ? corners.Max(c => c.Y) : corners.Min(c => c.Y);
    }

    /// <summary>The world box an element draws: its own picture and those of its shown parts (ice, bullet, cage ...).</summary>
    public static Rect Extent(StarItem item)
    {
        var any = false;
        Vector2 lo = default, hi = default;
        foreach (var r in item.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!r.enabled || r.sprite == null || !r.gameObject.activeInHierarchy) continue;
            var b = r.bounds;
            if (!any) { lo = b.min; hi = b.max; any = true; }
            else { lo = Vector2.Min(lo, b.min); hi = Vector2.Max(hi, b.max); }
        }
        if (any) return new Rect(lo, hi - lo);
        var p = item.transform.position;
        return new Rect(p.X - UnknownHalf, p.Y - UnknownHalf, 2 * UnknownHalf, 2 * UnknownHalf);
    }

    /// <summary>Whether the element shows on screen this frame.</summary>
    public static bool IsDrawn(StarItem item, Strip strip) => item.IsLive && strip.Overlaps(Extent(item));

    /// <summary>Fills <paramref name="into"/> with the live elements that show on screen this frame.</summary>
    public static void Elements(List<StarItem> into)
    {
        into.Clear();
        if (!StarManager.HasInstance) return;
        var strip = Now();
        foreach (var item in StarManager.Instance.LiveStars())
            if (strip.Overlaps(Extent(item))) into.Add(item);
    }
}

/// <summary>
/// How long a player has to decide on a row: from the row's first drawn frame to the last moment
/// to press for the shortest crossing that meets it in the middle column, less a reaction time.
/// Below <see cref="Floor"/> a person must commit before the row shows.
/// </summary>
public static class DecisionWindow
{
    public const float Floor = 0.3f;
    public const float ReactionSeconds = 0.25f;
    // Half the drawn height of an element cell (a star with its outline), world units.
    const float RowHalf = 0.65f;
    const float Frame = 1f / 60f;

    /// <summary>The screen's bottom bar top edge in world units, as the reference layout places it.</summary>
    public static float BarTop => -10f + GamePanelView.BottomBarHeight * 20f / 1920f;

    /// <summary>The window in seconds; NaN when no charge of the level crosses the board.</summary>
    public static float Seconds(LevelBaseInfo info, FlightBook book)
    {
        var speed = (StarItem.TopY - GameSceneLayout.ColumnY) / MathF.Max(info.StarSpeed, 0.1f);
        var drawnAt = (BarTop - RowHalf - GameSceneLayout.ColumnY) / speed;
        for (var step = 0; step <= book.MaxStep; step++)
        {
            var hold = step * FlightBook.FramesPerStep + 1;
            var path = book.For(hold);
            if (path.Length == 0 || path[^1].X < GameSceneLayout.WallX * 2 - 0.5f) continue;
            var mid = Array.FindIndex(path, p => p.X >= GameSceneLayout.WallX);
            if (mid < 0) continue;
            var meetAt = (path[mid].Y - GameSceneLayout.ColumnY) / speed;
            var pressBy = meetAt - (hold + mid + 1) * Frame;
            return pressBy - drawnAt - ReactionSeconds;
        }
        return float.NaN;
    }
}

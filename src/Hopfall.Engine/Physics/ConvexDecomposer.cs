/*
 * Turns one polygon outline into small convex pieces, which it appends to the caller's list.
 * Decompose cleans the points and makes the winding counter-clockwise, then sends a convex outline
 * straight to SplitFan. A concave one goes through Aether's partitioner first, and its pieces are
 * checked again before SplitFan. No state is kept between calls.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hopfall.Engine;

/// <summary>Splits a simple outline (any winding, maybe concave) into convex counter-clockwise pieces of at most 8 vertices.</summary>
internal static class ConvexDecomposer
{
    public const int MaxPieceVertices = 8;

    /// <summary>
    /// Existing entries in the list stay. An outline with fewer than three usable points, or with
    /// almost no area, adds nothing and raises no error.
    /// </summary>
    public static void Decompose(Vector2[] path, List<Vector2[]> into)
    {
        var pts = Clean(path);
        if (pts.Count < 3) return;
        var area = SignedArea(pts);
        if (MathF.Abs(area) < 1e-9f) return;
        // IsConvex reads a negative cross product as a right turn, so a clockwise outline must be
        // reversed before the test.
        if (area < 0) pts.Reverse();
        if (IsConvex(pts)) { SplitFan(pts, into); return; }

        List<AVertices>? parts = null;
        try { parts = Triangulate.ConvexPartition(ToAether(pts), TriangulationAlgorithm.Bayazit, true, 0.001f); }
        catch (Exception e) { EngineLog.Warning($"Polygon split failed ({e.Message}); using triangles"); }
        // Earclip runs only when Bayazit threw or returned no pieces; if it throws too, the
        // outline is logged and left out.
        if (parts == null || parts.Count == 0)
        {
            try { parts = Triangulate.ConvexPartition(ToAether(pts), TriangulationAlgorithm.Earclip, true, 0.001f); }
            catch (Exception e) { EngineLog.Error($"Polygon outline could not be split: {e.Message}"); return; }
        }
        foreach (var part in parts)
        {
            var list = new List<Vector2>(part.Count);
            foreach (var v in part) list.Add(new Vector2(v.X, v.Y));
            if (list.Count < 3) continue;
            // The partitioner's output gets the same area and winding checks as the input, so
            // slivers are dropped before they reach the list.
            var a = SignedArea(list);
            if (MathF.Abs(a) < 1e-9f) continue;
            if (a < 0) list.Reverse();
            SplitFan(list, into);
        }
    }

    static List<Vector2> Clean(Vector2[] path)
    {
        var list = new List<Vector2>(path.Length);
        foreach (var p in path)
        {
            // Points with NaN or infinity are skipped, as are points within about 1e-6 of the last
            // one kept, since zero-length edges have no direction to test.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (list.Count > 0 && Vector2.DistanceSquared(list[^1], p) < 1e-12f) continue;
            list.Add(p);
        }
        while (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) < 1e-12f) list.RemoveAt(list.Count - 1);
        return list;
    }

    /// <summary>
    /// Shoelace sum: positive for counter-clockwise, negative for clockwise. The square (0,0),
    /// (1,0), (1,1), (0,1) gives +1.
    /// </summary>
    internal static float SignedArea(List<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Convex for a counter-clockwise outline: no right turn anywhere.</summary>
    static bool IsConvex(List<Vector2> p)
    {
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Count]; var c = p[(i + 2) % p.Count];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross < -1e-9f) return false;
        }
        return true;
    }

    /// <summary>A convex piece with too many vertices becomes a fan of pieces sharing its first vertex.</summary>
    static void SplitFan(List<Vector2> p, List<Vector2[]> into)
    {
        if (p.Count <= MaxPieceVertices) { into.Add(p.ToArray()); return; }
        var i = 1;
        while (i < p.Count - 1)
        {
            // Consecutive pieces share the edge from p[0] to p[end], so the fan leaves no gap. Ten
            // vertices give p0 with p1..p7 (eight), then p0 with p7..p9 (four).
            var end = Math.Min(i + MaxPieceVertices - 2, p.Count - 1);
            var piece = new Vector2[end - i + 2];
            piece[0] = p[0];
            for (var k = i; k <= end; k++) piece[k - i + 1] = p[k];
            into.Add(piece);
            i = end;
        }
    }

    static AVertices ToAether(List<Vector2> pts)
    {
        var v = new AVertices(pts.Count);
        foreach (var p in pts) v.Add(new AVec(p.X, p.Y));
        return v;
    }
}

/*
 * Tests world-space shapes against each other, against points and against circles, reading bounds,
 * circle data and vertices that ShapeCache already holds. A shape is empty, a circle or a set of
 * convex pieces, where piece i owns the vertices from pieceStart[i] up to but not including
 * pieceStart[i + 1]. Overlap and OverlapsCircle pick a test by kind and send mixed pairs to
 * CircleTouchesPieces, which builds on InConvex and SegmentDistanceSquared, while pairs of pieces
 * go through Separated. The methods keep no state of their own.
 */
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>Exact overlap tests between world shapes: separating axes for convex pieces, distances for circles.</summary>
internal static class ShapeMath
{
    /// <summary>Proper overlap of the bounding boxes (touching edges do not count).</summary>
    public static bool AabbOverlap(ShapeCache a, ShapeCache b) =>
        a.minX < b.maxX && b.minX < a.maxX && a.minY < b.maxY && b.minY < a.maxY;

    /// <summary>
    /// Shapes that only touch do not overlap here: two circles of radius 1 with centres 2 apart
    /// give 4 &lt; 4, which is false.
    /// </summary>
    public static bool Overlap(ShapeCache a, ShapeCache b)
    {
        if (a.empty || b.empty) return false;
        if (a.isCircle && b.isCircle)
        {
            var r = a.worldRadius + b.worldRadius;
            return Vector2.DistanceSquared(a.worldCenter, b.worldCenter) < r * r;
        }
        if (a.isCircle) return CircleTouchesPieces(b, a.worldCenter, a.worldRadius);
        if (b.isCircle) return CircleTouchesPieces(a, b.worldCenter, b.worldRadius);
        var va = a.Verts;
        var vb = b.Verts;
        for (var i = 0; i < a.pieceCount; i++)
        {
            int a0 = a.pieceStart[i], a1 = a.pieceStart[i + 1];
            for (var j = 0; j < b.pieceCount; j++)
            {
                int b0 = b.pieceStart[j], b1 = b.pieceStart[j + 1];
                // Both calls are needed, because each tries only the edge normals of its first
                // piece and the separating axis may belong to either one. One pair of pieces that
                // neither call separates settles the answer.
                if (!Separated(va, a0, a1, vb, b0, b1) &&
                    !Separated(vb, b0, b1, va, a0, a1)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Points on the boundary count as inside, unlike the strict comparisons in Overlap. The bounds
    /// check spares the walk over the pieces for points that are clearly outside.
    /// </summary>
    public static bool ContainsPoint(ShapeCache s, Vector2 p)
    {
        if (s.empty) return false;
        if (s.isCircle) return Vector2.DistanceSquared(s.worldCenter, p) <= s.worldRadius * s.worldRadius;
        if (p.X < s.minX || p.X > s.maxX || p.Y < s.minY || p.Y > s.maxY) return false;
        var v = s.Verts;
        for (var i = 0; i < s.pieceCount; i++)
            if (InConvex(v, s.pieceStart[i], s.pieceStart[i + 1], p)) return true;
        return false;
    }

    /// <summary>Whether a world circle overlaps the shape (used by circle queries).</summary>
    public static bool OverlapsCircle(ShapeCache s, Vector2 c, float r)
    {
        if (s.empty) return false;
        if (s.isCircle)
        {
            var rr = s.worldRadius + r;
            return Vector2.DistanceSquared(s.worldCenter, c) <= rr * rr;
        }
        return CircleTouchesPieces(s, c, r);
    }

    static bool CircleTouchesPieces(ShapeCache s, Vector2 c, float r)
    {
        var r2 = r * r;
        var v = s.Verts;
        for (var i = 0; i < s.pieceCount; i++)
        {
            int p0 = s.pieceStart[i], p1 = s.pieceStart[i + 1];
            // Edge distances alone would miss a small circle lying deep inside a large piece, so
            // the centre is tested first.
            if (InConvex(v, p0, p1, c)) return true;
            for (var k = p0; k < p1; k++)
            {
                var a = v[k];
                var b = v[k + 1 < p1 ? k + 1 : p0];
                if (SegmentDistanceSquared(a, b, c) < r2) return true;
            }
        }
        return false;
    }

    /// <summary>True when an edge normal of piece A separates the two pieces.</summary>
    static bool Separated(Vector2[] va, int a0, int a1, Vector2[] vb, int b0, int b1)
    {
        for (var i = a0; i < a1; i++)
        {
            var e = va[i + 1 < a1 ? i + 1 : a0] - va[i];
            var n = new Vector2(-e.Y, e.X);
            // Two equal neighbouring vertices give a zero normal. Every projection on it would be
            // 0, and the test below would wrongly report a gap.
            if (n.X == 0 && n.Y == 0) continue;
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (var k = a0; k < a1; k++)
            {
                var d = Vector2.Dot(va[k], n);
                if (d < minA) minA = d;
                if (d > maxA) maxA = d;
            }
            for (var k = b0; k < b1; k++)
            {
                var d = Vector2.Dot(vb[k], n);
                if (d < minB) minB = d;
                if (d > maxB) maxB = d;
            }
            // Ranges that share just an end point count as separated: 0..2 and 2..5 give 2 <= 2.
            // The normal is not unit length, which is harmless since both ranges are scaled alike.
            if (maxA <= minB || maxB <= minA) return true;
        }
        return false;
    }

    /// <summary>Point inside (or on) a convex piece of either winding.</summary>
    static bool InConvex(Vector2[] v, int p0, int p1, Vector2 p)
    {
        if (p1 - p0 < 3) return false;
        var sign = 0;
        for (var k = p0; k < p1; k++)
        {
            var a = v[k];
            var b = v[k + 1 < p1 ? k + 1 : p0];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A zero cross product puts the point on the line of this edge, which fits either
            // side, so the other edges decide.
            if (cross == 0) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// Projects p on the segment and clamps to its ends. With a = (0,0), b = (4,0) and p = (6,0), t
    /// is 24 / 16 = 1.5, clamped to 1, and the result is 4. A segment of no length measures to a.
    /// </summary>
    static float SegmentDistanceSquared(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(a + ab * t, p);
    }
}

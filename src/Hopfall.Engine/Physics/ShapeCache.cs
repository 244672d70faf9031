using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// A collider's shape in local and world space: either a circle or a set of convex pieces
/// (vertex ranges of one array), plus its world bounding box. Rebuilt only when the shape or
/// the transform changes. The arrays only grow (a pooled element dressed for another kind takes
/// another outline): <see cref="vertCount"/> and <see cref="pieceCount"/> tell how much is in use.
/// A move brings only the box up to date (the local box's corners, transformed: four points however
/// many the outline has); the outline's own vertices follow when an exact test asks for them
/// (<see cref="Verts"/>), which few areas need in a step.
/// </summary>
internal sealed class ShapeCache
{
    public bool isCircle;
    public Vector2 localCenter;
    public float localRadius;
    public Vector2[] localVerts = Array.Empty<Vector2>();
    public int vertCount;
    /// <summary>Piece i spans vertices [pieceStart[i], pieceStart[i + 1]).</summary>
    public int[] pieceStart = { 0 };
    public int pieceCount;

    public Vector2[] worldVerts = Array.Empty<Vector2>();
    bool vertsValid;
    float localMinX, localMinY, localMaxX, localMaxY;
    public Vector2 worldCenter;
    public float worldRadius;
    public float minX, minY, maxX, maxY;
    public bool empty;

    public Matrix3x2 matrix;
    public bool localValid, worldValid;

    public void SetCircle(Vector2 center, float radius)
    {
        isCircle = true;
        localCenter = center;
        localRadius = MathF.Max(0, radius);
        pieceCount = 0;
        vertCount = 0;
    }

    /// <summary>Sets convex pieces (each counter-clockwise, at most 8 vertices), shifted by <paramref name="offset"/>.</summary>
    public void SetPieces(IReadOnlyList<Vector2[]> pieces, Vector2 offset)
    {
        isCircle = false;
        var total = 0;
        for (var i = 0; i < pieces.Count; i++) total += pieces[i].Length;
        if (localVerts.Length < total) localVerts = new Vector2[total];
        if (pieceStart.Length < pieces.Count + 1) pieceStart = new int[pieces.Count + 1];
        var k = 0;
        for (var i = 0; i < pieces.Count; i++)
        {
            pieceStart[i] = k;
            foreach (var v in pieces[i]) localVerts[k++] = v + offset;
        }
        pieceStart[pieces.Count] = k;
        pieceCount = pieces.Count;
        vertCount = k;
        LocalBounds();
    }

    /// <summary>One quad piece (boxes), without allocating when the size stays the same.</summary>
    public void SetQuad(Vector2 center, Vector2 half)
    {
        isCircle = false;
        if (localVerts.Length < 4) localVerts = new Vector2[4];
        if (pieceStart.Length < 2) pieceStart = new int[2];
        localVerts[0] = center + new Vector2(-half.X, -half.Y);
        localVerts[1] = center + new Vector2(half.X, -half.Y);
        localVerts[2] = center + new Vector2(half.X, half.Y);
        localVerts[3] = center + new Vector2(-half.X, half.Y);
        pieceStart[0] = 0; pieceStart[1] = 4;
        pieceCount = 1;
        vertCount = 4;
        LocalBounds();
    }

    void LocalBounds()
    {
        // Made with the outline, so that the first exact test after a move allocates nothing.
        if (worldVerts.Length < localVerts.Length) worldVerts = new Vector2[localVerts.Length];
        vertsValid = false;
        BoxOf(localVerts, vertCount, out localMinX, out localMinY, out localMaxX, out localMaxY);
    }

    static void BoxOf(Vector2[] v, int n, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = float.MaxValue; y0 = float.MaxValue; x1 = float.MinValue; y1 = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var p = v[i];
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
    }

    /// <summary>The outline's world vertices, transformed now if the area moved since they were last asked for.</summary>
    public Vector2[] Verts
    {
        get
        {
            if (!vertsValid) TransformVerts();
            return worldVerts;
        }
    }

    void TransformVerts()
    {
        vertsValid = true;
        var n = vertCount;
        if (worldVerts.Length < n) worldVerts = new Vector2[localVerts.Length];
        var m = matrix;
        for (var i = 0; i < n; i++) worldVerts[i] = Vector2.Transform(localVerts[i], m);
    }

    public void UpdateWorld(in Matrix3x2 m)
    {
        matrix = m;
        worldValid = true;
        if (isCircle)
        {
            worldCenter = Vector2.Transform(localCenter, m);
            var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            worldRadius = localRadius * MathF.Max(sx, sy);
            minX = worldCenter.X - worldRadius; maxX = worldCenter.X + worldRadius;
            minY = worldCenter.Y - worldRadius; maxY = worldCenter.Y + worldRadius;
            empty = worldRadius <= 0;
            return;
        }
        vertsValid = false;
        if (vertCount == 0)
        {
            var o = m.Translation;
            minX = maxX = o.X; minY = maxY = o.Y;
            empty = true;
            return;
        }
        if (m.M12 == 0 && m.M21 == 0)
        {
            // No rotation (the usual pose): the box is the local box scaled and moved, exactly.
            float ax = localMinX * m.M11 + m.M31, bx = localMaxX * m.M11 + m.M31;
            float ay = localMinY * m.M22 + m.M32, by = localMaxY * m.M22 + m.M32;
            minX = MathF.Min(ax, bx); maxX = MathF.Max(ax, bx);
            minY = MathF.Min(ay, by); maxY = MathF.Max(ay, by);
        }
        else
        {
            // Turned: the exact box of the outline itself.
            TransformVerts();
            BoxOf(worldVerts, vertCount, out minX, out minY, out maxX, out maxY);
        }
        empty = false;
    }
}

using System.Numerics;
using nkast.Aether.Physics2D.Common.PolygonManipulation;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Hopfall.Engine;

/// <summary>
/// Traces the outline of a sprite's opaque pixels: one counter-clockwise loop per 4-connected
/// island (holes filled), simplified, in the sprite's local units (pivot at the origin).
/// </summary>
public static class SpriteOutline
{
    sealed record Traced(Rect Rect, Vector2 Pivot, float PixelsPerUnit, float Alpha, float Tolerance, int Version, Vector2[][] Paths);

    // Board elements of a kind share one picture (often through fresh sprites of it); tracing it once
    // saves the work and the garbage of every spawn. By pixels, so engines whose textures share them share the outline.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, List<Traced>> traced = new();

    /// <summary>
    /// <see cref="Trace"/>, remembered per picture region while its pixels stay the same. The outlines are
    /// shared: callers keep them as they are and copy before changing one.
    /// </summary>
    public static Vector2[][] TraceShared(Sprite sprite, float alphaThreshold = 0.5f, float tolerancePixels = 1f)
    {
        if (sprite?.texture == null) return Array.Empty<Vector2[]>();
        var tex = sprite.texture;
        var version = tex.version;
        var known = traced.GetValue(tex.PixelsRead, static _ => new List<Traced>());
        lock (known)
        {
            foreach (var t in known)
                if (t.Version == version && t.Rect.Equals(sprite.rect) && t.Pivot == sprite.pivot && t.PixelsPerUnit == sprite.pixelsPerUnit
                    && t.Alpha == alphaThreshold && t.Tolerance == tolerancePixels)
                    return t.Paths;
        }
        var paths = Trace(sprite, alphaThreshold, tolerancePixels).ToArray();
        lock (known)
        {
            known.RemoveAll(t => t.Version != version);
            known.Add(new Traced(sprite.rect, sprite.pivot, sprite.pixelsPerUnit, alphaThreshold, tolerancePixels, version, paths));
        }
        return paths;
    }

    /// <param name="alphaThreshold">A pixel is opaque when its alpha is above this (0..1).</param>
    /// <param name="tolerancePixels">How far (in pixels) the simplified outline may stray from the pixel edges.</param>
    public static List<Vector2[]> Trace(Sprite sprite, float alphaThreshold = 0.5f, float tolerancePixels = 1f)
    {
        var result = new List<Vector2[]>();
        if (sprite?.texture == null) return result;
        var tex = sprite.texture;
        var r = sprite.rect;
        int x0 = Math.Clamp((int)MathF.Round(r.x), 0, tex.width), y0 = Math.Clamp((int)MathF.Round(r.y), 0, tex.height);
        int w = Math.Clamp((int)MathF.Round(r.width), 0, tex.width - x0), h = Math.Clamp((int)MathF.Round(r.height), 0, tex.height - y0);
        if (w == 0 || h == 0) return result;

        // Padded grid, y up: cell (x, y) is sprite pixel (x - 1, h - y) counted from the top.
        int W = w + 2, H = h + 2;
        var solid = new bool[W * H];
        var cut = Math.Clamp(alphaThreshold, 0f, 1f) * 255f;
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
                if (tex.GetAlpha(x0 + i, y0 + j) > cut) solid[(i + 1) + (h - j) * W] = true;
        FillHoles(solid, W, H);

        foreach (var loop in TraceLoops(solid, W, H))
        {
            if (MathF.Abs(ConvexDecomposer.SignedArea(loop)) < 2f) continue;   // stray dots
            var v = new AVertices(loop.Count);
            foreach (var p in loop) v.Add(new AVec(p.X, p.Y));
            var simple = tolerancePixels > 0 ? SimplifyTools.DouglasPeuckerSimplify(v, tolerancePixels) : v;
            simple = SimplifyTools.CollinearSimplify(simple, 0f);
            if (simple.Count < 3) simple = v;
            var ppu = sprite.pixelsPerUnit;
            var pivot = new Vector2(sprite.pivot.X * r.width, sprite.pivot.Y * r.height);
            var path = new Vector2[simple.Count];
            for (var k = 0; k < simple.Count; k++)
                path[k] = (new Vector2(simple[k].X - 1, simple[k].Y - 1) - pivot) / ppu;
            result.Add(path);
        }
        return result;
    }

    /// <summary>Empty cells not reachable from the border (4-connected) are holes: make them solid.</summary>
    static void FillHoles(bool[] solid, int W, int H)
    {
        var outside = new bool[W * H];
        var stack = new Stack<int>();
        stack.Push(0);
        outside[0] = true;
        while (stack.Count > 0)
        {
            var c = stack.Pop();
            int x = c % W, y = c / W;
            Visit(x - 1, y); Visit(x + 1, y); Visit(x, y - 1); Visit(x, y + 1);
        }
        for (var i = 0; i < solid.Length; i++) if (!outside[i]) solid[i] = true;

        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            var i = x + y * W;
            if (outside[i] || solid[i]) return;
            outside[i] = true;
            stack.Push(i);
        }
    }

    // Directions: 0 +x, 1 +y, 2 -x, 3 -y. An edge leaves corner (cx, cy) with the solid cell on its left.
    static readonly int[] Dx = { 1, 0, -1, 0 }, Dy = { 0, 1, 0, -1 };
    static readonly int[] Turns = { 1, 0, 3 };   // left, straight, right

    static List<List<Vector2>> TraceLoops(bool[] solid, int W, int H)
    {
        bool S(int x, int y) => x >= 0 && y >= 0 && x < W && y < H && solid[x + y * W];
        bool Edge(int cx, int cy, int d) => d switch
        {
            0 => S(cx, cy) && !S(cx, cy - 1),
            1 => S(cx - 1, cy) && !S(cx, cy),
            2 => S(cx - 1, cy - 1) && !S(cx - 1, cy),
            _ => S(cx, cy - 1) && !S(cx - 1, cy - 1),
        };
        var CW = W + 1;
        var used = new bool[CW * (H + 1) * 4];
        var loops = new List<List<Vector2>>();
        for (var cy = 0; cy <= H; cy++)
            for (var cx = 0; cx <= W; cx++)
            {
                if (used[(cx + cy * CW) * 4] || !Edge(cx, cy, 0)) continue;
                // Start on a +x edge; follow, preferring left turns so diagonal neighbours stay apart.
                var loop = new List<Vector2>();
                int x = cx, y = cy, d = 0;
                while (true)
                {
                    used[(x + y * CW) * 4 + d] = true;
                    x += Dx[d]; y += Dy[d];
                    var next = -1;
                    for (var t = 0; t < 3; t++)
                    {
                        var nd = (d + Turns[t]) & 3;
                        if (Edge(x, y, nd)) { next = nd; break; }
                    }
                    if (next < 0) break;
                    if (next != d) loop.Add(new Vector2(x, y));
                    if (used[(x + y * CW) * 4 + next]) break;
                    d = next;
                }
                if (loop.Count >= 3) loops.Add(loop);
            }
        return loops;
    }
}

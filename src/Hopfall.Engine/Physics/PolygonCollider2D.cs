using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Hopfall.Engine;

/// <summary>
/// An area bounded by one or more outlines (paths) in local units. Outlines may be concave; they
/// are split into convex pieces. A fresh polygon area on an object that shows a sprite takes the
/// outline of the sprite's opaque pixels (see <see cref="SetFromSprite"/>).
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    static readonly ConcurrentDictionary<Type, PropertyInfo?> spriteProperty = new();

    List<Vector2[]> paths = new();

    /// <summary>The first outline (a copy). Setting it replaces outline 0.</summary>
    public Vector2[] points
    {
        get => paths.Count > 0 ? (Vector2[])paths[0].Clone() : Array.Empty<Vector2>();
        set => SetPath(0, value);
    }

    public int pathCount
    {
        get => paths.Count;
        set
        {
            value = Math.Max(0, value);
            while (paths.Count > value) paths.RemoveAt(paths.Count - 1);
            while (paths.Count < value) paths.Add(Array.Empty<Vector2>());
            MarkShapeDirty();
        }
    }

    public Vector2[] GetPath(int index) =>
        index >= 0 && index < paths.Count ? (Vector2[])paths[index].Clone() : Array.Empty<Vector2>();

    public void SetPath(int index, Vector2[] pathPoints)
    {
        if (index < 0) { EngineLog.Error($"PolygonCollider2D.SetPath: bad index {index}"); return; }
        while (paths.Count <= index) paths.Add(Array.Empty<Vector2>());
        paths[index] = pathPoints == null ? Array.Empty<Vector2>() : (Vector2[])pathPoints.Clone();
        MarkShapeDirty();
    }

    public int GetTotalPointCount()
    {
        var n = 0;
        foreach (var p in paths) n += p.Length;
        return n;
    }

    /// <summary>A regular polygon of <paramref name="sides"/> corners inside a box of <paramref name="scale"/>.</summary>
    public void CreatePrimitive(int sides, Vector2 scale, Vector2 center = default)
    {
        sides = Math.Clamp(sides, 3, 64);
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.PI / 2 + i * MathF.Tau / sides;
            pts[i] = center + new Vector2(MathF.Cos(a) * scale.X, MathF.Sin(a) * scale.Y) * 0.5f;
        }
        paths.Clear();
        paths.Add(pts);
        MarkShapeDirty();
    }

    /// <summary>Replaces the outlines with the outline of the sprite's opaque pixels (alpha above the threshold, 0..1).</summary>
    public void SetFromSprite(Sprite sprite, float alphaThreshold = 0.5f, float tolerancePixels = 1f)
    {
        // The traced arrays are shared between colliders; this one only ever replaces them, never writes into them.
        var traced = SpriteOutline.TraceShared(sprite, alphaThreshold, tolerancePixels);
        paths.Clear();
        paths.AddRange(traced);
        MarkShapeDirty();
    }

    /// <summary>Adds a polygon area that follows the sprite's outline to the object.</summary>
    public static PolygonCollider2D FromSprite(GameObject target, Sprite sprite, float alphaThreshold = 0.5f)
    {
        var c = target.AddComponent<PolygonCollider2D>();
        c.SetFromSprite(sprite, alphaThreshold);
        return c;
    }

    internal override void InternalAwake()
    {
        if (paths.Count == 0 && FindShownSprite() is { } sprite) SetFromSprite(sprite);
    }

    /// <summary>The sprite of a component of this object that shows one (a public "sprite" property).</summary>
    Sprite? FindShownSprite()
    {
        var comps = gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c == this || c.destroyed) continue;
            var prop = spriteProperty.GetOrAdd(c.GetType(), static t =>
            {
                var p = t.GetProperty("sprite", BindingFlags.Instance | BindingFlags.Public);
                return p != null && p.PropertyType == typeof(Sprite) && p.GetIndexParameters().Length == 0 ? p : null;
            });
            if (prop == null) continue;
            try { if (prop.GetValue(c) is Sprite s) return s; }
            catch (Exception e) { EngineLog.Warning($"Reading the sprite of '{name}' failed: {e.Message}"); }
        }
        return null;
    }

    // Outlines shared through the sprite trace are split once; the pieces are only read (copied into each shape).
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vector2[], Vector2[][]> splitPaths = new();
    [ThreadStatic] static List<Vector2[]>? pieceScratch;

    internal override void BuildLocalShape(ShapeCache into)
    {
        var pieces = pieceScratch ??= new List<Vector2[]>();
        pieces.Clear();
        foreach (var p in paths)
        {
            if (!splitPaths.TryGetValue(p, out var split))
            {
                var list = new List<Vector2[]>();
                ConvexDecomposer.Decompose(p, list);
                split = list.ToArray();
                splitPaths.AddOrUpdate(p, split);
            }
            pieces.AddRange(split);
        }
        into.SetPieces(pieces, offset);
        pieces.Clear();
    }
}

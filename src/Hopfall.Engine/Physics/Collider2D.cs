using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// Base of the 2D areas (box, circle, polygon). An area follows its transform (position, rotation
/// and scale). A trigger area reports <c>OnTriggerEnter2D</c>/<c>OnTriggerExit2D</c> to the behaviours
/// of its object (and of its body's object) when it starts or stops overlapping another area, as
/// long as one of the two has a <see cref="Rigidbody2D"/>. A solid area (not a trigger) on a body
/// takes part in contacts with other solid areas.
/// </summary>
public abstract partial class Collider2D : Behaviour
{
    Vector2 _offset;

    public bool isTrigger { get; set; } = true;

    /// <summary>Local shift of the shape from the object's origin.</summary>
    public Vector2 offset { get => _offset; set { _offset = value; MarkShapeDirty(); } }

    /// <summary>Accepted for scene data that merges pieces into one shape; each piece still acts on its own.</summary>
    public bool usedByComposite { get; set; }

    // ---- engine state (never shared by a copy) ----
    [NonCloned] internal PhysicsModule? module;
    [NonCloned] internal int id;
    [NonCloned] internal bool registered, inList;
    [NonCloned] internal float sortKey;
    [NonCloned] internal ShapeCache? shape;
    [NonCloned] internal Rigidbody2D? bodyCache;     // attached body as of the last step
    [NonCloned] internal bool participates;           // registered and its body (if any) simulated
    [NonCloned] internal int openPairs;
    [NonCloned] internal SolidFixtures? solid;        // Aether fixtures of a solid area

    /// <summary>The body this area moves with: on its object or the nearest parent, or null.</summary>
    public Rigidbody2D? attachedRigidbody => FindBody();

    /// <summary>World-space bounding rectangle of the area.</summary>
    public Rect bounds
    {
        get
        {
            var s = RefreshShape();
            return new Rect(s.minX, s.minY, s.maxX - s.minX, s.maxY - s.minY);
        }
    }

    /// <summary>Whether the world point lies inside the area (its current pose).</summary>
    public bool OverlapPoint(Vector2 point) => ShapeMath.ContainsPoint(RefreshShape(), point);

    /// <summary>Whether the two areas overlap now (both enabled, on their current poses).</summary>
    public bool IsTouching(Collider2D other)
    {
        if (other == null || other == this || !isActiveAndEnabled || !other.isActiveAndEnabled) return false;
        var a = RefreshShape(); var b = other.RefreshShape();
        return ShapeMath.AabbOverlap(a, b) && ShapeMath.Overlap(a, b);
    }

    /// <summary>Whether the area overlaps any enabled area on the given layers.</summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers) =>
        (module ?? Engine.Current.Module<PhysicsModule>()).TouchesLayers(this, layerMask);

    internal Rigidbody2D? FindBody()
    {
        for (var t = transform; t != null; t = t._parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.destroyed) return rb;
        }
        return null;
    }

    /// <summary>Local shape changed (size, radius, points, offset): rebuild on next use.</summary>
    protected void MarkShapeDirty()
    {
        if (shape != null) shape.localValid = false;
        if (solid != null) solid.dirty = true;
    }

    /// <summary>Writes the local shape (before the transform) into the cache.</summary>
    internal abstract void BuildLocalShape(ShapeCache into);

    /// <summary>Brings the world shape up to date with the transform; cheap when nothing moved.</summary>
    internal ShapeCache RefreshShape()
    {
        var s = shape ??= new ShapeCache();
        var m = transform.localToWorldMatrix;
        if (!s.localValid)
        {
            BuildLocalShape(s);
            s.localValid = true;
            s.worldValid = false;
        }
        if (s.worldValid && m == s.matrix) return s;
        s.UpdateWorld(m);
        return s;
    }

    internal override void InternalEnable()
    {
        module ??= Engine.Current.Module<PhysicsModule>();
        module.AddCollider(this);
    }

    internal override void InternalDisable() => module?.RemoveCollider(this);
}

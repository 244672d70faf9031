using System.Collections;
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// Position, rotation (about z, degrees) and scale in a parent-child hierarchy. 2D: x/y transform
/// through the hierarchy, z adds up and only orders drawing.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    [NonCloned] internal Transform? _parent;
    [NonCloned] internal readonly List<Transform> children = new();

    protected Vector3 _localPosition;
    Vector3 _localScale = Vector3.One;
    float _localRotation;

    [NonCloned] bool worldDirty = true;
    [NonCloned] Matrix3x2 localToWorld;
    [NonCloned] float worldZ;
    [NonCloned] float worldRotation;
    // The UI's layout stamps (see UiSystem).
    [NonCloned] internal int layoutStamp, belowStamp;
    // When this transform, and something at or below it, last changed what a canvas draws (RenderSystem.DrawClock).
    [NonCloned] internal long drawStamp, drawBelowStamp;
    // Where this subtree's commands sit in the list its canvas drew last, and how it was entered then.
    [NonCloned] internal object? drawnBy;
    [NonCloned] internal int drawnGen, drawnStart, drawnCount;
    [NonCloned] internal float drawnAlpha;
    [NonCloned] internal bool drawnHasClip;
    [NonCloned] internal Rect drawnClip;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { var same = _localPosition == value; _localPosition = value; MarkDirty(); if (!same) TouchDraw(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { var same = _localScale == value; _localScale = value; MarkDirty(); if (!same) TouchDraw(); OnLocalScaleChanged(); }
    }

    /// <summary>Local rotation about z in degrees.</summary>
    public float localRotation
    {
        get => _localRotation;
        set { var same = _localRotation == value; _localRotation = value; MarkDirty(); if (!same) TouchDraw(); }
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, _localRotation);
        set => localRotation = value.Z;
    }

    public Vector3 eulerAngles
    {
        get { EnsureWorld(); return new(0, 0, worldRotation); }
        set => rotation = value.Z;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set => localRotation = _parent == null ? value : value - _parent.rotation;
    }

    public Vector3 position
    {
        get { EnsureWorld(); return new Vector3(localToWorld.Translation, worldZ); }
        set
        {
            if (_parent == null) { localPosition = value; return; }
            var p = _parent.InverseTransformPoint(value);
            localPosition = new Vector3(p.X, p.Y, value.Z - _parent.position.Z);
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Maps local x/y to world x/y.</summary>
    public Matrix3x2 localToWorldMatrix { get { EnsureWorld(); return localToWorld; } }

    public Vector3 right => new(Mathf.Rotate(Vector2.UnitX, rotation), 0);
    public Vector3 up => new(Mathf.Rotate(Vector2.UnitY, rotation), 0);

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), localToWorld);
        return new Vector3(p, worldZ + local.Z);
    }

    public Vector2 TransformPoint(Vector2 local) { EnsureWorld(); return Vector2.Transform(local, localToWorld); }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        if (!Matrix3x2.Invert(localToWorld, out var inv)) return Vector3.Zero;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - worldZ);
    }

    public void Translate(Vector3 delta) => position += delta;

    protected virtual Matrix3x2 LocalMatrix()
    {
        var lp = localPosition;
        return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
             * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad)
             * Matrix3x2.CreateTranslation(lp.X, lp.Y);
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = LocalMatrix();
        var lz = localPosition.Z;
        if (_parent == null)
        {
            localToWorld = local; worldZ = lz; worldRotation = _localRotation;
        }
        else
        {
            localToWorld = local * _parent.localToWorldMatrix;
            worldZ = _parent.worldZ + lz;
            worldRotation = _parent.worldRotation + _localRotation;
        }
        worldDirty = false;
    }

    protected internal void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Forces a dirty mark on the whole subtree (used when layout inputs change).</summary>
    protected internal void MarkDirtyDeep()
    {
        worldDirty = true;
        foreach (var c in children) c.MarkDirtyDeep();
    }

    /// <summary>
    /// Stamps this transform, and the fact that something below them changed on every ancestor, so a
    /// canvas knows whether the list it drew last still holds. A moved transform stamps its new ancestors.
    /// </summary>
    /// <summary>
    /// The change notice: what draws this object is touched, and the engine's listener (the UI's layout,
    /// once there is a UI) hears that something here may move what is laid out around it.
    /// </summary>
    internal void NotifyChanged(bool moved = false)
    {
        TouchDraw(moved);
        Engine.Peek?.changeListener?.OnChanged(this, moved);
    }

    internal void TouchDraw(bool moved = false)
    {
        var now = Rendering.RenderSystem.DrawClock;
        drawStamp = now;
        for (var p = this; p != null; p = p._parent)
        {
            if (p.drawBelowStamp >= now && !moved) break;
            p.drawBelowStamp = now;
        }
    }

    protected virtual void OnLocalScaleChanged() { }
    internal virtual void OnParentChanged() { }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");

        Vector3 worldPos = default; float worldRot = 0; Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var go = gameObject;
        // An object taken out of a hierarchy stays in the scene it was in.
        var oldScene = root.gameObject._scene ?? Engine.Current.Scenes.SceneForNewObjects;
        var oldParent = _parent;
        if (_parent == null) go._scene?.RemoveRoot(go);
        else _parent.children.Remove(this);

        _parent = newParent;
        if (newParent == null)
        {
            go._scene = oldScene;
            go._scene.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            go._scene = null;
        }

        OnParentChanged();
        MarkDirtyDeep();
        if (oldParent != null) oldParent.NotifyChanged();
        NotifyChanged(moved: true);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        go.RefreshActive();
    }

    /// <summary>Attaches a freshly copied child without hooks or layout recomputation.</summary>
    internal void SetParentForClone(Transform newParent)
    {
        var go = gameObject;
        go._scene?.RemoveRoot(go);
        go._scene = null;
        _parent = newParent;
        newParent.children.Add(this);
        MarkDirtyDeep();
        NotifyChanged(moved: true);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? (gameObject._scene?.RootList.IndexOf(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.NotifyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by child path ("Top/Target/Item"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // Walks the path piece by piece without splitting it: board pieces look children up every frame.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in t.children)
                    if (!c.destroyed && part.SequenceEqual(c.name)) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            if (cut < 0) return t;
            rest = rest[(cut + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Path of names from the root, for logs and tests.</summary>
    public string GetPath()
    {
        var names = new List<string>();
        for (var t = this; t != null; t = t._parent) names.Add(t.name);
        names.Reverse();
        return string.Join('/', names);
    }

    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localScale = other._localScale;
        _localRotation = other._localRotation;
        MarkDirtyDeep();
        TouchDraw();
    }

    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

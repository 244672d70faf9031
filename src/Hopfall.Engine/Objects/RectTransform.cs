using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// A transform laid out against its parent's rectangle by anchors and pivot. A root rect lays out
/// against the reference screen (0,0)–(Screen.width, Screen.height), y up.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    // Writing the value a rect already has (views sync theirs every frame) leaves layout and the kept draw lists be.
    public Vector2 anchorMin { get => _anchorMin; set { var same = _anchorMin == value; _anchorMin = value; LayoutChanged(same); } }
    public Vector2 anchorMax { get => _anchorMax; set { var same = _anchorMax == value; _anchorMax = value; LayoutChanged(same); } }
    public Vector2 pivot { get => _pivot; set { var same = _pivot == value; _pivot = value; LayoutChanged(same); } }
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            var same = _anchoredPosition == value;
            _anchoredPosition = value;
            MarkDirty();
            if (!same) NotifyChanged();
        }
    }
    public Vector2 sizeDelta { get => _sizeDelta; set { var same = _sizeDelta == value; _sizeDelta = value; LayoutChanged(same); } }

    /// <summary>Raised when this rect's size may have changed (layout groups and texts listen).</summary>
    public event Action? SizeChanged;

    Rect ParentRect()
    {
        if (_parent is RectTransform prt) return prt.rect;
        if (_parent == null) return new Rect(0, 0, Screen.width, Screen.height);
        return new Rect(0, 0, 0, 0);
    }

    public Vector2 size
    {
        get
        {
            var pr = ParentRect();
            return pr.size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot * s, s);
        }
    }

    Vector2 ReferencePoint()
    {
        var pr = ParentRect();
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.position + pr.size * anchor;
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = ReferencePoint() + _anchoredPosition;
            return new Vector3(p, _localPosition.Z);
        }
        set
        {
            var ap = new Vector2(value.X, value.Y) - ReferencePoint();
            var same = ap == _anchoredPosition && _localPosition.Z == value.Z;
            _anchoredPosition = ap;
            _localPosition = new Vector3(0, 0, value.Z);
            MarkDirty();
            if (!same) NotifyChanged();
        }
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offMax = offsetMax;
            _sizeDelta = offMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            LayoutChanged();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offMin = offsetMin;
            _sizeDelta = value - offMin;
            _anchoredPosition = offMin + _sizeDelta * _pivot;
            LayoutChanged();
        }
    }

    /// <summary>Places the rect at (x, y) with size (w, h), measured from the parent's bottom-left corner.</summary>
    public void PlaceFromBottomLeft(float x, float y, float w, float h)
    {
        _anchorMin = _anchorMax = _pivot = Vector2.Zero;
        _sizeDelta = new Vector2(w, h);
        _anchoredPosition = new Vector2(x, y);
        LayoutChanged();
    }

    /// <summary>Stretches to the parent's full rectangle.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        LayoutChanged();
    }

    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var pr = ParentRect();
        var parentSize = axis == 0 ? pr.width : pr.height;
        var span = axis == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        var delta = value - parentSize * span;
        _sizeDelta = axis == 0 ? new Vector2(delta, _sizeDelta.Y) : new Vector2(_sizeDelta.X, delta);
        LayoutChanged();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>True when a world point (for screen-space UI: a reference-screen point) lies inside the rect.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    void LayoutChanged(bool same = false)
    {
        MarkDirtyDeep();
        if (!same) NotifyChanged();
        SizeChanged?.Invoke();
        foreach (var c in children) if (c is RectTransform rc) rc.ParentSizeChanged();
    }

    void ParentSizeChanged()
    {
        MarkDirtyDeep();
        SizeChanged?.Invoke();
        foreach (var c in children) if (c is RectTransform rc) rc.ParentSizeChanged();
    }

    internal override void OnParentChanged() => SizeChanged?.Invoke();

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform o)
        {
            _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
            _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta;
        }
        else
        {
            _anchoredPosition = new Vector2(other.localPosition.X, other.localPosition.Y) - ReferencePoint();
        }
        NotifyChanged();
    }
}

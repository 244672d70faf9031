/*
 * Computes sizes and positions for UI rects from what their components report. LayoutUtility
 * merges the sizes given by an object's layout elements into one value per axis; groups use those
 * values to place their children, and size fitters use them to resize their own rect. Groups and
 * fitters register with the UiSystem when enabled and do their work in ApplyLayout, where a group
 * first collects its children and then runs SetLayout. Groups are layout elements too, so a size
 * query can descend through nested groups. Width is settled before height throughout, because a
 * height may depend on the width.
 */
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>Sizes a UI object reports to layout groups and size fitters (negative = no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>Something the UI applies before drawing and hit-testing (layout groups, size fitters).</summary>
internal interface ILayoutController
{
    bool isActiveAndEnabled { get; }
    Transform transform { get; }
    void ApplyLayout();
}

/// <summary>Inner margins of a layout group, in reference pixels.</summary>
public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group sees for this object, or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    bool _ignoreLayout;
    /// <summary>
    /// Has two effects: the parent group skips the object, and LayoutUtility skips the sizes set on
    /// this component.
    /// </summary>
    public bool ignoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; NotifyChanged(); } }
    /// <summary>
    /// Starts negative, like the other sizes here, so that an untouched value leaves the decision
    /// to the object's other elements.
    /// </summary>
    float _minWidth = -1;
    public float minWidth { get => _minWidth; set { _minWidth = value; NotifyChanged(); } }
    float _minHeight = -1;
    public float minHeight { get => _minHeight; set { _minHeight = value; NotifyChanged(); } }
    float _preferredWidth = -1;
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; NotifyChanged(); } }
    float _preferredHeight = -1;
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; NotifyChanged(); } }
    float _flexibleWidth = -1;
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; NotifyChanged(); } }
    float _flexibleHeight = -1;
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; NotifyChanged(); } }
}

/// <summary>Reads the layout sizes of an object from all its layout elements.</summary>
public static class LayoutUtility
{
    enum Prop { Min, Preferred, Flexible }

    /// <summary>
    /// Merges one size over the object's components. A LayoutElement outranks other kinds, and
    /// among equals the largest value wins. A graphic preferring 80 beside a LayoutElement set to
    /// 50 gives 50; if the LayoutElement is left at -1, the result is 80.
    /// </summary>
    static float Get(RectTransform rt, int axis, Prop prop, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var c in rt.gameObject.components)
        {
            if (c is not ILayoutElement e || c.destroyed) continue;
            if (c is Behaviour b && !b.enabled) continue;
            if (c is LayoutElement { ignoreLayout: true }) continue;
            var v = (axis, prop) switch
            {
                (0, Prop.Min) => e.minWidth,
                (0, Prop.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Prop.Min) => e.minHeight,
                (_, Prop.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Must come before the priority test, or a LayoutElement without an opinion would
            // displace real values.
            if (v < 0) continue;
            var priority = c is LayoutElement ? 1 : 0;
            // The first accepted value replaces the fallback, and a higher rank replaces a lower
            // one even when its value is smaller. This keeps the result independent of component
            // order.
            if (priority > bestPriority) { best = v; bestPriority = priority; }
            else if (priority == bestPriority && v > best) best = v;
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Min, 0);
    /// <summary>
    /// Preferred is raised to the minimum: a minimum of 40 and a preferred size of 30 give 40.
    /// Callers that blend between the two rely on this order.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, Prop.Preferred, 0));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Flexible, 0);
    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
}

/// <summary>Applies pending layout at once (normally done before each draw and hit-test).</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        var ui = UiSystem.Of(Engine.Current);
        ui.MarkAll();
        ui.Prepare();
    }

    /// <summary>Lays out around <paramref name="rect"/> on the next pass (for a change the UI cannot see).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.NotifyChanged();
}

/// <summary>
/// Places its active children (skipping inactive ones and those that ignore layout). Applied before
/// each draw and hit-test; a child's values are only written when they change.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    RectOffset _padding;
    /// <summary>
    /// RectOffset is a struct, so changing one margin means assigning a whole new value, which also
    /// sends the notification.
    /// </summary>
    public RectOffset padding { get => _padding; set { _padding = value; NotifyChanged(); } }
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; NotifyChanged(); } }

    /// <summary>
    /// Working list, created on first use and refilled by each CollectChildren call. Size queries
    /// and layout share it, so its content does not outlive the next collection.
    /// </summary>
    [NonCloned] List<RectTransform>? _rectChildren;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children this group lays out, as of the last collection.</summary>
    protected List<RectTransform> rectChildren => _rectChildren ??= new List<RectTransform>();

    /// <summary>
    /// Guarantees the cast in rectTransform, which would throw on a plain Transform.
    /// </summary>
    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    internal override void InternalEnable() => UiSystem.Of(Engine.Current).AddController(this);
    /// <summary>
    /// Looks the UI system up with Find and tolerates null, where enabling uses the result of Of
    /// directly.
    /// </summary>
    internal override void InternalDisable() => UiSystem.Find(Engine.Current)?.RemoveController(this);
    internal override void InternalDestroy() => UiSystem.Find(Engine.Current)?.RemoveController(this);

    /// <summary>
    /// Refills rectChildren in hierarchy order, which is the order children are placed in. Derived
    /// groups must call this before reading the list outside SetLayout.
    /// </summary>
    protected void CollectChildren()
    {
        var list = rectChildren;
        list.Clear();
        foreach (var t in transform.children)
        {
            if (t is not RectTransform rt) continue;
            var go = t.gameObject;
            // Children waiting to be destroyed are left out as well, so they leave no gap.
            if (!go.activeInHierarchy || go.destroyPending || go.destroyed) continue;
            var ignore = false;
            // One enabled LayoutElement that ignores layout is enough to exclude the child,
            // whatever its other components say.
            foreach (var c in go.components)
                if (c is LayoutElement { ignoreLayout: true } le && le.enabled && !le.destroyed) { ignore = true; break; }
            if (!ignore) list.Add(rt);
        }
    }

    void ILayoutController.ApplyLayout()
    {
        CollectChildren();
        SetLayout();
    }

    /// <summary>Sets the positions (and, where controlled, sizes) of <see cref="rectChildren"/>.</summary>
    protected abstract void SetLayout();

    /// <summary>
    /// Turns the anchor's number into 0, 0.5 or 1: the remainder by 3 runs left to right, the
    /// quotient top to bottom. Number 5 gives 1 across and 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Offset from the rect's left (axis 0) or top (axis 1) edge of content needing that much space.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        // Negative when the content overflows; centred content then sticks out equally on both
        // sides of the padded area. With width 300, padding 10 on each side and content 200, the
        // surplus is 80 and centring starts at 10 + 40 = 50.
        var surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>Anchors the child to the group's top-left corner, keeping its current size.</summary>
    static void AnchorTopLeft(RectTransform rt)
    {
        if (rt.anchorMin == TopLeft && rt.anchorMax == TopLeft) return;
        // Read before the anchors move, since the size depends on them. Once they coincide,
        // sizeDelta equals the size and restores it.
        var size = rt.size;
        rt.anchorMin = TopLeft;
        rt.anchorMax = TopLeft;
        rt.sizeDelta = size;
    }

    /// <summary>Puts the child at <paramref name="pos"/> from the left/top edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform rt, int axis, float pos, float? size = null)
    {
        // Has to come first: the code below takes sizeDelta as the full size and anchoredPosition
        // as an offset from the top-left corner.
        AnchorTopLeft(rt);
        var sd = rt.sizeDelta;
        var s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (size.HasValue)
        {
            var want = axis == 0 ? new Vector2(s, sd.Y) : new Vector2(sd.X, s);
            if (!Near(want, sd)) rt.sizeDelta = want;
        }
        var ap = rt.anchoredPosition;
        var pivot = rt.pivot;
        // The anchored position locates the pivot, and y grows upwards while pos is measured down.
        // With pos 10, size 40 and pivot 0.5, the x target is 30 and the y target is -30.
        var target = axis == 0 ? new Vector2(pos + s * pivot.X, ap.Y) : new Vector2(ap.X, -pos - s * (1 - pivot.Y));
        if (!Near(target, ap)) rt.anchoredPosition = target;
    }

    /// <summary>
    /// The tolerance keeps rounding noise from counting as a change and causing a write on every
    /// pass.
    /// </summary>
    static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f;

    public abstract float minWidth { get; }
    public abstract float preferredWidth { get; }
    public virtual float flexibleWidth => -1;
    public abstract float minHeight { get; }
    public abstract float preferredHeight { get; }
    public virtual float flexibleHeight => -1;
}

/// <summary>Lays children out in fixed-size cells, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetLayout reads right from the number's remainder by 2 and lower from its
    /// half.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 _cellSize = new(100, 100);
    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; NotifyChanged(); } }
    Vector2 _spacing;
    public Vector2 spacing { get => _spacing; set { _spacing = value; NotifyChanged(); } }
    Corner _startCorner = Corner.UpperLeft;
    public Corner startCorner { get => _startCorner; set { _startCorner = value; NotifyChanged(); } }
    Axis _startAxis = Axis.Horizontal;
    public Axis startAxis { get => _startAxis; set { _startAxis = value; NotifyChanged(); } }
    Constraint _constraint = Constraint.Flexible;
    public Constraint constraint { get => _constraint; set { _constraint = value; NotifyChanged(); } }
    /// <summary>
    /// Values below 1 are treated as 1 wherever the count is used.
    /// </summary>
    int _constraintCount = 2;
    public int constraintCount { get => _constraintCount; set { _constraintCount = value; NotifyChanged(); } }

    /// <summary>
    /// Collects afresh, because sizes can be asked for before this group's own layout has run.
    /// </summary>
    int ChildCount()
    {
        CollectChildren();
        return rectChildren.Count;
    }

    /// <summary>
    /// Without a constraint the grid aims for a square: 7 children give 3 columns. With 2 fixed
    /// rows, 5 children also give 3. The small subtraction stops a quotient just above a whole
    /// number from adding an extra column.
    /// </summary>
    int PreferredColumns(int n) => constraint switch
    {
        Constraint.FixedColumnCount => Math.Max(1, constraintCount),
        Constraint.FixedRowCount => (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount) - 0.001f),
        _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
    };

    int Rows(int n, float width)
    {
        if (constraint == Constraint.FixedColumnCount) return (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount) - 0.001f);
        if (constraint == Constraint.FixedRowCount) return Math.Max(1, constraintCount);
        // Adding one spacing accounts for the last cell having no gap after it. Width 330, cells
        // of 100 and spacing 10 give 340 / 110, so 3 columns, and 7 children then need 3 rows.
        var cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        return (int)MathF.Ceiling(n / (float)cols);
    }

    /// <summary>
    /// A fixed column count can be answered without counting children; the other modes report the
    /// preferred width as their minimum.
    /// </summary>
    public override float minWidth => constraint == Constraint.FixedColumnCount ? padding.horizontal + (cellSize.X + spacing.X) * Math.Max(1, constraintCount) - spacing.X : preferredWidth;
    public override float preferredWidth
    {
        get
        {
            var cols = PreferredColumns(ChildCount());
            return padding.horizontal + (cellSize.X + spacing.X) * cols - spacing.X;
        }
    }
    public override float minHeight => preferredHeight;
    /// <summary>
    /// Depends on the current width of the rect, so it is meaningful once the width has been set.
    /// </summary>
    public override float preferredHeight
    {
        get
        {
            var rows = Rows(ChildCount(), rectTransform.rect.width);
            return padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        }
    }

    protected override void SetLayout()
    {
        var n = rectChildren.Count;
        if (n == 0) return;
        var r = rectTransform.rect;
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, constraintCount);
            cellsY = (int)MathF.Ceiling(n / (float)cellsX - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = Math.Max(1, constraintCount);
            cellsX = (int)MathF.Ceiling(n / (float)cellsY - 0.001f);
        }
        else
        {
            // Cells with no positive step would divide by zero or less; the huge count stands for
            // no limit and is clamped to the child count below.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        // perMainAxis is the wrapping length, while actualX and actualY describe the block used
        // for alignment and mirroring. With room for 5 columns and 3 children, actualX is 3, so
        // centring applies to three cells and not five.
        int perMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }

        // One gap fewer than cells on each axis; GetStartOffset adds the padding itself.
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));

        for (var i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, child 5 lands in column 2, row 1 when filling rows, and in
            // column 1, row 2 when filling columns.
            if (startAxis == Axis.Horizontal) { px = i % perMainAxis; py = i / perMainAxis; }
            else { px = i / perMainAxis; py = i % perMainAxis; }
            // Mirrors the index inside the block: in 3 columns, column 0 becomes 2. The same is
            // done for rows when starting from a lower corner.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            var child = rectChildren[i];
            SetChildAlongAxis(child, 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(child, 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>Common part of the row and column groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    public float spacing { get => _spacing; set { _spacing = value; NotifyChanged(); } }
    /// <summary>
    /// Gives each child a flexible size of at least 1 on this axis, so even children without one
    /// share the spare space.
    /// </summary>
    bool _childForceExpandWidth = true;
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; NotifyChanged(); } }
    bool _childForceExpandHeight = true;
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; NotifyChanged(); } }
    /// <summary>
    /// When off, the group still reserves a slot and positions the child, but leaves its size
    /// alone.
    /// </summary>
    bool _childControlWidth = true;
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; NotifyChanged(); } }
    bool _childControlHeight = true;
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; NotifyChanged(); } }
    bool _reverseArrangement;
    public bool reverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; NotifyChanged(); } }

    protected abstract bool isVertical { get; }

    /// <summary>
    /// Sizes of one child as this group sees them. An uncontrolled child counts with its current
    /// size as both minimum and preferred, so its slot cannot shrink below it; force-expand can
    /// still widen the slot around it.
    /// </summary>
    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        if (!control)
        {
            var s = child.size;
            min = preferred = axis == 0 ? s.X : s.Y;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    void Totals(int axis, out float totalMin, out float totalPreferred, out float totalFlexible)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        totalMin = pad; totalPreferred = pad; totalFlexible = 0;
        // True when the axis runs across the stacking direction: width in a vertical group, height
        // in a horizontal one. There the largest child decides; along the stacking direction sizes
        // add up.
        var alongOther = isVertical ^ (axis == 1);
        var list = rectChildren;
        foreach (var child in list)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(pref + pad, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += pref + spacing;
                totalFlexible += flex;
            }
        }
        // The loop added a gap after each child, so the last is taken back. Padding 20, children
        // of 50 and 70 and spacing 10 give 20 + 60 + 80 - 10 = 150.
        if (!alongOther && list.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
    }

    /// <summary>
    /// Picks the minimum (0), preferred (1) or flexible (other) total. Controlled children that are
    /// groups answer through their own totals, so one call may walk a whole nested tree.
    /// </summary>
    float Total(int axis, int which)
    {
        CollectChildren();
        Totals(axis, out var min, out var pref, out var flex);
        return which switch { 0 => min, 1 => pref, _ => flex };
    }

    public override float minWidth => Total(0, 0);
    public override float preferredWidth => Total(0, 1);
    public override float flexibleWidth => Total(0, 2);
    public override float minHeight => Total(1, 0);
    public override float preferredHeight => Total(1, 1);
    public override float flexibleHeight => Total(1, 2);

    /// <summary>
    /// Widths are written first, so a child whose height follows from its width, such as a grid,
    /// reports the right height in the second step.
    /// </summary>
    protected override void SetLayout()
    {
        SetAlongAxis(0);
        SetAlongAxis(1);
    }

    void SetAlongAxis(int axis)
    {
        var r = rectTransform.rect;
        var size = axis == 0 ? r.width : r.height;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var list = rectChildren;
        var n = list.Count;
        if (n == 0) return;

        if (alongOther)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < n; i++)
            {
                var child = list[i];
                ChildSizes(child, axis, out var min, out var pref, out var flex);
                // A child with flexible size may fill the inner space, others stop at their
                // preferred size. With 180 inside, minimum 20 and preferred 100, the slot is 180
                // or 100.
                var required = Mathf.Clamp(inner, min, flex > 0 ? size : pref);
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // Aligns the child's own size inside its slot: a slot of 180, a child of 100
                    // and centring add 40.
                    var own = axis == 0 ? child.size.X : child.size.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        Totals(axis, out var totalMin, out var totalPreferred, out var totalFlexible);
        float pos = axis == 0 ? padding.left : padding.top;
        var flexMultiplier = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // Without flexible children the whole row moves by the alignment. The total already
            // contains the padding, which GetStartOffset adds again, so it is removed first.
            // Otherwise the row starts at the padding and the surplus is split by flexible weight.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlexible;
        }
        var lerp = 0f;
        // Share of the way from minimum to preferred that fits. Totals of 100 and 200 in a size of
        // 150 give 0.5, so a child with 20 and 60 gets 40. Equal totals are skipped to avoid
        // dividing by zero; each child's two sizes are then equal, so 0 serves as well.
        if (totalMin != totalPreferred) lerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));

        for (var k = 0; k < n; k++)
        {
            var child = list[reverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            // Spare space comes on top of the preferred size: 60 units over a total weight of 3
            // add 40 to a child of weight 2.
            var childSize = Mathf.LerpUnclamped(min, pref, lerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.size.X : child.size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot and not by the child's own size, so uncontrolled children keep
            // to the computed slots.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Lays children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Lays children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Resizes its own rect to the preferred (or minimum) size of its content.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _horizontalFit = FitMode.Unconstrained;
    public FitMode horizontalFit { get => _horizontalFit; set { _horizontalFit = value; NotifyChanged(); } }
    FitMode _verticalFit = FitMode.Unconstrained;
    public FitMode verticalFit { get => _verticalFit; set { _verticalFit = value; NotifyChanged(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    internal override void InternalEnable() => UiSystem.Of(Engine.Current).AddController(this);
    internal override void InternalDisable() => UiSystem.Find(Engine.Current)?.RemoveController(this);
    internal override void InternalDestroy() => UiSystem.Find(Engine.Current)?.RemoveController(this);

    /// <summary>
    /// Width goes first because the height read by the second call may depend on it, as with a grid
    /// on the same object.
    /// </summary>
    void ILayoutController.ApplyLayout()
    {
        Fit(0, horizontalFit);
        Fit(1, verticalFit);
    }

    /// <summary>
    /// Reads the sizes reported by the components on this same object, such as a layout group or a
    /// graphic. The fitter reports none itself, so its result does not feed back as a size of its
    /// own.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        var want = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Compares against the real rect, since with stretched anchors sizeDelta would not be the
        // size.
        var have = axis == 0 ? rt.rect.width : rt.rect.height;
        // The tolerance avoids rewriting the rect on each pass for rounding differences.
        if (MathF.Abs(want - have) > 1e-3f) rt.SetSizeWithCurrentAnchors(axis, want);
    }
}

using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>
/// The root of a tree of UI graphics, drawn in hierarchy order at one sorting order. A canvas
/// nested in another draws as part of it, unless <see cref="overrideSorting"/> makes it a layer of
/// its own at its own <see cref="sortingOrder"/>. A root canvas covers the reference screen.
/// </summary>
public sealed class Canvas : Behaviour, ICanvasDrawer
{
    int _sortingOrder;
    bool _overrideSorting;
    [NonCloned] internal bool registered;
    [NonCloned] internal long enableSerial;
    static long lastSerial;

    /// <summary>The canvas's own order (used when it is a root or overrides sorting).</summary>
    public int sortingOrder { get => _sortingOrder; set { _sortingOrder = value; MarkDraw(); } }

    public bool overrideSorting { get => _overrideSorting; set { _overrideSorting = value; MarkDraw(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? parentCanvas => FindCanvasAbove(transform.parent);

    public bool isRootCanvas => parentCanvas == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.parentCanvas; p != null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    /// <summary>True when the canvas draws and takes pointer events as a layer of its own.</summary>
    public bool isDrawRoot => isActiveAndEnabled && (_overrideSorting || parentCanvas == null);

    /// <summary>The order this canvas's graphics are drawn at (its own, or that of the canvas it belongs to).</summary>
    public int renderOrder
    {
        get
        {
            var c = this;
            while (!c._overrideSorting)
            {
                var p = c.parentCanvas;
                if (p == null) break;
                c = p;
            }
            return c._sortingOrder;
        }
    }

    /// <summary>
    /// Draw order of two canvases that are layers of their own: by sorting order, then the one
    /// enabled later on top (as the render system breaks ties). Above zero when <paramref name="a"/> is on top.
    /// </summary>
    public static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var byOrder = a._sortingOrder.CompareTo(b._sortingOrder);
        return byOrder != 0 ? byOrder : a.enableSerial.CompareTo(b.enableSerial);
    }

    int ICanvasDrawer.SortingOrder => _sortingOrder;
    bool ICanvasDrawer.IsVisible => isDrawRoot;

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    internal override void InternalEnable()
    {
        enableSerial = Interlocked.Increment(ref lastSerial);
        drawnAt = 0;
        UiSystem.Of(Engine.Current).AddCanvas(this);
        if (parentCanvas == null) FitToScreen();
    }

    internal override void InternalDisable() => UiSystem.Find(Engine.Current)?.RemoveCanvas(this);
    internal override void InternalDestroy() => UiSystem.Find(Engine.Current)?.RemoveCanvas(this);

    internal static Canvas? FindCanvasAbove(Transform? start)
    {
        for (var t = start; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is Canvas canvas && !canvas.destroyed && canvas.enabled) return canvas;
        }
        return null;
    }

    internal static bool IsCanvasOn(GameObject go, out Canvas canvas)
    {
        foreach (var c in go.components)
            if (c is Canvas k && !k.destroyed && k.enabled) { canvas = k; return true; }
        canvas = null!;
        return false;
    }

    internal bool HasRaycaster
    {
        get
        {
            foreach (var c in gameObject.components)
                if (c is GraphicRaycaster r && !r.destroyed && r.enabled) return true;
            return false;
        }
    }

    /// <summary>A root canvas always covers the whole reference screen.</summary>
    internal void FitToScreen()
    {
        if (transform is not RectTransform rt) return;
        if (rt.parent == null)
        {
            if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
            if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
            if (rt.sizeDelta != Vector2.Zero) rt.sizeDelta = Vector2.Zero;
            if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
            return;
        }
        // Under another object (a manager's, which may have no rectangle): screen-sized, placed on the screen.
        var screen = new Vector2(Screen.width, Screen.height);
        if (rt.anchorMin != rt.anchorMax) { rt.anchorMin = new Vector2(0.5f, 0.5f); rt.anchorMax = rt.anchorMin; }
        if (rt.sizeDelta != screen) rt.sizeDelta = screen;
        var want = rt.pivot * screen;
        var have = rt.position;
        if (MathF.Abs(have.X - want.X) > 1e-3f || MathF.Abs(have.Y - want.Y) > 1e-3f)
            rt.position = new Vector3(want, have.Z);
    }

    /// <summary>Alpha of the canvas groups above this canvas (for a canvas that draws on its own).</summary>
    float InheritedAlpha()
    {
        var alpha = 1f;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is not CanvasGroup g || g.destroyed || !g.enabled) continue;
                alpha *= g.alpha;
                if (g.ignoreParentGroups) return alpha;
            }
        }
        return alpha;
    }

    // The commands of the last draw, kept while nothing in the tree (or above it) changed since; a
    // draw after a change takes the part of every unchanged subtree from it (spare is the list built next).
    [NonCloned] List<DrawCommand>? drawn, spare;
    [NonCloned] int walkGen;
    [NonCloned] long drawnAt;
    [NonCloned] float drawnAlpha;
    [NonCloned] IFontMetrics? drawnFonts;
    [NonCloned] bool drawFailed;

    void ICanvasDrawer.Draw(RenderContext ctx)
    {
        var alpha = InheritedAlpha();
        if (alpha <= 0) return;
        var commands = ctx.list.Commands;
        if (drawn != null && drawnAt != 0 && alpha == drawnAlpha && ctx.Fonts == drawnFonts && !ChangedSince(drawnAt))
        {
            ctx.canvasesReused++;
            if (RenderSystem.CheckReuse != null) CheckReuse(ctx, alpha);
            commands.AddRange(drawn);
            return;
        }
        ctx.canvasesDrawn++;
        var start = commands.Count;
        var since = drawn != null && drawnAt != 0 && ctx.Fonts == drawnFonts ? drawnAt : 0;
        var at = RenderSystem.NextDrawStamp();
        drawFailed = false;
        var walk = new Walk(ctx, drawn, start, since, walkGen);
        DrawNode(gameObject, ref walk, alpha, true, since == 0 || ChangedAbove(since));
        if (since != 0 && RenderSystem.CheckReuse != null) CheckWalk(ctx, alpha, start);
        var next = spare ?? new List<DrawCommand>();
        next.Clear();
        for (var i = start; i < commands.Count; i++) next.Add(commands[i]);
        (spare, drawn) = (drawn, next);
        walkGen++;
        // A draw that failed part way is tried (and logged) again next frame.
        (drawnAt, drawnAlpha, drawnFonts) = drawFailed ? (0, 0, null) : (at, alpha, ctx.Fonts);
    }

    /// <summary>One draw of the tree: where the last draw's commands are, and what changed after it.</summary>
    struct Walk
    {
        public readonly RenderContext ctx;
        public readonly List<DrawCommand>? last;
        public readonly int start;
        public readonly long since;
        public readonly int lastGen;
        /// <summary>Off for a check draw: it neither takes from the last draw nor notes where things are.</summary>
        public bool record;

        public Walk(RenderContext ctx, List<DrawCommand>? last, int start, long since, int lastGen)
        {
            (this.ctx, this.last, this.start, this.since, this.lastGen) = (ctx, last, start, since, lastGen);
            record = true;
        }
    }

    bool ChangedAbove(long stamp)
    {
        for (var p = transform._parent; p != null; p = p._parent)
            if (p.drawStamp >= stamp) return true;
        return false;
    }

    /// <summary>Drops the kept list, so the next draw walks the tree afresh.</summary>
    internal void ForgetDrawn() => drawnAt = 0;

    /// <summary>True when this canvas's tree, or a transform above it, changed after <paramref name="stamp"/>.</summary>
    bool ChangedSince(long stamp)
    {
        var t = transform;
        if (t.drawBelowStamp >= stamp) return true;
        for (var p = t._parent; p != null; p = p._parent)
            if (p.drawStamp >= stamp) return true;
        return false;
    }

    /// <summary>Debug check: draws again and reports where the kept list differs from a fresh one.</summary>
    void CheckReuse(RenderContext ctx, float alpha)
    {
        var real = ctx.list;
        var fresh = FreshDraw(ctx, alpha);
        var same = fresh.Count == drawn!.Count;
        for (var i = 0; same && i < drawn.Count; i++) same = SameCommand(fresh[i], drawn[i]);
        if (!same) RenderSystem.CheckReuse!($"Canvas '{transform.GetPath()}' kept {drawn.Count} commands, a fresh draw gives {fresh.Count}");
    }

    /// <summary>Debug check of a draw that took parts from the last one: a full walk must give the same.</summary>
    void CheckWalk(RenderContext ctx, float alpha, int start)
    {
        var fresh = FreshDraw(ctx, alpha);
        var got = ctx.list.Commands;
        var same = fresh.Count == got.Count - start;
        for (var i = 0; same && i < fresh.Count; i++) same = SameCommand(fresh[i], got[start + i]);
        if (!same) RenderSystem.CheckReuse!($"Canvas '{transform.GetPath()}' drew {got.Count - start} commands from parts kept, a fresh draw gives {fresh.Count}");
    }

    List<DrawCommand> FreshDraw(RenderContext ctx, float alpha)
    {
        var real = ctx.list;
        var fresh = new RenderList();
        ctx.list = fresh;
        try
        {
            var walk = new Walk(ctx, null, 0, 0, 0) { record = false };
            DrawNode(gameObject, ref walk, alpha, true, true);
        }
        finally { ctx.list = real; }
        return fresh.Commands;
    }

    static bool SameCommand(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.Source.Equals(b.Source) && a.Transform == b.Transform
        && a.Color.Equals(b.Color) && a.Text == b.Text && a.FontSize == b.FontSize && a.HasClip == b.HasClip
        && (!a.HasClip || a.Clip.Equals(b.Clip)) && ReferenceEquals(a.Owner, b.Owner);

    void DrawNode(GameObject go, ref Walk walk, float alpha, bool isRoot, bool aboveChanged)
    {
        if (!go.activeInHierarchy) return;
        var t = go.transform;
        var ctx = walk.ctx;
        var commands = ctx.list.Commands;
        var hasClip = ctx.CurrentClip(out var clip);
        if (!walk.record)
        {
            DrawOwn(go, ref walk, alpha, isRoot, aboveChanged);
            return;
        }
        // A subtree nothing changed in or above since the last draw, entered as then, draws what it drew.
        if (!isRoot && !aboveChanged && t.drawBelowStamp < walk.since && t.drawnBy == this && t.drawnGen == walk.lastGen
            && t.drawnAlpha == alpha && t.drawnHasClip == hasClip && (!hasClip || t.drawnClip.Equals(clip)))
        {
            var from = t.drawnStart;
            t.drawnStart = commands.Count - walk.start;
            t.drawnGen = walk.lastGen + 1;
            for (var i = 0; i < t.drawnCount; i++) commands.Add(walk.last![from + i]);
            ctx.subtreesReused++;
            return;
        }
        var first = commands.Count;
        DrawOwn(go, ref walk, alpha, isRoot, aboveChanged || t.drawStamp >= walk.since);
        t.drawnBy = this;
        t.drawnGen = walk.lastGen + 1;
        t.drawnStart = first - walk.start;
        t.drawnCount = commands.Count - first;
        (t.drawnAlpha, t.drawnHasClip, t.drawnClip) = (alpha, hasClip, clip);
    }

    void DrawOwn(GameObject go, ref Walk walk, float alpha, bool isRoot, bool changed)
    {
        var ctx = walk.ctx;
        var comps = go.components;
        if (!isRoot && IsCanvasOn(go, out var nested) && nested._overrideSorting) return;

        var clips = false;
        var hideOwn = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is CanvasGroup g) { if (g.enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha; }
            else if (c is IClipper clipper && clipper.isClipping)
            {
                clips = true;
                hideOwn |= clipper.hidesOwnGraphic;
            }
        }
        if (alpha <= 0) return;

        if (!hideOwn)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || gr.destroyed || !gr.enabled) continue;
                ctx.SetOwner(gr);
                try { gr.Render(ctx, alpha); }
                catch (Exception e) { drawFailed = true; EngineLog.Error($"{gr.GetType().Name} on '{go.name}' failed to draw: {e}"); }
            }
        }

        if (clips) ctx.PushClip(UiMath.ScreenBounds((RectTransform)go.transform));
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i].gameObject, ref walk, alpha, false, changed);
        if (clips) ctx.PopClip();
    }

    /// <summary>
    /// The topmost raycast target of this canvas's own layer under a screen point, or null. Only
    /// graphics under a raycaster count: the layer's own, or that of a nested canvas drawn with it.
    /// </summary>
    internal Graphic? Raycast(Vector2 point)
    {
        Graphic? best = null;
        RaycastNode(gameObject, point, HasRaycaster, false, false, default, true, ref best);
        return best;
    }

    void RaycastNode(GameObject go, Vector2 point, bool rays, bool blocked, bool hasClip, Rect clip, bool isRoot, ref Graphic? best)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        if (!isRoot && IsCanvasOn(go, out var nested))
        {
            if (nested._overrideSorting) return;
            rays |= nested.HasRaycaster;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || g.destroyed || !g.enabled) continue;
            blocked = g.ignoreParentGroups ? !g.blocksRaycasts : blocked || !g.blocksRaycasts;
        }

        var clips = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic gr)
            {
                if (!rays || blocked || !gr.enabled || !gr.raycastTarget) continue;
                if (hasClip && !clip.Contains(point)) continue;
                if (gr.Raycast(point)) best = gr;
            }
            else if (c is IClipper clipper && clipper.isClipping) clips = true;
        }

        if (clips)
        {
            var r = UiMath.ScreenBounds((RectTransform)go.transform);
            clip = hasClip ? Rect.Intersect(clip, r) : r;
            hasClip = true;
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) RaycastNode(children[i].gameObject, point, rays, blocked, hasClip, clip, false, ref best);
    }
}

/// <summary>Makes its canvas (root or overriding) take pointer events. Can be added and removed at run time.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public Canvas? canvas => GetComponent<Canvas>();
}

/// <summary>Fades, disables and lets pointer events through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;

    /// <summary>Multiplies into the alpha of every graphic below.</summary>
    public float alpha { get => _alpha; set { value = Mathf.Clamp01(value); if (_alpha == value) return; _alpha = value; MarkDraw(); } }
    /// <summary>When false, selectables below are not interactable.</summary>
    public bool interactable = true;
    /// <summary>When false, graphics below are skipped by pointer hit-testing.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Stops the groups above from applying here.</summary>
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; MarkDraw(); } }
    bool _ignoreParentGroups;
}

/// <summary>A component that clips its children to its rectangle.</summary>
internal interface IClipper
{
    bool isClipping { get; }
    /// <summary>The clipping object's own graphic is not drawn (it still takes pointer events).</summary>
    bool hidesOwnGraphic { get; }
}

internal static class UiMath
{
    /// <summary>Axis-aligned screen bounds of a rect's four world corners.</summary>
    public static Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when the screen point lies inside the rect; false for a collapsed (zero-scale) rect.</summary>
    public static bool Contains(RectTransform rt, Vector2 screen)
    {
        if (!Matrix3x2.Invert(rt.localToWorldMatrix, out var inv)) return false;
        var local = Vector2.Transform(screen, inv);
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return false;
        return r.Contains(local);
    }
}

using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>
/// Per-engine bookkeeping of the UI: canvases in registration order (the order the render system
/// breaks ties by), layout controllers and selectables. Before each draw and before pointer
/// events are hit-tested it fits root canvases to the screen, applies layouts and refreshes the
/// state colours of selectables. Layout runs only when a rect, a text, an active state or a layout
/// setting changed since the last pass, and then only the controllers above or below a change.
/// </summary>
internal sealed class UiSystem : EngineModule, IChangeListener
{
    internal readonly List<Canvas> canvases = new();
    internal readonly List<ILayoutController> controllers = new();
    internal readonly List<Selectable> selectables = new();
    readonly List<Canvas> rootScratch = new();
    readonly List<ILayoutController> controllerScratch = new();
    readonly List<int> depthScratch = new();
    PrepareHook? hook;

    // Changes are stamped with the current epoch: a transform's own change in layoutStamp, and the
    // fact that something at or below it changed in belowStamp of it and of every ancestor.
    int epoch = 1;
    bool anyMarked, allDirty = true, inPass;
    readonly List<Transform> markedInPass = new();
    int lastWidth, lastHeight;
    IFontMetrics? lastFonts;

    /// <summary>Layout passes that ran controllers, and controllers applied (tests and benchmarks count them).</summary>
    internal int LayoutPasses, ControllersApplied;

    public static UiSystem Of(Engine engine)
    {
        var ui = engine.Module<UiSystem>();
        if (ui.hook == null)
        {
            ui.hook = new PrepareHook(ui);
            engine.Rendering.RegisterCanvas(ui.hook);
            engine.changeListener = ui;
        }
        return ui;
    }

    /// <summary>A change of <paramref name="t"/> that may move or resize rects laid out around it.</summary>
    void IChangeListener.OnChanged(Transform t, bool moved)
    {
        if (controllers.Count > 0) Mark(t, moved);
    }

    /// <summary>Every controller runs on the next pass.</summary>
    internal void MarkAll() => allDirty = true;

    void Mark(Transform t, bool moved)
    {
        // A transform moved to another parent stamps its new ancestors even when it was stamped already.
        if (t.layoutStamp == epoch && !moved) return;
        t.layoutStamp = epoch;
        anyMarked = true;
        if (inPass) markedInPass.Add(t);
        for (var p = t; p != null; p = p._parent)
        {
            if (p.belowStamp == epoch && !moved) break;
            p.belowStamp = epoch;
        }
    }

    /// <summary>True when something at or below the controller, or one of its ancestors, changed.</summary>
    bool Affected(ILayoutController c)
    {
        if (allDirty) return true;
        var t = c.transform;
        if (t.belowStamp == epoch) return true;
        for (var p = t; p != null; p = p._parent)
            if (p.layoutStamp == epoch) return true;
        return false;
    }

    public static UiSystem? Find(Engine engine) => engine.FindModule<UiSystem>();

    public void AddCanvas(Canvas c)
    {
        if (c.registered) return;
        c.registered = true;
        canvases.Add(c);
        Engine.Rendering.RegisterCanvas(c);
        // The event system steps with the frame as soon as there is something to touch.
        Engine.Module<EventSystem>();
    }

    public void RemoveCanvas(Canvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        canvases.Remove(c);
        Engine.Rendering.UnregisterCanvas(c);
    }

    public void AddController(ILayoutController c)
    {
        if (controllers.Contains(c)) return;
        controllers.Add(c);
        Mark(c.transform, false);
    }

    public void RemoveController(ILayoutController c)
    {
        if (!controllers.Remove(c)) return;
        if (controllers.Count > 0) Mark(c.transform, false);
    }
    public void AddSelectable(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    public void RemoveSelectable(Selectable s) => selectables.Remove(s);

    /// <summary>Canvases that draw as layers of their own, lowest first (the draw order).</summary>
    public List<Canvas> DrawRoots()
    {
        rootScratch.Clear();
        foreach (var c in canvases) if (c.isDrawRoot) rootScratch.Add(c);
        // Stable insertion sort: equal orders keep registration order, as the render system does.
        for (var i = 1; i < rootScratch.Count; i++)
        {
            var item = rootScratch[i];
            var j = i - 1;
            while (j >= 0 && rootScratch[j].sortingOrder > item.sortingOrder) { rootScratch[j + 1] = rootScratch[j]; j--; }
            rootScratch[j + 1] = item;
        }
        return rootScratch;
    }

    /// <summary>Brings rects, layouts and selectable colours up to date.</summary>
    public void Prepare()
    {
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.parentCanvas == null) c.FitToScreen();
        if (Screen.width != lastWidth || Screen.height != lastHeight || Engine.Fonts != lastFonts)
        {
            (lastWidth, lastHeight, lastFonts) = (Screen.width, Screen.height, Engine.Fonts);
            allDirty = true;
        }
        if (anyMarked || allDirty) RunLayout();
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            try { s.RefreshState(false); }
            catch (Exception e) { EngineLog.Error($"Selectable '{s.gameObject?.name}' failed to refresh: {e}"); }
        }
    }

    void RunLayout()
    {
        if (controllers.Count == 0) { EndPass(); return; }
        LayoutPasses++;
        inPass = true;
        markedInPass.Clear();
        controllerScratch.Clear();
        depthScratch.Clear();
        foreach (var c in controllers)
        {
            if (!c.isActiveAndEnabled) continue;
            controllerScratch.Add(c);
            depthScratch.Add(Depth(c.transform));
        }
        SortByDepth();
        // Sizes first, deepest first, so a parent measures children that are already fitted; then
        // groups from the top down, so a group places children before their own groups run.
        // Whether a controller is affected is asked as it comes up, so one placed by a group above it
        // in this pass runs in this pass.
        for (var i = controllerScratch.Count - 1; i >= 0; i--)
            if (controllerScratch[i] is ContentSizeFitter f && Affected(f)) Guard(f);
        for (var i = 0; i < controllerScratch.Count; i++)
            if (controllerScratch[i] is LayoutGroup g && Affected(g)) Guard(g);
        inPass = false;
        EndPass();
        // What this pass changed is looked at again by the next one, until nothing moves.
        for (var i = 0; i < markedInPass.Count; i++) Mark(markedInPass[i], true);
        markedInPass.Clear();
    }

    void EndPass()
    {
        epoch++;
        anyMarked = false;
        allDirty = false;
    }

    void Guard(ILayoutController c)
    {
        ControllersApplied++;
        try { c.ApplyLayout(); }
        catch (Exception e) { EngineLog.Error($"{c.GetType().Name} on '{c.transform.name}' failed to lay out: {e}"); }
    }

    void SortByDepth()
    {
        for (var i = 1; i < controllerScratch.Count; i++)
        {
            var item = controllerScratch[i];
            var d = depthScratch[i];
            var j = i - 1;
            while (j >= 0 && depthScratch[j] > d)
            {
                controllerScratch[j + 1] = controllerScratch[j];
                depthScratch[j + 1] = depthScratch[j];
                j--;
            }
            controllerScratch[j + 1] = item;
            depthScratch[j + 1] = d;
        }
    }

    static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    protected internal override void OnEndOfFrame() => Prepare();

    /// <summary>Drawn before every canvas: brings the UI up to date for the frame's draw.</summary>
    sealed class PrepareHook : ICanvasDrawer
    {
        readonly UiSystem ui;
        public PrepareHook(UiSystem ui) { this.ui = ui; }
        public int SortingOrder => int.MinValue;
        public bool IsVisible => true;
        public void Draw(RenderContext ctx) => ui.Prepare();
    }
}

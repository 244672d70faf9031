using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>
/// Per-engine bookkeeping of the UI: canvases in registration order (the order the render system
/// breaks ties by), layout controllers and selectables. Before each draw and before pointer
/// events are hit-tested it fits root canvases to the screen, applies layouts and refreshes the
/// state colours of selectables.
/// </summary>
internal sealed class UiSystem : EngineModule
{
    internal readonly List<Canvas> canvases = new();
    internal readonly List<ILayoutController> controllers = new();
    internal readonly List<Selectable> selectables = new();
    readonly List<Canvas> rootScratch = new();
    readonly List<ILayoutController> controllerScratch = new();
    readonly List<int> depthScratch = new();
    PrepareHook? hook;

    public static UiSystem Of(Engine engine)
    {
        var ui = engine.Module<UiSystem>();
        if (ui.hook == null)
        {
            ui.hook = new PrepareHook(ui);
            engine.Rendering.RegisterCanvas(ui.hook);
        }
        return ui;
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

    public void AddController(ILayoutController c) { if (!controllers.Contains(c)) controllers.Add(c); }
    public void RemoveController(ILayoutController c) => controllers.Remove(c);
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
        RunLayout();
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            try { s.RefreshState(false); }
            catch (Exception e) { EngineLog.Error($"Selectable '{s.gameObject?.name}' failed to refresh: {e}"); }
        }
    }

    void RunLayout()
    {
        if (controllers.Count == 0) return;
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
        for (var i = controllerScratch.Count - 1; i >= 0; i--)
            if (controllerScratch[i] is ContentSizeFitter f) Guard(f);
        for (var i = 0; i < controllerScratch.Count; i++)
            if (controllerScratch[i] is LayoutGroup g) Guard(g);
    }

    static void Guard(ILayoutController c)
    {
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

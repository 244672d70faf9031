namespace Hopfall.Engine.Rendering;

/// <summary>
/// Orders everything visible: world renderers by sorting layer, order and depth under each camera;
/// then canvases by sorting order, with renderers on the UI layer (5) interleaved by their order.
/// </summary>
public sealed class RenderSystem
{
    public const int UiLayer = 5;

    readonly Engine engine;
    readonly List<Renderer> renderers = new();
    readonly List<ICanvasDrawer> canvases = new();
    readonly List<Renderer> worldScratch = new();
    readonly List<(int order, int kind, long seq, object item)> uiScratch = new();
    readonly RenderContext ctx = new();
    long sequence;

    static readonly Comparison<Renderer> worldOrder = (a, b) =>
    {
        var c = a.sortingLayer.CompareTo(b.sortingLayer);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        c = b.transform.position.Z.CompareTo(a.transform.position.Z); // farther (larger z) first
        return c != 0 ? c : a.drawSequence.CompareTo(b.drawSequence);
    };

    internal RenderSystem(Engine engine) { this.engine = engine; }

    static long drawClock = 1;

    /// <summary>The clock changes are stamped with; it only moves forward, across every engine of the process.</summary>
    internal static long DrawClock => Volatile.Read(ref drawClock);

    /// <summary>A stamp for a draw about to start: changes from now on are at or after it.</summary>
    internal static long NextDrawStamp() => Interlocked.Increment(ref drawClock);

    /// <summary>While set, a canvas that hands in its kept list also draws afresh and reports any difference here.</summary>
    internal static Action<string>? CheckReuse { get; set; } = ReuseCheckFromEnvironment();

    static Action<string>? ReuseCheckFromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable("HOPFALL_CHECK_UI_REUSE");
        if (string.IsNullOrEmpty(path)) return null;
        var gate = new object();
        return message => { lock (gate) File.AppendAllText(path, message + Environment.NewLine); };
    }

    /// <summary>Canvases drawn afresh and canvases that reused their last list, since the engine started.</summary>
    internal (int drawn, int reused) CanvasDraws => (ctx.canvasesDrawn, ctx.canvasesReused);

    /// <summary>Subtrees that handed in their part of their canvas's last draw, since the engine started.</summary>
    internal int SubtreesReused => ctx.subtreesReused;

    readonly List<Camera> cameras = new();

    public int RendererCount => renderers.Count;
    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void Register(Renderer r)
    {
        if (r.registered) return;
        r.registered = true;
        r.drawSequence = ++sequence;
        renderers.Add(r);
    }

    internal void Unregister(Renderer r)
    {
        if (!r.registered) return;
        r.registered = false;
        renderers.Remove(r);
    }

    public void RegisterCanvas(ICanvasDrawer canvas) { if (!canvases.Contains(canvas)) canvases.Add(canvas); }
    public void UnregisterCanvas(ICanvasDrawer canvas) => canvases.Remove(canvas);

    internal void Collect(RenderList list)
    {
        ctx.list = list;
        ctx.Fonts = engine.Fonts;
        var main = MainCamera;
        if (main != null) list.ClearColor = main.backgroundColor;

        if (cameras.Count > 1) cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
        foreach (var cam in cameras)
        {
            if (!cam.isActiveAndEnabled) continue;
            worldScratch.Clear();
            foreach (var r in renderers)
                if (r.gameObject.layer != UiLayer && (cam.cullingMask & (1 << r.gameObject.layer)) != 0 && r.isActiveAndEnabled)
                    worldScratch.Add(r);
            worldScratch.Sort(worldOrder);
            ctx.Camera = cam;
            ctx.WorldToScreen = cam.WorldToScreenMatrix;
            foreach (var r in worldScratch) Draw(r);
        }

        uiScratch.Clear();
        long seq = 0;
        foreach (var c in canvases) if (c.IsVisible) uiScratch.Add((c.SortingOrder, 0, seq++, c));
        if (main != null)
            foreach (var r in renderers)
                if (r.gameObject.layer == UiLayer && r.isActiveAndEnabled) uiScratch.Add((r.sortingOrder, 1, r.drawSequence, r));
        uiScratch.Sort((a, b) =>
        {
            var c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            c = a.kind.CompareTo(b.kind);
            return c != 0 ? c : a.seq.CompareTo(b.seq);
        });
        foreach (var (_, kind, _, item) in uiScratch)
        {
            if (kind == 0)
            {
                ctx.Camera = main;
                ctx.WorldToScreen = System.Numerics.Matrix3x2.Identity;
                ctx.ResetClips();
                ctx.SetOwner(item);
                try { ((ICanvasDrawer)item).Draw(ctx); }
                catch (Exception e) { EngineLog.Error($"Canvas draw failed: {e}"); }
            }
            else
            {
                ctx.Camera = main;
                ctx.WorldToScreen = main!.WorldToScreenMatrix;
                Draw((Renderer)item);
            }
        }
        ctx.SetOwner(null);
    }

    void Draw(Renderer r)
    {
        ctx.ResetClips();
        ctx.SetOwner(r);
        try { r.Render(ctx); }
        catch (Exception e) { EngineLog.Error($"{r.GetType().Name} on '{r.gameObject.name}' failed to draw: {e}"); }
    }
}

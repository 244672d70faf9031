using Hopfall.Engine.Rendering;
using Hopfall.Engine.Routines;
using Hopfall.Engine.Scenes;

namespace Hopfall.Engine;

/// <summary>The parts of a frame, as <see cref="Engine.PhaseAllocations"/> counts them.</summary>
public enum StepPhase
{
    /// <summary>Input taken and pointer events dispatched.</summary>
    Input,
    Starts,
    FixedUpdate,
    /// <summary>Physics and the other modules' fixed steps, trigger callbacks included.</summary>
    FixedModules,
    Routines,
    Update,
    DelayedCalls,
    SceneLoads,
    /// <summary>Modules' update and late steps (tweens and their callbacks, animation, audio, UI).</summary>
    Modules,
    LateUpdate,
    /// <summary>End-of-frame waits, scene activation, destruction and the modules' end of frame.</summary>
    EndOfFrame,
}

/// <summary>
/// One running game world: clock, scenes, components, routines and modules. A frame is
/// input → physics steps → frame steps → routines, delayed calls and tweens → late step →
/// end of frame (end-of-frame waits, scene activation, destruction) → draw.
/// </summary>
public sealed class Engine
{
    // Flows with the caller's execution context (awaits, tasks, timers and threads started from it), so
    // every test, and every network thread a test's game starts, keeps the engine it began with.
    static readonly AsyncLocal<Engine?> flowCurrent = new();
    static Engine? processCurrent;

    /// <summary>
    /// Whether code outside any engine's flow (threads that existed before the engine) sees the last
    /// engine made current. On for the one engine of the desktop; tests running engines side by side
    /// turn it off so a test without an engine never reaches another test's.
    /// </summary>
    public static bool ProcessWideCurrent { get; set; } = true;

    /// <summary>The engine of the calling flow (tests run one engine each), else the process's.</summary>
    public static Engine Current
    {
        get => Peek ?? throw new InvalidOperationException("No engine is running");
        set { flowCurrent.Value = value; processCurrent = value; }
    }

    public static bool HasCurrent => Peek != null;

    /// <summary>The current engine, or none.</summary>
    public static Engine? Peek => flowCurrent.Value ?? (ProcessWideCurrent ? processCurrent : null);

    // Values of EngineLocal slots that belong to this engine.
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<object, object?> locals = new();

    readonly List<EngineModule> modules = new();
    readonly Dictionary<Type, EngineModule> moduleByType = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, float at)> timedDestroys = new();
    float fixedAccumulator;

    public GameTime Clock { get; } = new();
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public RenderSystem Rendering { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    internal Invoker Invoker { get; }
    /// <summary>Hears the objects' change notices (the UI's layout, once there is a UI); told on every rect change.</summary>
    internal IChangeListener? changeListener;

    /// <summary>Measures text for layout; the window backend installs the real font.</summary>
    public IFontMetrics Fonts { get; set; } = new ApproximateFontMetrics();

    /// <summary>The sound device; the window backend installs a real one when it can open it.</summary>
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Upper bound of physics steps in one frame, so a long hitch cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>The decoded files of this engine (see <see cref="Resources"/>); the host decides whose.</summary>
    public ResourceStore Assets { get; }

    /// <param name="assets">The store to decode files into; one of its own when none is given.</param>
    public Engine(ResourceStore? assets = null)
    {
        Assets = assets ?? new ResourceStore();
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Invoker = new Invoker(this);
        Rendering = new RenderSystem(this);
        // Settings in force where this engine starts carry over (one engine after another in a tool);
        // an engine started in a flow of its own (a test) starts from the process's.
        var before = Peek;
        if (before != null)
            foreach (var (slot, value) in before.locals)
                if (slot is EngineLocal { IsSetting: true }) locals[slot] = value;
        Current = this;
    }

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => Current = this;

    public T Module<T>() where T : EngineModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T { Engine = this };
        moduleByType[typeof(T)] = created;
        modules.Add(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule =>
        moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void AddModule(EngineModule module)
    {
        module.Engine = this;
        moduleByType[module.GetType()] = module;
        modules.Add(module);
    }

    /// <summary>
    /// Takes the host's frames over while set (a replay, a recorded play): called with the host's
    /// frame time instead of the frame, it runs frames itself with <see cref="Step"/>, as many as it
    /// likes, none included. The host's input stays queued for it to take (<see cref="InputState.Drain"/>).
    /// </summary>
    public Action<float>? FrameOverride { get; set; }
    bool inOverride;

    /// <summary>Starts the clock again from nought: a recorded attempt must meet the same times each time it runs.</summary>
    public void RestartClock()
    {
        var c = Clock;
        c.time = c.unscaledTime = c.fixedTime = 0;
        c.realtimeSinceStartup = 0;
        c.frameCount = 0;
        fixedAccumulator = 0;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time.</summary>
    public void Step(float dt)
    {
        if (IsShutDown) return;
        if (FrameOverride is { } take && !inOverride)
        {
            MakeCurrent();
            inOverride = true;
            try { take(dt); }
            finally { inOverride = false; }
            return;
        }
        MakeCurrent();
        var c = Clock;
        c.frameCount++;
        c.unscaledDeltaTime = dt;
        c.unscaledTime += dt;
        c.realtimeSinceStartup += dt;
        c.deltaTime = MathF.Min(dt, c.maximumDeltaTime) * c.timeScale;
        c.time += c.deltaTime;

        var tally = PhaseAllocations;
        var mark = tally != null ? GC.GetAllocatedBytesForCurrentThread() : 0;

        Input.BeginFrame();
        for (var i = 0; i < modules.Count; i++) modules[i].OnInput();
        if (tally != null) Tally(tally, StepPhase.Input, ref mark);

        Lifecycle.RunPendingStarts();
        if (tally != null) Tally(tally, StepPhase.Starts, ref mark);
        // The objects of a scene switched in at the end of the last frame have started now.
        Scenes.FirstFrameRan();

        fixedAccumulator += c.deltaTime;
        var steps = 0;
        while (fixedAccumulator >= c.fixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= c.fixedDeltaTime;
            steps++;
            c.inFixedStep = true;
            c.fixedTime += c.fixedDeltaTime;
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdate();
            if (tally != null) Tally(tally, StepPhase.FixedUpdate, ref mark);
            for (var i = 0; i < modules.Count; i++) modules[i].OnFixedStep(c.fixedDeltaTime);
            if (tally != null) Tally(tally, StepPhase.FixedModules, ref mark);
            Routines.Step(endOfFrame: false, fixedStep: true);
            if (tally != null) Tally(tally, StepPhase.Routines, ref mark);
            c.inFixedStep = false;
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = MathF.Min(fixedAccumulator, c.fixedDeltaTime);

        Lifecycle.RunPendingStarts();
        if (tally != null) Tally(tally, StepPhase.Starts, ref mark);
        Lifecycle.RunUpdate();
        if (tally != null) Tally(tally, StepPhase.Update, ref mark);
        Routines.Step(endOfFrame: false);
        if (tally != null) Tally(tally, StepPhase.Routines, ref mark);
        Invoker.Step();
        if (tally != null) Tally(tally, StepPhase.DelayedCalls, ref mark);
        Scenes.StepLoads(dt);
        if (tally != null) Tally(tally, StepPhase.SceneLoads, ref mark);
        for (var i = 0; i < modules.Count; i++) modules[i].OnUpdate(c.deltaTime, dt);
        if (tally != null) Tally(tally, StepPhase.Modules, ref mark);
        Lifecycle.RunLateUpdate();
        if (tally != null) Tally(tally, StepPhase.LateUpdate, ref mark);
        for (var i = 0; i < modules.Count; i++) modules[i].OnLateUpdate();
        if (tally != null) Tally(tally, StepPhase.Modules, ref mark);

        Routines.Step(endOfFrame: true);
        Scenes.ActivateReady();
        FlushDestroys();
        for (var i = 0; i < modules.Count; i++) modules[i].OnEndOfFrame();
        if (tally != null) Tally(tally, StepPhase.EndOfFrame, ref mark);
    }

    /// <summary>
    /// While set (by a benchmark hunting garbage), every <see cref="Step"/> adds the bytes the calling
    /// thread allocated in each phase to the slot of that <see cref="StepPhase"/>. Null in play.
    /// </summary>
    public long[]? PhaseAllocations { get; set; }

    static void Tally(long[] tally, StepPhase phase, ref long mark)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if ((int)phase < tally.Length) tally[(int)phase] += now - mark;
        mark = now;
    }

    /// <summary>While a scene changes there is nothing finished to show: a window keeps its last picture.</summary>
    public bool HoldsPicture => Scenes.IsSwitching;

    /// <summary>Collects this frame's draw commands in order.</summary>
    public RenderList Render(RenderList? into = null)
    {
        MakeCurrent();
        var list = into ?? new RenderList();
        list.Clear();
        Rendering.Collect(list);
        return list;
    }

    internal void DestroyLater(EngineObject obj, float delay)
    {
        if (delay > 0) { timedDestroys.Add((obj, Clock.time + delay)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        if (obj is Component pending) pending.NotifyChanged();
        else if (obj is GameObject pendingGo) pendingGo.transform.NotifyChanged();
        destroyQueue.Add(obj);
    }

    void FlushDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = timedDestroys[i];
                if (Clock.time < at) continue;
                timedDestroys.RemoveAt(i);
                DestroyLater(obj, 0);
            }
        }
        // Destroy hooks may destroy more; those go in the same pass.
        for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        // Disable the whole subtree first, then run destroy hooks, children after their parent.
        if (go.activeCached)
        {
            go.SetActiveSilentlyForDestroy();
        }
        DestroyHooksDeep(go);
        var t = go.transform;
        if (t._parent != null) t._parent.NotifyChanged();
        if (t._parent != null) { t._parent.children.Remove(t); t._parent = null; }
        else go._scene?.RemoveRoot(go);
        MarkDestroyedDeep(go);
    }

    // Hooks may add or destroy components and children, so each level works on a copy: a stretch of
    // these lists (trimmed after), so a destroy during play makes no garbage.
    readonly List<Component> destroyingComponents = new();
    readonly List<Transform> destroyingChildren = new();

    void DestroyHooksDeep(GameObject go)
    {
        var start = destroyingComponents.Count;
        destroyingComponents.AddRange(go.components);
        for (var k = start; k < destroyingComponents.Count; k++)
        {
            var c = destroyingComponents[k];
            if (c.destroyed) continue;
            Lifecycle.DestroyHooks(c);
            for (var i = 0; i < modules.Count; i++) modules[i].OnComponentDestroyed(c);
        }
        destroyingComponents.RemoveRange(start, destroyingComponents.Count - start);

        var first = destroyingChildren.Count;
        destroyingChildren.AddRange(go.transform.children);
        for (var k = first; k < destroyingChildren.Count; k++) DestroyHooksDeep(destroyingChildren[k].gameObject);
        destroyingChildren.RemoveRange(first, destroyingChildren.Count - first);
    }

    static void MarkDestroyedDeep(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var child in go.transform.children) MarkDestroyedDeep(child.gameObject);
    }

    void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyGameObject(c.gameObject); return; }
        c.NotifyChanged();
        Lifecycle.DestroyHooks(c);
        for (var i = 0; i < modules.Count; i++) modules[i].OnComponentDestroyed(c);
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    /// <summary>Tells every behaviour that the application was paused (window lost focus) or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        foreach (var go in GameObject.AllObjects(false).ToList())
            go.ForEachBehaviour(b =>
            {
                if (!b.isActiveAndEnabled) return;
                Lifecycle.Guard(b, "OnApplicationFocus", () => b.OnApplicationFocus(!paused));
                Lifecycle.Guard(b, "OnApplicationPause", () => b.OnApplicationPause(paused));
            });
        foreach (var m in modules) m.OnApplicationPause(paused);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Quit hooks, then every object is destroyed (their OnDestroy runs). Safe to call twice.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        MakeCurrent();
        foreach (var go in GameObject.AllObjects(false).ToList())
            go.ForEachBehaviour(b => { if (b.isActiveAndEnabled) Lifecycle.Guard(b, "OnApplicationQuit", b.OnApplicationQuit); });
        foreach (var scene in Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootList.ToArray()) DestroyNow(root);
        foreach (var m in modules)
        {
            try { m.OnShutdown(); } catch (Exception e) { EngineLog.Error($"{m.GetType().Name} shutdown failed: {e}"); }
        }
        IsShutDown = true;
    }
}

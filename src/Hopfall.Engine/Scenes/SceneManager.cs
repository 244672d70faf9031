namespace Hopfall.Engine.Scenes;

/// <summary>A background scene load: progress climbs to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal float elapsed;
    internal bool activationQueued;
    /// <summary>Work the scene needs done before it can show (decoding its pictures), or none.</summary>
    internal Task? work;

    public string sceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? completed;

    internal SceneLoadOperation(string sceneName) { this.sceneName = sceneName; }
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>
/// Scenes are registered by name with a builder that creates their objects. One scene is active
/// at a time; objects marked to survive live in a separate scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly List<SceneLoadOperation> loads = new();
    readonly Scene dontDestroy = new("DontDestroyOnLoad") { isLoaded = true };
    Scene active = new("Untitled") { isLoaded = true };
    Scene? building;
    bool freshScene;

    /// <summary>Seconds of real time a background load takes to reach 0.9 (the host sets it).</summary>
    public float SimulatedLoadSeconds { get; set; } = 0.25f;

    /// <summary>
    /// Starts the work a scene needs before it shows (for example decoding its pictures on worker
    /// threads); a load holds below 0.9 until that work is done. None when null or when it gives none.
    /// </summary>
    public Func<string, Task?>? Preload { get; set; }

    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    internal SceneManager(Engine engine) { this.engine = engine; }

    public Scene ActiveScene => active;
    public Scene DontDestroyScene => dontDestroy;
    public IEnumerable<Scene> LoadedScenes { get { yield return active; yield return dontDestroy; } }
    internal Scene SceneForNewObjects => building ?? active;

    /// <summary>
    /// True from the frame a scene's activation is allowed until the new scene has run one frame
    /// (its objects have started and shown their views). The window holds its last picture meanwhile,
    /// so the old scene stripped of its views and the new one before its views never show.
    /// </summary>
    public bool IsSwitching
    {
        get
        {
            if (freshScene) return true;
            // Only the load next in line switches; one held back behind it keeps the rest waiting.
            if (loads.Count == 0) return false;
            var next = loads[0];
            return !next.isDone && next.allowSceneActivation && next.progress >= 0.9f;
        }
    }

    /// <summary>The new scene has had its first frame.</summary>
    internal void FirstFrameRan() => freshScene = false;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        if (op == null) return;
        op.progress = 0.9f;
        op.elapsed = float.MaxValue;
    }

    /// <summary>Starts a background load; null (and a log line) when the name is unknown.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name);
        try { op.work = Preload?.Invoke(name); }
        catch (Exception e) { EngineLog.Warning($"Preparing scene '{name}' failed: {e.Message}"); }
        loads.Add(op);
        return op;
    }

    internal void MoveToDontDestroy(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root._scene == dontDestroy) return;
        root._scene?.RemoveRoot(root);
        root._scene = dontDestroy;
        dontDestroy.AddRoot(root);
    }

    /// <summary>Advances progress of pending loads (frame phase).</summary>
    internal void StepLoads(float realDelta)
    {
        foreach (var op in loads)
        {
            if (op.isDone) continue;
            op.elapsed += realDelta;
            var p = SimulatedLoadSeconds <= 0 ? 0.9f : MathF.Min(0.9f, 0.9f * op.elapsed / SimulatedLoadSeconds);
            // Unfinished work holds the bar just short of where activation may begin.
            if (op.work is { IsCompleted: false }) p = MathF.Min(p, 0.85f);
            op.progress = MathF.Max(op.progress, p);
            if (op.progress >= 0.9f && op.allowSceneActivation) op.activationQueued = true;
        }
    }

    /// <summary>Activates loads that are ready, at the end of the frame, in the order they were started.</summary>
    internal void ActivateReady()
    {
        while (loads.Count > 0 && loads[0].activationQueued)
        {
            var op = loads[0];
            loads.RemoveAt(0);
            Switch(op.sceneName);
            op.progress = 1f;
            op.isDone = true;
            op.RaiseCompleted();
        }
        // An earlier load held back keeps later ones waiting, as a real loader would.
    }

    void Switch(string name)
    {
        var old = active;
        foreach (var root in old.roots.ToArray()) engine.DestroyNow(root);
        old.roots.Clear();
        old.isLoaded = false;
        sceneUnloaded?.Invoke(old);

        var scene = new Scene(name);
        active = scene;
        building = scene;
        try { builders[name](scene); }
        catch (Exception e) { EngineLog.Error($"Building scene '{name}' failed: {e}"); }
        finally { building = null; }
        scene.isLoaded = true;
        freshScene = true;
        sceneLoaded?.Invoke(scene);
    }
}

using System.Numerics;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine;

/// <summary>
/// Runs an engine without window, GPU or sound: frames on a manual clock, pointer input injected
/// at reference-screen coordinates (origin bottom-left, y up), objects found by path.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    public float FrameTime { get; set; }

    /// <param name="assets">Where the engine decodes its files; when none is given a store of its own, so runs side
    /// by side share no object, whose pictures and sounds read what another run decoded already.</param>
    public HeadlessHost(float frameTime = 1f / 60f, float sceneLoadSeconds = 0.1f, ResourceStore? assets = null)
    {
        Engine = new Engine(assets ?? new ResourceStore { SharesDecodedFiles = true });
        Engine.Scenes.SimulatedLoadSeconds = sceneLoadSeconds;
        FrameTime = frameTime;
    }

    /// <summary>Drives an engine that another host runs (a bot playing in the window); disposing it leaves the engine running.</summary>
    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
        borrowed = true;
    }

    readonly bool borrowed;

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps one frame per given frame time.</summary>
    public void Step(IEnumerable<float> frameTimes)
    {
        foreach (var dt in frameTimes) Engine.Step(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(FrameTime);
        }
        return condition();
    }

    public void Press(float x, float y) => Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, new Vector2(x, y)));
    public void Move(float x, float y) => Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, new Vector2(x, y)));
    public void Release(float x, float y) => Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, new Vector2(x, y)));

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Click(float x, float y)
    {
        Press(x, y); Step();
        Release(x, y); Step();
    }

    /// <summary>Holds the pointer for the given seconds, then releases it (one frame after).</summary>
    public void Hold(float x, float y, float seconds)
    {
        Press(x, y); Step();
        StepSeconds(seconds);
        Release(x, y); Step();
    }

    public void KeyDown(Key k) => Engine.Input.QueueKey(k, true);
    public void KeyUp(Key k) => Engine.Input.QueueKey(k, false);

    public void Type(string text) { foreach (var ch in text) Engine.Input.QueueChar(ch); }

    /// <summary>Finds an object by path from a root ("Canvas/Panel/Button"), inactive objects included.</summary>
    public GameObject? Find(string path)
    {
        Engine.MakeCurrent();
        var parts = path.TrimStart('/').Split('/', 2);
        foreach (var scene in Engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed || root.name != parts[0]) continue;
                if (parts.Length == 1) return root;
                var t = root.transform.Find(parts[1]);
                if (t != null) return t.gameObject;
            }
        return null;
    }

    public T? Find<T>(string path) where T : class => Find(path)?.GetComponent<T>();

    public RenderList Render() => Engine.Render();

    public void Dispose()
    {
        if (!borrowed) Engine.Shutdown();
    }
}

namespace Hopfall.Engine;

/// <summary>
/// An engine subsystem stepped with the frame (physics, tweens, UI events, audio …). Modules are
/// created on first use through <see cref="Engine.Module{T}"/> and stepped in creation order.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>After the frame's input has been taken (pointer dispatch).</summary>
    protected internal virtual void OnInput() { }
    /// <summary>After every behaviour's FixedUpdate of one fixed step.</summary>
    protected internal virtual void OnFixedStep(float dt) { }
    /// <summary>After Update, routines and delayed calls (tweens run here).</summary>
    protected internal virtual void OnUpdate(float dt, float unscaledDt) { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnComponentDestroyed(Component c) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnShutdown() { }
}

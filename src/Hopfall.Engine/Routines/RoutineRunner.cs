using System.Collections;
using Hopfall.Engine.Scenes;

namespace Hopfall.Engine.Routines;

/// <summary>A running routine; stop it through its owner or wait on it from another routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour owner;
    internal object? waitingOn;
    internal float resumeAt;
    internal WaitPhase phase;
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; stack.Push(body); }
}

internal enum WaitPhase { NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Condition }

/// <summary>Steps every routine in the phase its current wait belongs to.</summary>
internal sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Routine> routines = new();
    readonly List<Routine> scratch = new();

    public RoutineRunner(Engine engine) { this.engine = engine; }

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner == null || !owner.gameObject.activeInHierarchy)
        {
            EngineLog.Warning($"Routine not started: {owner?.gameObject.name ?? "?"} is inactive");
            r.IsDone = true;
            return r;
        }
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r) { r.IsDone = true; }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (ReferenceEquals(r.owner, owner)) r.IsDone = true;
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var r in routines) if (ReferenceEquals(r.owner.gameObject, go)) r.IsDone = true;
    }

    /// <summary>Resumes routines waiting on the given phase.</summary>
    public void Step(bool endOfFrame, bool fixedStep = false)
    {
        scratch.Clear();
        scratch.AddRange(routines);
        var clock = engine.Clock;
        foreach (var r in scratch)
        {
            if (r.IsDone) continue;
            bool ready;
            switch (r.phase)
            {
                case WaitPhase.EndOfFrame: ready = endOfFrame; break;
                case WaitPhase.FixedStep: ready = fixedStep; break;
                case WaitPhase.NextFrame: ready = !endOfFrame && !fixedStep; break;
                case WaitPhase.ScaledTime: ready = !endOfFrame && !fixedStep && clock.time >= r.resumeAt; break;
                case WaitPhase.RealTime: ready = !endOfFrame && !fixedStep && clock.unscaledTime >= r.resumeAt; break;
                case WaitPhase.Condition: ready = !endOfFrame && !fixedStep && !IsWaiting(r.waitingOn); break;
                default: ready = false; break;
            }
            if (ready) Advance(r);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    static bool IsWaiting(object? on) => on switch
    {
        IWait w => w.KeepWaiting,
        Routine other => !other.IsDone,
        _ => false,
    };

    void Advance(Routine r)
    {
        // A routine may finish nested bodies and move on within one step.
        while (true)
        {
            if (r.IsDone) return;
            if (r.owner.IsDestroyed || !r.owner.gameObject.activeInHierarchy) { r.IsDone = true; return; }
            if (r.stack.Count == 0) { r.IsDone = true; return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Error($"Routine of {r.owner.gameObject.name}/{r.owner.GetType().Name} failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!moved) { r.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.phase = WaitPhase.NextFrame; return;
                case WaitForSeconds w:
                    r.phase = WaitPhase.ScaledTime; r.resumeAt = engine.Clock.time + w.seconds; return;
                case WaitForSecondsRealtime w:
                    r.phase = WaitPhase.RealTime; r.resumeAt = engine.Clock.unscaledTime + w.seconds; return;
                case WaitForEndOfFrame:
                    r.phase = WaitPhase.EndOfFrame; return;
                case WaitForFixedUpdate:
                    r.phase = WaitPhase.FixedStep; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                case Routine other:
                    r.phase = WaitPhase.Condition; r.waitingOn = other; return;
                case SceneLoadOperation op:
                    r.phase = WaitPhase.Condition; r.waitingOn = new WaitForLoad(op); return;
                case IWait wait:
                    r.phase = WaitPhase.Condition; r.waitingOn = wait; return;
                default:
                    r.phase = WaitPhase.NextFrame; return;
            }
        }
    }
}

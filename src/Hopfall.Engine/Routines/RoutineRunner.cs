/*
 * Runs iterators as cooperative routines. Start advances a new one at once to its first wait;
 * Advance turns the yielded value into a phase plus a time or condition, and Step later resumes
 * the routines whose phase and wait are satisfied. Stopping only sets IsDone, which Step and
 * Advance check, and finished routines leave the list at the end of Step.
 */
using System.Collections;
using Hopfall.Engine.Scenes;

namespace Hopfall.Engine.Routines;

/// <summary>A running routine; stop it through its owner or wait on it from another routine.</summary>
public sealed class Routine
{
    // The body running now; the bodies it was nested in wait underneath (made only when a body nests),
    // so a plain routine (a sound's wait, a delayed step) is one object beside its iterator.
    internal IEnumerator? top;
    /// <summary>
    /// If A yields B, A is pushed here and B becomes top; when B ends, A is popped and continues. A
    /// null top means the outermost body has ended.
    /// </summary>
    Stack<IEnumerator>? outer;
    internal Behaviour owner;
    /// <summary>
    /// Read only in the Condition phase; it may hold a leftover from an earlier wait otherwise.
    /// </summary>
    internal object? waitingOn;
    /// <summary>
    /// On the scaled or the unscaled clock, depending on phase.
    /// </summary>
    internal float resumeAt;
    internal WaitPhase phase;
    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; top = body; }

    internal void Nest(IEnumerator body)
    {
        if (top != null) (outer ??= new Stack<IEnumerator>()).Push(top);
        top = body;
    }

    internal void Unnest() => top = outer != null && outer.Count > 0 ? outer.Pop() : null;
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
        // The caller still gets a Routine, already done, so another routine waiting on it is not
        // held up.
        if (owner == null || !owner.gameObject.activeInHierarchy)
        {
            EngineLog.Warning($"Routine not started: {owner?.gameObject.name ?? "?"} is inactive");
            r.IsDone = true;
            return r;
        }
        // Listed before it advances, so a StopAll called from the body's first part reaches it.
        routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Code already running continues to its next yield; the routine is just not resumed after
    /// that.
    /// </summary>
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
        // The snapshot lets resumed bodies start other routines without disturbing the loop. Those
        // have already run to their first wait inside Start and are next considered in a later
        // Step.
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
                // With both flags false this is the ordinary frame pass, the one that serves
                // next-frame, timed and condition waits.
                case WaitPhase.NextFrame: ready = !endOfFrame && !fixedStep; break;
                case WaitPhase.ScaledTime: ready = !endOfFrame && !fixedStep && clock.time >= r.resumeAt; break;
                case WaitPhase.RealTime: ready = !endOfFrame && !fixedStep && clock.unscaledTime >= r.resumeAt; break;
                // List order matters: a routine waiting on one earlier in the list can resume in
                // the same pass that finishes it, while one waiting on a later entry resumes in a
                // following pass.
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
            // Deactivating the owner ends the routine for good instead of pausing it; reactivation
            // does not bring it back.
            if (r.owner.IsDestroyed || !r.owner.gameObject.activeInHierarchy) { r.IsDone = true; return; }
            var top = r.top;
            if (top == null) { r.IsDone = true; return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested body ends the whole routine; the outer bodies are not
                // resumed and cannot catch it.
                EngineLog.Error($"Routine of {r.owner.gameObject.name}/{r.owner.GetType().Name} failed: {e}");
                r.IsDone = true;
                return;
            }
            // The outer body continues in the same step, so finishing a nested body costs no extra
            // frame.
            if (!moved) { r.Unnest(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.phase = WaitPhase.NextFrame; return;
                case WaitForSeconds w:
                    // At time 3.0, a wait of 0.5 gives 3.5, and the first ordinary pass at or
                    // after that resumes it. Zero seconds still waits for a later pass.
                    r.phase = WaitPhase.ScaledTime; r.resumeAt = engine.Clock.time + w.seconds; return;
                case WaitForSecondsRealtime w:
                    r.phase = WaitPhase.RealTime; r.resumeAt = engine.Clock.unscaledTime + w.seconds; return;
                case WaitForEndOfFrame:
                    r.phase = WaitPhase.EndOfFrame; return;
                case WaitForFixedUpdate:
                    r.phase = WaitPhase.FixedStep; return;
                case IEnumerator nested:
                    // Loops at once, so the nested body's first part runs in this step.
                    r.Nest(nested); continue;
                case Routine other:
                    r.phase = WaitPhase.Condition; r.waitingOn = other; return;
                case SceneLoadOperation op:
                    r.phase = WaitPhase.Condition; r.waitingOn = new WaitForLoad(op); return;
                case IWait wait:
                    r.phase = WaitPhase.Condition; r.waitingOn = wait; return;
                default:
                    // Any other yielded value, such as a number, waits one frame like null.
                    r.phase = WaitPhase.NextFrame; return;
            }
        }
    }
}

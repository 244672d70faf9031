/*
 * Keeps a list of pending method calls and fires those that are due each time Step runs. Schedule
 * resolves the method by reflection and adds an entry, while Cancel only flags entries, so both
 * can be called from a method that Step is invoking. Step works on a snapshot, then compacts the
 * list and returns flagged entries to a pool.
 */
using System.Reflection;

namespace Hopfall.Engine.Routines;

/// <summary>Delayed calls of a parameterless method by name, on scaled time, cancellable by name.</summary>
internal sealed class Invoker
{
    // Pooled: Schedule fills every field before the entry is listed.
    sealed class Entry
    {
        public Behaviour target = null!;
        public string method = "";
        public MethodInfo info = null!;
        public float dueAt;
        public float rate;
        public bool cancelled;
    }

    readonly Engine engine;
    readonly List<Entry> entries = new();
    readonly List<Entry> scratch = new();
    // Finished entries are kept for the next call, so a steady rhythm of delayed calls allocates nothing.
    readonly Stack<Entry> spare = new();

    public Invoker(Engine engine) { this.engine = engine; }

    public void Schedule(Behaviour target, string methodName, float delay, float rate)
    {
        var info = FindMethod(target.GetType(), methodName);
        if (info == null)
        {
            EngineLog.Error($"Invoke: {target.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.target = target;
        e.method = methodName;
        e.info = info;
        e.dueAt = engine.Clock.time + MathF.Max(0, delay);
        e.rate = rate;
        e.cancelled = false;
        entries.Add(e);
    }

    /// <summary>
    /// Static, so shared by all invokers; a failed lookup is stored as null too and is not searched
    /// again.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    // Looked up once per type and name: the same calls are scheduled over and over.
    static MethodInfo? FindMethod(Type t, string name) => methods.GetOrAdd((t, name), static key => LookUp(key.Item1, key.Item2));

    static MethodInfo? LookUp(Type t, string name)
    {
        // Walks from the runtime type up to its bases with DeclaredOnly, because reflection does
        // not return a base class's private methods from a derived type. The most derived match
        // wins.
        for (var x = t; x != null; x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    public void Cancel(Behaviour target, string? methodName)
    {
        // Flags without removing, so the entry is skipped even when Step already holds it in its
        // snapshot. A null name matches every call of the target.
        foreach (var e in entries)
            if (ReferenceEquals(e.target, target) && (methodName == null || e.method == methodName)) e.cancelled = true;
    }

    public bool IsScheduled(Behaviour target, string? methodName)
    {
        foreach (var e in entries)
            if (!e.cancelled && ReferenceEquals(e.target, target) && (methodName == null || e.method == methodName)) return true;
        return false;
    }

    public void Step()
    {
        scratch.Clear();
        // Calls scheduled by an invoked method join entries but not this snapshot, so they wait
        // for a later Step even with zero delay.
        scratch.AddRange(entries);
        var now = engine.Clock.time;
        foreach (var e in scratch)
        {
            if (e.cancelled) continue;
            if (e.target.IsDestroyed) { e.cancelled = true; continue; }
            // An inactive target keeps its entry: an overdue call fires on the first Step after
            // the object is active again.
            if (now < e.dueAt || !e.target.gameObject.activeInHierarchy) continue;
            // Updated before the invocation, so a one-shot no longer counts as scheduled inside
            // its own method, and a repeating method can cancel itself. Adding rate to dueAt, not
            // to now, keeps the rhythm: due at 1.0 with rate 0.5 and now 2.2, it fires once, moves
            // to 1.5 and fires again next Step.
            if (e.rate > 0) e.dueAt += e.rate; else e.cancelled = true;
            try { e.info.Invoke(e.target, null); }
            catch (TargetInvocationException ex)
            {
                EngineLog.Error($"Invoked {e.target.GetType().Name}.{e.method} failed: {ex.InnerException}");
            }
        }
        // Compacts in place, keeping order. Recycling waits until the loop above is over, since a
        // reused entry could otherwise still sit in the snapshot. Clearing target and info stops
        // the pool from keeping destroyed objects alive.
        var w = 0;
        for (var r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (!e.cancelled) { entries[w++] = e; continue; }
            e.target = null!;
            e.info = null!;
            spare.Push(e);
        }
        entries.RemoveRange(w, entries.Count - w);
        scratch.Clear();
    }
}

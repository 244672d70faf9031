/*
 * Takes components through waking, enabling, starting, stepping, disabling and destruction for one
 * engine. Activate registers an enabled behaviour in a list for each step method its type
 * overrides and queues its Start; RunPendingStarts drains that queue, and the three step runners
 * skip behaviours that have not started. A behaviour's slot fields hold its index in each list, or
 * -1. Deactivate only blanks those entries, and Compact closes the gaps after a pass, so indices
 * stay valid while a list is being walked.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Hopfall.Engine;

/// <summary>Runs component hooks and keeps the lists of behaviours that take part in each step.</summary>
internal sealed class Lifecycle
{
    [Flags]
    enum Hooks { None = 0, Update = 1, Fixed = 2, Late = 4 }

    /// <summary>
    /// Shared by all engines, since the answer depends only on the type; it spares the reflection
    /// lookup on each enable.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    readonly Engine engine;
    /// <summary>
    /// A null entry is a hole left by a behaviour that was disabled.
    /// </summary>
    internal readonly List<Behaviour?> updates = new(), fixeds = new(), lates = new();
    readonly List<Behaviour> pendingStart = new();
    int updateHoles, fixedHoles, lateHoles;

    public Lifecycle(Engine engine) { this.engine = engine; }

    static Hooks HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        if (Overrides(type, "Update")) h |= Hooks.Update;
        if (Overrides(type, "FixedUpdate")) h |= Hooks.Fixed;
        if (Overrides(type, "LateUpdate")) h |= Hooks.Late;
        return h;
    });

    /// <summary>
    /// The lookup yields the most derived parameterless method. If Behaviour itself declares it,
    /// the type has only the empty default, so its instances stay out of that list.
    /// </summary>
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>While above 0 nothing wakes or enables (templates are built inert, like stored assets).</summary>
    internal int suppressActivation;

    /// <summary>
    /// Each flag is set before its hook runs, so a hook that leads back here does not run twice. A
    /// suppressed call sets no flag, which leaves the whole sequence for a later call.
    /// </summary>
    public void Activate(Component c)
    {
        if (c.destroyed || suppressActivation > 0) return;
        if (!c.internalAwoken) { c.internalAwoken = true; Run(c, Hook.InternalAwake); }
        if (c is not Behaviour b)
        {
            if (!c.internalEnabled) { c.internalEnabled = true; Run(c, Hook.InternalEnable); }
            return;
        }
        if (!b.awoken)
        {
            b.awoken = true;
            Run(b, Hook.Awake);
            // Awake may have destroyed the object or switched it off. As awoken stays set, a later
            // activation goes straight on to enabling.
            if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (!b.enabled || b.enabledNow) return;
        b.enabledNow = true;
        if (!c.internalEnabled) { c.internalEnabled = true; Run(c, Hook.InternalEnable); }
        // Registering comes before OnEnable so that an OnEnable which disables its own behaviour
        // finds slots to clear.
        Register(b);
        Run(b, Hook.OnEnable);
        // enabledNow is tested again because OnEnable may have cleared it; startQueued prevents a
        // second entry when a behaviour is toggled before its Start.
        if (!b.started && !b.startQueued && b.enabledNow)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    public void Deactivate(Component c)
    {
        if (c is not Behaviour b)
        {
            if (c.internalEnabled) { c.internalEnabled = false; Run(c, Hook.InternalDisable); }
            return;
        }
        // Disabling just the behaviour leaves its routines running; an inactive object stops them,
        // even for a behaviour that was already disabled.
        if (!c.gameObject.activeInHierarchy)
        {
            engine.Routines.StopAll(b);
        }
        if (!b.enabledNow) return;
        b.enabledNow = false;
        Unregister(b);
        Run(b, Hook.OnDisable);
        if (c.internalEnabled) { c.internalEnabled = false; Run(c, Hook.InternalDisable); }
    }

    /// <summary>
    /// Deactivating first puts OnDisable before OnDestroy. Routines are stopped here again because
    /// Deactivate keeps them while the object is active. A behaviour that never woke gets no
    /// OnDestroy.
    /// </summary>
    public void DestroyHooks(Component c)
    {
        Deactivate(c);
        if (c is Behaviour b)
        {
            engine.Routines.StopAll(b);
            engine.Invoker.Cancel(b, null);
            if (b.awoken) Run(b, Hook.OnDestroy);
        }
        if (c.internalAwoken) Run(c, Hook.InternalDestroy);
    }

    /// <summary>
    /// Appending makes the step order the order of enabling, so a behaviour switched off and on
    /// moves to the end.
    /// </summary>
    void Register(Behaviour b)
    {
        var h = HooksOf(b.GetType());
        if ((h & Hooks.Update) != 0) { b.updateSlot = updates.Count; updates.Add(b); }
        if ((h & Hooks.Fixed) != 0) { b.fixedSlot = fixeds.Count; fixeds.Add(b); }
        if ((h & Hooks.Late) != 0) { b.lateSlot = lates.Count; lates.Add(b); }
    }

    void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0) { updates[b.updateSlot] = null; b.updateSlot = -1; updateHoles++; }
        if (b.fixedSlot >= 0) { fixeds[b.fixedSlot] = null; b.fixedSlot = -1; fixedHoles++; }
        if (b.lateSlot >= 0) { lates[b.lateSlot] = null; b.lateSlot = -1; lateHoles++; }
    }

    public void RunPendingStarts()
    {
        // Starts may add components that need starting too; keep going until none is left.
        var i = 0;
        while (i < pendingStart.Count)
        {
            var b = pendingStart[i++];
            // Cleared even when the entry is then skipped, so a behaviour disabled before its
            // Start is queued again when next enabled.
            b.startQueued = false;
            if (b.started || b.destroyed || !b.enabledNow) continue;
            // Set before the call, so a Start that throws is not retried.
            b.started = true;
            Run(b, Hook.Start);
        }
        pendingStart.Clear();
    }

    /// <summary>True when the behaviour has started (Update may run).</summary>
    static bool Ready(Behaviour b) => b.started && b.enabledNow && !b.destroyed;

    public void RunUpdate()
    {
        // The count is fixed up front: a behaviour enabled during the pass lands beyond it and
        // waits for the next pass.
        var n = updates.Count;
        for (var i = 0; i < n; i++)
        {
            var b = updates[i];
            if (b == null || !Ready(b)) continue;
            try { b.Update(); }
            catch (Exception e) { Report(b, "Update", e); }
        }
        Compact(updates, ref updateHoles, Slot.Update);
    }

    public void RunFixedUpdate()
    {
        var n = fixeds.Count;
        for (var i = 0; i < n; i++)
        {
            var b = fixeds[i];
            if (b == null || !Ready(b)) continue;
            try { b.FixedUpdate(); }
            catch (Exception e) { Report(b, "FixedUpdate", e); }
        }
        Compact(fixeds, ref fixedHoles, Slot.Fixed);
    }

    public void RunLateUpdate()
    {
        var n = lates.Count;
        for (var i = 0; i < n; i++)
        {
            var b = lates[i];
            if (b == null || !Ready(b)) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Report(b, "LateUpdate", e); }
        }
        Compact(lates, ref lateHoles, Slot.Late);
    }

    enum Slot { Update, Fixed, Late }

    static void Compact(List<Behaviour?> list, ref int holes, Slot slot)
    {
        // Compacts once there are at least 64 holes and they make up about a quarter of the list.
        // With 1000 entries, 100 holes are left alone and 250 are closed.
        if (holes < 64 || holes < list.Count / 4) return;
        var w = 0;
        // Order is kept and w never overtakes r. For [A, null, B], B moves from index 2 to 1, its
        // slot becomes 1, and the last entry is cut off.
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            switch (slot)
            {
                case Slot.Update: b.updateSlot = w; break;
                case Slot.Fixed: b.fixedSlot = w; break;
                default: b.lateSlot = w; break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    static void Report(Component c, string hook, Exception e) =>
        EngineLog.Error($"{c.GetType().Name}.{hook} on '{c.gameObject?.name}' failed: {e}");

    enum Hook : byte { InternalAwake, InternalEnable, InternalDisable, InternalDestroy, Awake, OnEnable, OnDisable, OnDestroy, Start }

    /// <summary>
    /// Indexed by the Hook value, so both must keep the same order.
    /// </summary>
    static readonly string[] hookNames = { "awake", "enable", "disable", "destroy", "Awake", "OnEnable", "OnDisable", "OnDestroy", "Start" };

    /// <summary>
    /// Runs a lifecycle hook; an exception is logged and the frame goes on. Called without a delegate:
    /// pooled objects switch on and off all the time, and each hook would otherwise make one.
    /// </summary>
    static void Run(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.InternalAwake: c.InternalAwake(); break;
                case Hook.InternalEnable: c.InternalEnable(); break;
                case Hook.InternalDisable: c.InternalDisable(); break;
                case Hook.InternalDestroy: c.InternalDestroy(); break;
                case Hook.Awake: ((Behaviour)c).Awake(); break;
                case Hook.OnEnable: ((Behaviour)c).OnEnable(); break;
                case Hook.OnDisable: ((Behaviour)c).OnDisable(); break;
                case Hook.OnDestroy: ((Behaviour)c).OnDestroy(); break;
                // Start is the default case, so a new Hook member needs its own case or it would
                // run Start.
                default: ((Behaviour)c).Start(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"{c.GetType().Name}.{hookNames[(int)hook]} on '{c.gameObject?.name}' failed: {e}");
        }
    }

    /// <summary>Runs a hook; an exception is logged and the frame goes on.</summary>
    public static void Guard(Component c, string hook, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            EngineLog.Error($"{c.GetType().Name}.{hook} on '{c.gameObject?.name}' failed: {e}");
        }
    }
}

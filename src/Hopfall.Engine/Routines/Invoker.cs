using System.Reflection;

namespace Hopfall.Engine.Routines;

/// <summary>Delayed calls of a parameterless method by name, on scaled time, cancellable by name.</summary>
internal sealed class Invoker
{
    sealed class Entry
    {
        public Behaviour target;
        public string method;
        public MethodInfo info;
        public float dueAt;
        public float rate;
        public bool cancelled;
    }

    readonly Engine engine;
    readonly List<Entry> entries = new();
    readonly List<Entry> scratch = new();

    public Invoker(Engine engine) { this.engine = engine; }

    public void Schedule(Behaviour target, string methodName, float delay, float rate)
    {
        var info = FindMethod(target.GetType(), methodName);
        if (info == null)
        {
            EngineLog.Error($"Invoke: {target.GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        entries.Add(new Entry { target = target, method = methodName, info = info, dueAt = engine.Clock.time + MathF.Max(0, delay), rate = rate });
    }

    static MethodInfo? FindMethod(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    public void Cancel(Behaviour target, string? methodName)
    {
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
        scratch.AddRange(entries);
        var now = engine.Clock.time;
        foreach (var e in scratch)
        {
            if (e.cancelled) continue;
            if (e.target.IsDestroyed) { e.cancelled = true; continue; }
            if (now < e.dueAt || !e.target.gameObject.activeInHierarchy) continue;
            if (e.rate > 0) e.dueAt += e.rate; else e.cancelled = true;
            try { e.info.Invoke(e.target, null); }
            catch (TargetInvocationException ex)
            {
                EngineLog.Error($"Invoked {e.target.GetType().Name}.{e.method} failed: {ex.InnerException}");
            }
        }
        entries.RemoveAll(e => e.cancelled);
    }
}

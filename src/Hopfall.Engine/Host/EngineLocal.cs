namespace Hopfall.Engine;

/// <summary>The slots that start a run afresh; see <see cref="EngineLocal{T}"/>.</summary>
public abstract class EngineLocal
{
    static readonly List<EngineLocal> runState = new();

    private protected EngineLocal(bool resetsWithRun, bool isSetting)
    {
        IsSetting = isSetting;
        if (resetsWithRun) lock (runState) runState.Add(this);
    }

    /// <summary>A setting carries over to an engine started while this one's engine is current.</summary>
    internal bool IsSetting { get; }

    private protected abstract void ResetProcessSlot();

    /// <summary>
    /// A new run: the current engine drops its run state (the next read builds it afresh); with no engine
    /// running the process's slots go back to their first value. Settings stay as they were.
    /// </summary>
    public static void ResetRunState()
    {
        var engine = Engine.Peek;
        lock (runState)
            foreach (var slot in runState)
            {
                if (engine != null) engine.locals.TryRemove(slot, out _);
                else slot.ResetProcessSlot();
            }
    }
}

/// <summary>
/// A value that each engine keeps for itself, so two engines in one process never see each other's;
/// code that runs with no engine uses one process-wide slot. A setting (<see cref="Setting"/>) that an
/// engine never set reads the process's value (set before any engine starts, from the command line),
/// and a new engine takes over the settings of the engine current where it starts; run state (the
/// constructor) starts from its first value in every engine.
/// </summary>
public sealed class EngineLocal<T> : EngineLocal
{
    readonly Func<T>? initial;
    readonly object gate = new();
    T processValue;
    bool processSet;

    /// <summary>
    /// Run state: every engine's first read gets <paramref name="initial"/>'s value; with
    /// <paramref name="resetsWithRun"/> a new run (<see cref="EngineLocal.ResetRunState"/>) starts it afresh.
    /// </summary>
    public EngineLocal(Func<T> initial, bool resetsWithRun = true) : base(resetsWithRun, isSetting: false)
    {
        this.initial = initial;
        processValue = default!;
    }

    EngineLocal(T value) : base(resetsWithRun: false, isSetting: true)
    {
        processValue = value;
        processSet = true;
    }

    /// <summary>A setting: <paramref name="value"/> for the process until changed; an engine that sets it keeps its own.</summary>
    public static EngineLocal<T> Setting(T value) => new(value);

    public T Value
    {
        get
        {
            var engine = Engine.Peek;
            if (engine != null)
            {
                if (engine.locals.TryGetValue(this, out var mine)) return (T)mine!;
                if (initial != null) return (T)engine.locals.GetOrAdd(this, static (_, s) => s.initial!(), this)!;
            }
            return ProcessValue;
        }
        set
        {
            var engine = Engine.Peek;
            if (engine != null) engine.locals[this] = value;
            else lock (gate) { processValue = value; processSet = true; }
        }
    }

    /// <summary>The process-wide value, whatever engine is current.</summary>
    public T ProcessValue
    {
        get
        {
            if (initial == null) return processValue;
            lock (gate)
            {
                if (!processSet) { processValue = initial!(); processSet = true; }
                return processValue;
            }
        }
        set { lock (gate) { processValue = value; processSet = true; } }
    }

    /// <summary>Forgets the current engine's own value (a setting reads the process's again).</summary>
    public void Clear()
    {
        var engine = Engine.Peek;
        if (engine != null) engine.locals.TryRemove(this, out _);
        else ResetProcessSlot();
    }

    private protected override void ResetProcessSlot()
    {
        if (initial == null) return;
        lock (gate) { processValue = default!; processSet = false; }
    }
}

namespace Hopfall.Engine;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and
/// the rest still run. Listeners added or removed during an invoke take effect on the next one.
/// A copied widget starts with no listeners (views wire their widgets after copying).
/// </summary>
public class UiEvent
{
    Action[] listeners = Array.Empty<Action>();

    public int listenerCount => listeners.Length;

    public void AddListener(Action call)
    {
        if (call == null) return;
        var n = listeners.Length;
        var next = new Action[n + 1];
        Array.Copy(listeners, next, n);
        next[n] = call;
        listeners = next;
    }

    public void RemoveListener(Action call)
    {
        var i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { EngineLog.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>A listener list that passes one value (a toggle's state, a drop-down index, a field's text).</summary>
public class UiEvent<T>
{
    Action<T>[] listeners = Array.Empty<Action<T>>();

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> call)
    {
        if (call == null) return;
        var n = listeners.Length;
        var next = new Action<T>[n + 1];
        Array.Copy(listeners, next, n);
        next[n] = call;
        listeners = next;
    }

    public void RemoveListener(Action<T> call)
    {
        var i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { EngineLog.Error($"UI listener failed: {e}"); }
        }
    }
}

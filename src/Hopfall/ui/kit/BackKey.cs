using Hopfall.Engine;

namespace Hopfall;

/// <summary>A view's answer to the back key (Esc on the desktop).</summary>
public interface IBackKeyHandler
{
    /// <summary>Does what the view's back or close button does; false lets the key through to the view below.</summary>
    bool OnBackKey();
}

/// <summary>
/// The back key goes to the topmost open view only. A view with a handler answers it; a view
/// without one keeps it (an open dialog owns the key even when it has no way back).
/// </summary>
public static class BackKey
{
    /// <summary>Child paths where a dialog keeps its close or back button, first found wins.</summary>
    public static readonly string[] ButtonPaths = ["BG/Exit", "BG/Close", "BG/Back", "Exit", "Close", "Back"];

    // Scratch of one thread: games side by side (tests) press their back keys at once.
    [ThreadStatic] static List<GameObject>? scratch;

    /// <summary>Hands one press of the back key to the open views, topmost first.</summary>
    public static void Dispatch(IReadOnlyList<GameObject> views)
    {
        var order = scratch ??= new();
        order.Clear();
        foreach (var v in views)
            if (v.IsAlive() && v.activeInHierarchy && !IsClosing(v)) order.Add(v);
        order.Sort(static (a, b) => CompareTop(b, a));
        try
        {
            foreach (var view in order)
            {
                var handler = Handler(view);
                if (handler == null) return;
                try
                {
                    if (handler.OnBackKey()) return;
                }
                catch (Exception e)
                {
                    Debug.LogError(e);
                    return;
                }
            }
        }
        finally { order.Clear(); }
    }

    /// <summary>Presses the view's first close or back button that is showing and can be pressed; false when none can.</summary>
    public static bool PressBackButton(GameObject view, IReadOnlyList<string>? paths = null)
    {
        foreach (var path in paths ?? ButtonPaths)
        {
            var button = view.transform.Find(path)?.GetComponent<Button>();
            if (button == null) continue;
            if (!button.isActiveAndEnabled || !button.IsInteractable()) return false;
            button.onClick.Invoke();
            return true;
        }
        return false;
    }

    static IBackKeyHandler? Handler(GameObject view)
    {
        var h = view.GetComponent<IBackKeyHandler>();
        return h is Behaviour { enabled: true } ? h : null;
    }

    static bool IsClosing(GameObject view)
    {
        var vb = view.GetComponent<ViewBase>();
        return vb != null && vb.IsClosing;
    }

    static int CompareTop(GameObject a, GameObject b)
    {
        var ca = a.GetComponent<Canvas>();
        var cb = b.GetComponent<Canvas>();
        if (ca == null || cb == null) return (ca != null).CompareTo(cb != null);
        return Canvas.CompareDrawOrder(ca, cb);
    }
}

using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A view whose touch targets are not all buttons (the tutorial's overlay) names them here.</summary>
public interface IFocusTargets
{
    void AddFocusTargets(List<GameObject> into);
}

/// <summary>
/// Play without the mouse: Tab (Shift+Tab back) and the arrow keys (a pad's d-pad and stick arrive as arrows) move a
/// ring between the controls of the topmost view, and Enter (the pad's south button while the ring
/// shows) presses the one under it, with the same touch a mouse click would make. The ring shows from
/// the first move and goes away at the next real touch; a level in play starts without it, so Space
/// and the pad keep jumping.
/// </summary>
public class FocusRing : SingletonOfMono<FocusRing>
{
    /// <summary>The pointer the ring presses with, apart from the mouse's and Space's.</summary>
    public const int PointerId = 9;
    public const string Picture = "FocusRing";
    public const string LayerName = "FocusLayer";
    public const int SortingOrder = 32000;
    /// <summary>How far the ring stands outside its control, in reference pixels.</summary>
    public const float Margin = 14f;

    readonly List<GameObject> candidates = new();
    readonly List<GameObject> extra = new();
    readonly Dictionary<GameObject, GameObject> lastFocus = new();
    readonly Vector3[] corners = new Vector3[4];
    [NonCloned] GameObject? focused, view, layer;
    [NonCloned] RectTransform? ring;
    bool shown;

    /// <summary>The control under the ring while it shows.</summary>
    public GameObject? Focused => shown && focused.IsAlive() ? focused : null;

    protected override void Update()
    {
        var input = Hopfall.Engine.Engine.Current.Input;
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
            if (events[i].Kind == PointerEventKind.Down && events[i].PointerId != PointerId) shown = false;

        var top = TopView();
        if (top != view)
        {
            if (view.IsAlive() && focused.IsAlive()) lastFocus[view!] = focused!;
            view = top;
            focused = null;
            // In play the confirm button jumps; the ring comes only when asked for.
            if (top != null && top.GetComponent<GamePanelView>() != null) shown = false;
        }

        var tab = Input.GetKeyDown(Key.Tab);
        var step = Input.GetKeyDown(Key.Up) ? new Vector2(0, 1) : Input.GetKeyDown(Key.Down) ? new Vector2(0, -1)
            : Input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : Input.GetKeyDown(Key.Right) ? new Vector2(1, 0) : Vector2.Zero;
        var enter = Input.GetKeyDown(Key.Enter);
        if (view != null && (shown || tab || step != Vector2.Zero))
        {
            Collect(view);
            if (focused != null && !candidates.Contains(focused)) focused = null;
            if (focused == null && lastFocus.TryGetValue(view, out var kept) && candidates.Contains(kept)) focused = kept;
            if (tab || step != Vector2.Zero)
            {
                if (!shown || focused == null) focused ??= candidates.Count > 0 ? candidates[0] : null;
                else if (tab)
                {
                    // Shift+Tab goes back.
                    var by = Input.GetKey(Key.Shift) ? candidates.Count - 1 : 1;
                    focused = candidates[(candidates.IndexOf(focused) + by) % candidates.Count];
                }
                else focused = Toward(focused, step) ?? focused;
                shown = true;
            }
            focused ??= candidates.Count > 0 ? candidates[0] : null;
            if (enter && shown && focused != null) Press(focused);
        }
        input.FocusShown = shown && focused != null;
        Place();
    }

    /// <summary>The open view drawn on top; none when no view is up.</summary>
    public static GameObject? TopView()
    {
        if (!UIManager.HasInstance) return null;
        GameObject? top = null;
        Canvas? topCanvas = null;
        var views = UIManager.Instance.viewList;
        for (var i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!v.IsAlive() || !v.activeInHierarchy) continue;
            var vb = v.GetComponent<ViewBase>();
            if (vb != null && vb.IsClosing) continue;
            var c = v.GetComponent<Canvas>();
            if (c == null) continue;
            if (topCanvas == null || Canvas.CompareDrawOrder(c, topCanvas) > 0) { top = v; topCanvas = c; }
        }
        return top;
    }

    /// <summary>The view's controls a touch at their centre would reach, in reading order.</summary>
    void Collect(GameObject root)
    {
        candidates.Clear();
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.isActiveAndEnabled && s.IsInteractable()) Consider(s.gameObject);
        extra.Clear();
        foreach (var targets in root.GetComponents<IFocusTargets>()) targets.AddFocusTargets(extra);
        foreach (var go in extra)
            if (go.IsAlive() && go.activeInHierarchy && !candidates.Contains(go)) Consider(go);
        candidates.Sort((a, b) =>
        {
            var (ca, cb) = (Centre(a), Centre(b));
            // Rows first, top down, then left to right.
            if (MathF.Abs(ca.Y - cb.Y) > 40) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
    }

    void Consider(GameObject go)
    {
        if (go.transform is not RectTransform rt) return;
        rt.GetWorldCorners(corners);
        var size = new Vector2(corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
        if (size.X < 4 || size.Y < 4) return;
        // A screen-wide catcher (a dialog's tap-anywhere mask, a list's click-away) is what Esc is for.
        if (size.X * size.Y > Screen.ReferenceWidth * Screen.ReferenceHeight * 0.8f) return;
        var centre = Centre(go);
        if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.ReferenceWidth || centre.Y > Screen.ReferenceHeight) return;
        var hit = EventSystem.current.Raycast(centre).gameObject;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.gameObject == go) { candidates.Add(go); return; }
    }

    /// <summary>The nearest control in the direction, straight ahead counting more than off to the side.</summary>
    GameObject? Toward(GameObject from, Vector2 direction)
    {
        var at = Centre(from);
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = Centre(c) - at;
            var ahead = Vector2.Dot(d, direction);
            if (ahead < 8) continue;
            var aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = ahead + aside * 2.5f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    Vector2 Centre(GameObject go)
    {
        ((RectTransform)go.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>A touch at the control's centre, down and up, as the mouse would give it.</summary>
    void Press(GameObject go)
    {
        var at = Centre(go);
        var input = Hopfall.Engine.Engine.Current.Input;
        input.QueuePointer(new PointerEvent(PointerEventKind.Down, at, PointerId));
        input.QueuePointer(new PointerEvent(PointerEventKind.Up, at, PointerId));
    }

    void Place()
    {
        var target = Focused;
        if (target == null)
        {
            if (layer.IsAlive() && layer!.activeSelf) layer.SetActive(false);
            return;
        }
        if (!layer.IsAlive()) Build();
        if (!layer!.activeSelf) layer.SetActive(true);
        ((RectTransform)target.transform).GetWorldCorners(corners);
        var size = new Vector2(corners[2].X - corners[0].X, corners[2].Y - corners[0].Y) + new Vector2(Margin * 2);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Set only on a change, so a still screen stays still.
        if (ring!.anchoredPosition != centre) ring.anchoredPosition = centre;
        if (ring.sizeDelta != size) ring.sizeDelta = size;
    }

    void Build()
    {
        layer = UiKit.ViewRoot(LayerName, SortingOrder, takesPointer: false);
        DontDestroyOnLoad(layer);
        ring = UiKit.Node("Ring", layer.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        UiKit.AddImage(ring, UiArt.Common(Picture, () => UiArt.RoundedRect(36)), Color.white, sliced: true);
    }

    protected override void OnDestroy()
    {
        if (layer.IsAlive()) Destroy(layer);
    }
}

/*
 * Processes the frame's pointer events in order, keeping one PointerEventData per pointer id so
 * that press, drag, click count and hover state last from one event to the next. OnInput has the
 * UI prepared once, then Process hit-tests each event and passes it to Press, Drag, Release and
 * HandleEnterExit in an order that depends on the event's kind. Focus is separate state shared by
 * all pointers; Press clears it, and SetSelectedGameObject changes it with deselect and select
 * events. Handlers run synchronously inside these steps, so they can destroy objects or call back
 * in, which is why references are tested with IsAlive before use.
 */
using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// Turns the frame's pointer input into UI events. Each pointer event is hit-tested against the
/// canvases from the topmost sorting order down (inside a canvas, the last drawn graphic first); the
/// first raycast target hit stops the search, and the event goes to the first handler from that
/// object up its parents. Also keeps the focused control (<see cref="currentSelectedGameObject"/>).
/// One per engine: <see cref="current"/>.
/// </summary>
public sealed class EventSystem : EngineModule
{
    /// <summary>Pointer travel (reference pixels) before a press becomes a drag.</summary>
    public float pixelDragThreshold = 10f;

    readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// Reused between calls to avoid an allocation for each hover change.
    /// </summary>
    readonly List<GameObject> enterScratch = new();
    GameObject? selected;
    /// <summary>
    /// True while deselect and select handlers run; a nested selection change is then refused.
    /// </summary>
    bool selecting;
    int lastPointerId;
    BaseEventData? baseData;

    public static EventSystem current => Engine.Current.Module<EventSystem>();

    /// <summary>The focused control: set by a press on a selectable, cleared by a press on nothing.</summary>
    public GameObject? currentSelectedGameObject => selected.IsAlive() ? selected : null;

    public bool alreadySelecting => selecting;

    BaseEventData BaseData()
    {
        // One shared instance, reset at each use, so a handler should not keep it after the call.
        baseData ??= new BaseEventData(this);
        baseData.Reset();
        return baseData;
    }

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, BaseData());

    public void SetSelectedGameObject(GameObject? go, BaseEventData data)
    {
        if (selecting)
        {
            EngineLog.Warning($"Selection changed to '{go?.name}' while a selection change was running");
            return;
        }
        // Reselecting the live focused object does nothing. A null request with a dead reference
        // still goes on, so that the reference is dropped.
        if (go == currentSelectedGameObject && selected.IsAlive()) return;
        selecting = true;
        try
        {
            var old = currentSelectedGameObject;
            // Cleared before the deselect handler runs, so during that call
            // currentSelectedGameObject reads null rather than the old or new object.
            selected = null;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            selected = go;
            if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>True when the (last) pointer is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(lastPointerId);

    /// <summary>
    /// False for a pointer id not seen yet, and for a target that has since been destroyed or
    /// deactivated.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerEnter.IsAlive() && p.pointerEnter!.activeInHierarchy;

    /// <summary>The pointer data of a pointer seen so far, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>The topmost raycast target under a reference-screen point.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        var ui = UiSystem.Find(Engine);
        var result = new RaycastResult { screenPosition = screenPosition };
        if (ui == null) return result;
        // Roots come in drawing order, so the walk goes from the last one, which is on top. With
        // no hit the result carries only the screen position.
        var roots = ui.DrawRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            var hit = canvas.Raycast(screenPosition);
            if (hit == null) continue;
            result.gameObject = hit.gameObject;
            result.graphic = hit;
            result.canvas = canvas;
            return result;
        }
        return result;
    }

    protected internal override void OnInput()
    {
        var events = Engine.Input.Events;
        if (events.Count == 0) return;
        var ui = UiSystem.Find(Engine);
        ui?.Prepare();
        for (var i = 0; i < events.Count; i++)
        {
            // Caught per event, so one failing handler does not lose the rest of the frame's
            // input, such as a release that ends a drag.
            try { Process(events[i]); }
            catch (Exception e) { EngineLog.Error($"Pointer event {events[i]} failed: {e}"); }
        }
    }

    PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { pointerId = id };
            pointers[id] = p;
        }
        return p;
    }

    void Process(PointerEvent e)
    {
        var p = Pointer(e.PointerId);
        lastPointerId = e.PointerId;
        p.Reset();
        // Must come before the new position is stored, as it measures the way from the previous
        // event.
        p.delta = e.Position - p.position;
        p.position = e.Position;
        var hit = Raycast(e.Position);
        p.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        switch (e.Kind)
        {
            case PointerEventKind.Down:
                HandleEnterExit(p, over);
                Press(p, over, hit);
                break;
            case PointerEventKind.Move:
                HandleEnterExit(p, over);
                Drag(p);
                break;
            case PointerEventKind.Up:
                // On release the last movement is delivered first, so the drag handler gets the
                // final position before end-drag. Hover is updated last, after the press has been
                // settled.
                Drag(p);
                Release(p, over);
                HandleEnterExit(p, over);
                break;
        }
    }

    void Press(PointerEventData p, GameObject? over, RaycastResult hit)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.pressPosition = p.position;
        p.pointerPressRaycast = hit;

        // A press elsewhere than the focused control takes the focus away (a selectable takes it back).
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Compares the object that would take the focus, not the one hit, so pressing a child of
        // the focused control keeps the focus.
        if (selectHandler != currentSelectedGameObject) SetSelectedGameObject(null, p);

        // Falls back to the click handler when nothing takes the pointer-down, so an object that
        // only handles clicks still counts as pressed.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Engine.Clock.unscaledTime;
        // Counts quick presses on the same object, in unscaled time so that a time scale does not
        // matter. Presses at 1.0 and 1.2 s give 2; the next at 1.6 s is 0.4 s later and starts
        // again at 1.
        if (pressed != null && pressed == p.lastPress && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;
        // Found by IDragHandler alone: an object with only begin or end handlers does not become
        // the drag target.
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
    }

    void Drag(PointerEventData p)
    {
        if (p.pointerDrag == null || !p.pointerDrag.IsAlive()) return;
        if (!p.dragging)
        {
            // The distance is taken from the press point, not added up along the way. At a
            // threshold of 10, a travel of 9.9 waits and exactly 10 starts the drag; the same
            // event then sends both begin-drag and drag.
            if (p.useDragThreshold && (p.position - p.pressPosition).Length() < pixelDragThreshold) return;
            p.dragging = true;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    void Release(PointerEventData p, GameObject? over)
    {
        var pressed = p.pointerPress;
        // Goes to the object that took the press, even if the pointer has left it, so it can end
        // its pressed state.
        if (pressed.IsAlive()) ExecuteEvents.Execute(pressed, p, ExecuteEvents.pointerUpHandler);

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to resolve to the same object that took the press. Liveness is
        // tested again because the pointer-up handler may have destroyed it.
        if (pressed.IsAlive() && pressed == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(pressed, p, ExecuteEvents.pointerClickHandler);

        if (p.dragging && p.pointerDrag.IsAlive()) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
        p.eligibleForClick = false;
        // Kept for the next Press, which compares it to decide whether the click count goes on.
        p.lastPress = pressed;
        p.pointerPress = null;
        p.rawPointerPress = null;
    }

    /// <summary>Exit for objects the pointer left, enter for those it came into, up to their common parent.</summary>
    void HandleEnterExit(PointerEventData p, GameObject? newEnter)
    {
        var old = p.pointerEnter.IsAlive() ? p.pointerEnter : null;
        // Null to null still goes on while hovered has entries: that happens when the entered
        // object was destroyed and its parents are owed their exit.
        if (newEnter == old && (newEnter != null || p.hovered.Count == 0)) return;

        // With no live object on one side there is no common parent to find, so everything still
        // hovered gets an exit.
        if (newEnter == null || old == null)
        {
            for (var i = p.hovered.Count - 1; i >= 0; i--)
                if (p.hovered[i].IsAlive()) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            p.pointerEnter = null;
            if (newEnter == null) return;
        }

        var common = old == null ? null : CommonRoot(old, newEnter);
        if (old != null)
        {
            // Stops below the common parent. Moving between two buttons of one panel exits the
            // first and enters the second, while the panel gets neither event.
            for (var t = old.transform; t != null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.hovered.RemoveAll(static g => !g.IsAlive());

        p.pointerEnter = newEnter;
        enterScratch.Clear();
        // The whole chain is collected before any handler runs, so a handler that reparents
        // objects cannot divert the walk.
        for (var t = newEnter.transform; t != null && t.gameObject != common; t = t.parent) enterScratch.Add(t.gameObject);
        foreach (var go in enterScratch)
        {
            ExecuteEvents.Execute(go, p, ExecuteEvents.pointerEnterHandler);
            if (!p.hovered.Contains(go)) p.hovered.Add(go);
        }
    }

    static GameObject? CommonRoot(GameObject a, GameObject b)
    {
        // Starts at a itself: going from a button to its own label yields the button, which stays
        // entered while only the label gets an enter. Null means separate trees, and both walks
        // then run to their roots.
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        // Tests for the transform because losing another component does not end the object. No
        // deselect event is sent here.
        if (c is Transform && c.gameObject == selected) selected = null;
    }
}

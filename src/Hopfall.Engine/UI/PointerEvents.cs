using System.Numerics;

namespace Hopfall.Engine;

/// <summary>What every UI event hands its handlers.</summary>
public class BaseEventData
{
    public EventSystem eventSystem { get; }
    public bool used { get; private set; }

    public BaseEventData(EventSystem eventSystem) { this.eventSystem = eventSystem; }

    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;

    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>The first graphic under a point.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;
    public bool isValid => gameObject != null;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer's state as the event system sees it (reference-screen pixels, y up).</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public PointerButton button;
    /// <summary>The object under the pointer (the raw hit, not its handler).</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The raw object hit by the press.</summary>
    public GameObject? rawPointerPress;
    public GameObject? lastPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    /// <summary>Every object the pointer is inside of, from the hit up its parents.</summary>
    public readonly List<GameObject> hovered = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public override string ToString() =>
        $"Pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} enter {pointerEnter?.name ?? "-"}";
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>
/// Sends an event to the handler components of an object, or of the first object up the hierarchy
/// that has one. Every live, enabled component of that object that takes the event gets it.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = static (h, d) => h.OnDeselect(d);

    [ThreadStatic] static List<Component>? scratch;

    static bool Takes<T>(Component c) where T : class
    {
        if (c is not T || c.destroyed) return false;
        if (c is Behaviour b && !b.isActiveAndEnabled) return false;
        // A trigger only answers the kinds it has entries for, so it does not swallow the rest.
        return c is not EventTrigger trigger || trigger.Handles(typeof(T));
    }

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        if (go == null || go.destroyed || !go.activeInHierarchy) return false;
        foreach (var c in go.components) if (Takes<T>(c)) return true;
        return false;
    }

    /// <summary>Calls every handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class
    {
        if (target == null || target.destroyed || !target.activeInHierarchy) return false;
        var list = scratch ??= new List<Component>();
        var start = list.Count;
        foreach (var c in target.components) if (Takes<T>(c)) list.Add(c);
        var found = list.Count > start;
        // Handlers may send further events, so this frame of the shared list is ours until we trim it.
        for (var i = start; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            try { functor((c as T)!, data); }
            catch (Exception e) { EngineLog.Error($"{c.GetType().Name} on '{target.name}' failed to take {typeof(T).Name}: {e}"); }
        }
        list.RemoveRange(start, list.Count - start);
        return found;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class
    {
        for (var t = root?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Sends the event to the first handler up the hierarchy and returns its object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, data, functor);
        return handler;
    }
}

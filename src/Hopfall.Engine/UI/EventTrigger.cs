/*
 * Holds a list of entries, each pairing an event kind with a callback, and forwards each pointer
 * or selection event to the entries of its kind. The interface methods all go through Run, which
 * matches on the kind. Handles answers the reverse question, whether some entry wants a given
 * handler interface, using Kind to map enum values to interfaces. An enum value, its arm in Kind
 * and its interface method therefore have to be kept in step.
 */
namespace Hopfall.Engine;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Select, Deselect, BeginDrag, EndDrag,
}

/// <summary>
/// Runs callbacks for pointer events on its object, per event kind. It only takes the kinds it has
/// entries for, so other kinds still bubble up to the parents.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler
{
    public sealed class TriggerEvent : UiEvent<BaseEventData> { }

    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    List<Entry> _triggers = new();

    /// <summary>
    /// Null becomes an empty list, so the loops here need no null test. The getter hands out the
    /// live list, and edits to it take effect at the next event.
    /// </summary>
    public List<Entry> triggers { get => _triggers; set => _triggers = value ?? new List<Entry>(); }

    /// <summary>Adds an entry with one callback and returns it.</summary>
    public Entry Add(EventTriggerType type, Action<BaseEventData> callback)
    {
        // Makes a new entry even if the kind is already present. Two calls for PointerClick give
        // two entries, run in the order they were added.
        var e = new Entry { eventID = type };
        e.callback.AddListener(callback);
        _triggers.Add(e);
        return e;
    }

    internal override void OnAttached()
    {
        // A copy keeps the entry kinds but not the listeners (they belong to the original's owner).
        var copy = new List<Entry>(_triggers.Count);
        // Fresh Entry objects, so a listener added to the copy does not also reach the object it
        // was copied from.
        foreach (var e in _triggers) copy.Add(new Entry { eventID = e.eventID });
        _triggers = copy;
    }

    /// <summary>
    /// Compares for the exact interface type that Kind returns. With no entries the answer is false
    /// for any handler.
    /// </summary>
    internal bool Handles(Type handler)
    {
        foreach (var e in _triggers)
            if (Kind(e.eventID) == handler) return true;
        return false;
    }

    /// <summary>
    /// Deselect has no arm of its own and takes the default. A kind added to the enum without an
    /// arm here would also be reported as IDeselectHandler.
    /// </summary>
    static Type Kind(EventTriggerType t) => t switch
    {
        EventTriggerType.PointerEnter => typeof(IPointerEnterHandler),
        EventTriggerType.PointerExit => typeof(IPointerExitHandler),
        EventTriggerType.PointerDown => typeof(IPointerDownHandler),
        EventTriggerType.PointerUp => typeof(IPointerUpHandler),
        EventTriggerType.PointerClick => typeof(IPointerClickHandler),
        EventTriggerType.Drag => typeof(IDragHandler),
        EventTriggerType.BeginDrag => typeof(IBeginDragHandler),
        EventTriggerType.EndDrag => typeof(IEndDragHandler),
        EventTriggerType.Select => typeof(ISelectHandler),
        _ => typeof(IDeselectHandler),
    };

    void Run(EventTriggerType type, BaseEventData data)
    {
        var list = _triggers;
        // Indexed with Count read again each time, because a callback may call Add; a foreach
        // would then throw. An entry of the same kind added that way still runs in this pass. If a
        // callback assigns triggers instead, the pass finishes on the old list.
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.eventID == type) e.callback.Invoke(data);
        }
    }

    /// <summary>
    /// Callbacks are typed for BaseEventData, but the pointer and drag kinds pass the
    /// PointerEventData itself, so a callback can cast to it for the position or button. Select and
    /// Deselect promise only the base type.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
}

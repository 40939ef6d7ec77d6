/*
 * Forwards UI events to listeners kept in a list of entries, each pairing an event kind with a
 * callback. Code registers through For, which finds or creates the entry of a kind, or edits the
 * list directly. When an event arrives, its handler passes the matching kind to Execute, which
 * invokes the entries of that kind in list order.
 */
namespace Engine;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected, Select, Deselect,
    Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>Receives every UI event kind and calls the listeners registered for that kind, in entry order.</summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        [NotSerialized] public UIEvent<BaseEventData> callback = new();
    }

    /// <summary>
    /// Must not be null: For and Execute walk it without a check.
    /// </summary>
    [NotSerialized] public List<Entry> triggers { get; set; } = [];

    /// <summary>The listeners of one kind, made when missing.</summary>
    public UIEvent<BaseEventData> For(EventTriggerType id)
    {
        // The first match wins. With entries Drag, Submit, Drag, a listener added through
        // For(Drag) joins the first one, while Execute still calls both Drag entries.
        foreach (var e in triggers) if (e.eventID == id) return e.callback;
        var entry = new Entry { eventID = id };
        triggers.Add(entry);
        return entry.callback;
    }

    private void Execute(EventTriggerType id, BaseEventData data)
    {
        // Indexed, with Count read on each pass, so a listener may call For and append an entry
        // without the exception a foreach would throw. An appended entry of the same kind runs
        // within this event.
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == id) triggers[i].callback.Invoke(data);
    }

    /// <summary>
    /// The handlers add only their kind. An override that leaves out the base call silences the
    /// registered listeners of that kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}

/*
 * Turns the pointer callbacks that the event system makes on an object into calls to listeners
 * registered at run time. Each interface method passes its own event type to one private
 * dispatcher, which invokes the entries in the trigger list whose type matches.
 */
namespace Hillfire.Engine.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
}

/// <summary>
/// Calls listeners set up in code for pointer events on its object. It handles every pointer event, so the
/// object needs a raycast-target graphic (an image) to be hit, and it takes presses from handlers above it.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serializable]
    public sealed class TriggerEvent : UIEvent<PointerEventData>
    {
    }

    [Serializable]
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers = new();

    /// <summary>Adds an entry with one listener.</summary>
    public Entry Add(EventTriggerType type, Action<PointerEventData> listener)
    {
        var entry = new Entry { eventID = type };
        entry.callback.AddListener(listener);
        // Entries of the same type are not merged: adding two click listeners makes two entries,
        // called in list order.
        triggers.Add(entry);
        return entry;
    }

    private void Execute(EventTriggerType id, PointerEventData eventData)
    {
        // Iterates over a copy, so a listener may add or remove entries; an entry added during the
        // call first runs on the next event.
        foreach (var entry in triggers.ToArray())
        {
            if (entry.eventID == id)
                entry.callback.Invoke(eventData);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    /// <summary>
    /// When press and drag both belong to this object, dragging keeps the click: a release over it
    /// gives PointerUp, PointerClick, then EndDrag.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    /// <summary>
    /// Being a drag handler even without a Drag entry, this object keeps drags that start on it
    /// from a scroll area above.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
}

/*
 * Offers each interface event on its object to a list of registered entries. The On... methods
 * pass their event type and data to Run, which invokes the matching entries. Because the class
 * implements all these handler interfaces, an enabled trigger stops ExecuteEvents from bubbling an
 * event further up, even when no entry listens for it.
 */
namespace Engine.UI;

/// <summary>
/// Receives every interface event on its object: each handler is virtual (subclasses turn events into their
/// own callbacks) and by default runs the listeners registered for that event type in <see cref="Triggers"/>.
/// </summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Ties one event type to its listeners. Several entries may share a type; they then run in
    /// list order.
    /// </summary>
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }

        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    [NonSerialized]
    private List<Entry>? triggers;

    public List<Entry> Triggers
    {
        // Created on first access, so a trigger that nobody configures holds no list. Assigning
        // null empties it again.
        get => triggers ??= [];
        set => triggers = value;
    }

    private void Run(EventTriggerType id, BaseEventData data)
    {
        // Reads the field, not the property, so that an event does not create the list.
        if (triggers is null)
        {
            return;
        }
        // Iterates a copy, since a callback may add or remove entries; changes to the list take
        // effect from the next event.
        foreach (var e in triggers.ToArray())
        {
            if (e.EventId == id)
            {
                e.Callback.Invoke(data);
            }
        }
    }

    /// <summary>
    /// An override that does not call the base method keeps the registered listeners from running
    /// for that event.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    /// <summary>
    /// The selection events carry plain BaseEventData, as they need not come from the pointer.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
}

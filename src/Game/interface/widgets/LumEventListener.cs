/*
 * Holds one callback field per interface event, and the event overrides invoke whichever are set.
 * Callers obtain a listener through one of the Get overloads, which all end in the one taking a
 * graphic, and then assign the fields. Drag and scroll events go first to ScrollRect if the caller
 * has set it. Destroying the listener drops the callbacks and the scroll view.
 */
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// Turns the pointer, selection and drag events of one interface object into script callbacks. Drags and
/// scrolls can be handed on to a scroll view first, so a list cell that listens still scrolls its list.
/// </summary>
public class LumEventListener : EventTrigger
{
    /// <summary>
    /// Receives only the listening object; VoidDragDelegate adds the pointer data.
    /// </summary>
    public delegate void VoidDelegate(GameObject go);

    public delegate void VoidDragDelegate(PointerEventData eventData, GameObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDeselect;
    public VoidDragDelegate? onEnter;
    public VoidDragDelegate? onExit;
    public VoidDragDelegate? onNewClick;
    public VoidDragDelegate? onBeginDrag;
    public VoidDragDelegate? onDrag;
    public VoidDragDelegate? onEndDrag;
    public VoidDragDelegate? onDrop;
    /// <summary>
    /// Optional: while unset or destroyed, drags reach only the callbacks and scrolls go nowhere.
    /// </summary>
    public ScrollRect? ScrollRect;

    /// <summary>The listener of the graphic's object (added when missing); the graphic becomes a raycast target.</summary>
    public static LumEventListener? Get(Graphic? graphic)
    {
        if (EngineObject.IsNull(graphic))
        {
            return null;
        }
        graphic!.RaycastTarget = true;
        // An existing listener is reused with its callbacks, so assigning a field replaces what an
        // earlier caller put there.
        return graphic.GameObject.GetComponent<LumEventListener>() ?? graphic.GameObject.AddComponent<LumEventListener>();
    }

    public static LumEventListener? Get(GameObject? go)
    {
        var graphic = GetGraphic(go);
        if (graphic is null)
        {
            // A missing object gives null quietly; only a live object without a graphic is worth a
            // warning.
            if (EngineObject.IsLive(go))
            {
                Log.Warning($"LumEventListener: {go!.Name} has no graphic to receive touches");
            }
            return null;
        }
        return Get(graphic);
    }

    /// <summary>
    /// Works on the component's object, so the graphic found there may be a different component
    /// from the one passed in.
    /// </summary>
    public static LumEventListener? Get(Component? component) => EngineObject.IsLive(component) ? Get(component!.GameObject) : null;

    /// <summary>The object's graphic made a raycast target, or none when the object carries no graphic.</summary>
    public static Graphic? GetGraphic(GameObject? go)
    {
        if (EngineObject.IsNull(go))
        {
            return null;
        }
        var graphic = go!.GetComponent<Graphic>();
        if (graphic is not null)
        {
            // Changes the graphic as a side effect: without the flag, pointer events wouldn't find
            // it.
            graphic.RaycastTarget = true;
        }
        return graphic;
    }

    private GameObject Self => GameObject;

    /// <summary>
    /// Both click callbacks run when both are set, onClick first.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke(Self);
        onNewClick?.Invoke(eventData, Self);
    }

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(Self);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(Self);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(eventData, Self);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(eventData, Self);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(Self);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(Self);

    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(Self);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // The scroll view handles the event before the callback, so a callback that reads the view
        // sees it already updated.
        Forward()?.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(eventData, Self);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        Forward()?.OnDrag(eventData);
        onDrag?.Invoke(eventData, Self);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // The scroll view must get the end of each drag it saw begin, or it would go on treating
        // the drag as active.
        Forward()?.OnEndDrag(eventData);
        onEndDrag?.Invoke(eventData, Self);
    }

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData, Self);

    /// <summary>
    /// Scrolling has no callback here and is only passed on.
    /// </summary>
    public override void OnScroll(PointerEventData eventData) => Forward()?.OnScroll(eventData);

    /// <summary>
    /// Comes before a drag begins, so the scroll view can prepare as if it had been touched
    /// directly.
    /// </summary>
    public override void OnInitializePotentialDrag(PointerEventData eventData) => Forward()?.OnInitializePotentialDrag(eventData);

    /// <summary>
    /// Looked up anew for each event, because the view can be destroyed while the listener lives
    /// on.
    /// </summary>
    private ScrollRect? Forward() => EngineObject.IsLive(ScrollRect) ? ScrollRect : null;

    protected override void OnDestroy()
    {
        // Releases the callbacks so that a listener still referenced after destruction keeps none
        // of their targets alive.
        onClick = onDown = onUp = onSelect = onUpdateSelect = onDeselect = null;
        onEnter = onExit = onNewClick = onBeginDrag = onDrag = onEndDrag = onDrop = null;
        ScrollRect = null;
    }
}

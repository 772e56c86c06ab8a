/*
 * Polls the mouse once per frame and turns its state into calls through ExecuteEvents. Update runs
 * only on the current system: it first notifies the selected object, then ProcessPointer raycasts
 * and handles press and release, hover, drag and scroll in that order. One PointerEventData is
 * reused across frames and carries the press, drag and hover state from one step to the next.
 * Raycasters and event systems sit in static lists shared by all instances. Selection changes go
 * through SetSelectedGameObject, which refuses nested calls.
 */
namespace Engine.UI;

/// <summary>
/// Turns the pointer (the mouse, standing in for one touch) into interface events each frame: raycasts over
/// every graphic raycaster (topmost first), then down, up, click, enter, exit, begin drag, drag, end drag,
/// drop and scroll, each delivered to the first handler up the hierarchy of the hit object, and keeps the
/// selected object (select, deselect, update selected).
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<GraphicRaycaster> Raycasters = [];
    /// <summary>
    /// Enabled systems in order of enabling. When the first is disabled, the next one becomes
    /// Current.
    /// </summary>
    private static readonly List<EventSystem> Systems = [];

    [NonSerialized]
    private readonly List<RaycastResult> results = [];

    [NonSerialized]
    private PointerEventData? pointer;

    [NonSerialized]
    private GameObject? selected;

    [NonSerialized]
    private BaseEventData? baseData;

    /// <summary>
    /// False until the first frame has stored a position, so that frame reports no movement.
    /// </summary>
    [NonSerialized]
    private bool hasPosition;

    /// <summary>
    /// Set while select and deselect handlers run, to stop them from changing the selection again.
    /// </summary>
    [NonSerialized]
    private bool selectionGuard;

    /// <summary>The event system in charge (the first enabled one).</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[0] : null;

    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// A destroyed selection reads as null, so callers need no check of their own.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => selected is not null && selected.IsAlive ? selected : null;

    public bool AlreadySelecting => selectionGuard;

    internal static void RegisterRaycaster(GraphicRaycaster r)
    {
        if (!Raycasters.Contains(r))
        {
            Raycasters.Add(r);
        }
    }

    internal static void UnregisterRaycaster(GraphicRaycaster r) => Raycasters.Remove(r);

    internal static List<GraphicRaycaster> RegisteredRaycasters => Raycasters;

    protected internal override void OnEnable() => Systems.Add(this);

    protected internal override void OnDisable() => Systems.Remove(this);

    /// <summary>All hits at the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        foreach (var r in Raycasters)
        {
            if (r.IsAlive && r.IsActiveAndEnabled)
            {
                r.Raycast(data.Position, raycastResults);
            }
        }
        // Sorted by descending depth across all raycasters. List.Sort is not stable, so hits of
        // equal depth come in no guaranteed order.
        raycastResults.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
    }

    public bool IsPointerOverGameObject() => pointer?.PointerEnter is not null;

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, BaseData());

    public void SetSelectedGameObject(GameObject? go, BaseEventData data)
    {
        // Reached when a select or deselect handler tries to select something itself; the request
        // is dropped, not queued.
        if (selectionGuard)
        {
            Log.Warning("Attempting to select an object while already selecting one.");
            return;
        }
        selectionGuard = true;
        try
        {
            // Selecting the current object again sends no events.
            if (go == CurrentSelectedGameObject)
            {
                return;
            }
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            // Assigned between the two events: deselect handlers still see the old selection,
            // select handlers already see the new one.
            selected = go;
            ExecuteEvents.Execute(go, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            // Released in a finally block so that the early return above, or an exception, cannot
            // block later selections.
            selectionGuard = false;
        }
    }

    private BaseEventData BaseData()
    {
        // One instance is reused for each call, so handlers should not keep it after the event.
        baseData ??= new BaseEventData(this);
        baseData.Reset();
        return baseData;
    }

    protected internal override void Update()
    {
        // With several systems enabled, the others stay idle; otherwise each pointer event would
        // be delivered more than once.
        if (Current != this)
        {
            return;
        }
        if (CurrentSelectedGameObject is { } sel)
        {
            ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.UpdateSelectedHandler);
        }
        ProcessPointer();
    }

    /// <summary>One frame of pointer handling; public so tests and tools can drive it without a frame.</summary>
    public void ProcessPointer()
    {
        var data = pointer ??= new PointerEventData(this) { PointerId = -1 };
        data.Reset();
        var pos = Input.MousePosition;
        // Must be computed before Position is overwritten, as it still holds last frame's value.
        data.Delta = hasPosition ? pos - data.Position : Vector2.Zero;
        data.Position = pos;
        hasPosition = true;
        data.ScrollDelta = Input.MouseScrollDelta;
        data.Button = PointerEventData.InputButton.Left;
        RaycastAll(data, results);
        // With no hit the default result has a null GameObject, which the steps below take as
        // being over nothing.
        var hit = results.Count > 0 ? results[0] : default;
        data.PointerCurrentRaycast = hit;
        var over = hit.GameObject;
        // Press comes before drag, so a drag target found this frame is in place when ProcessDrag
        // runs, and a release clears it first.
        ProcessPress(data, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), over);
        HandlePointerExitAndEnter(data, over);
        ProcessDrag(data);
        if (data.ScrollDelta != Vector2.Zero)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, GameObject? over)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Done before the down event, so that an object selecting itself in its down handler
            // is not deselected again.
            DeselectIfSelectionChanged(over, data);
            // If nothing handles the down event, the nearest click handler is taken, so an object
            // that handles only clicks still counts as pressed.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Time.UnscaledTime;
            // Counts quick presses on the same object. Presses at 1.0, 1.2 and 1.6 seconds give
            // counts of 1, 2 and 1, since the last gap of 0.4 is too long. LastPress is compared
            // because PointerPress is cleared on release.
            if (newPressed is not null && newPressed == data.LastPress && now - data.ClickTime < 0.3f)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = over;
            data.LastPress = newPressed;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
            {
                // Sent after UseDragThreshold was set, so a handler can clear it here to let the
                // drag start at the first movement.
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
            }
        }
        // Not an else branch: when press and release fall in the same frame, both are handled and
        // the click still arrives.
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the object that was pressed, and no drag to
            // have taken the press away. A drop is sent only when there was no click.
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }
            else if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            }
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // End drag follows the drop, so the drop target runs while Dragging and PointerDrag
            // are still set.
            if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving() || !Input.GetMouseButton(0))
        {
            return;
        }
        // Compares squared lengths to avoid a square root. With a threshold of 10, a move of (6,
        // 8) gives 100 and starts the drag; (6, 7) gives 85 and does not.
        if (!data.Dragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            // Set after the begin handler, which therefore still sees Dragging as false.
            data.Dragging = true;
        }
        if (data.Dragging)
        {
            // The drag belongs to another object than the press, such as a scrolling parent of a
            // button. The pressed object gets its up event now and loses the click.
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    private void DeselectIfSelectionChanged(GameObject? over, BaseEventData data)
    {
        var handler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Pressing anything whose nearest select handler is not the current selection clears it,
        // including a press on empty space.
        if (handler != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null, data);
        }
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        // Without a live previous object its parents cannot be walked, so the exit events go to
        // the recorded Hovered list instead.
        if (newEnter is null || data.PointerEnter is null || !data.PointerEnter.IsAlive)
        {
            foreach (var h in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
            data.PointerEnter = null;
        }
        if (data.PointerEnter == newEnter)
        {
            return;
        }
        // Parents shared by the old and new object get neither exit nor enter. Moving from A/B/C
        // to A/B/D exits C and enters D only.
        var common = FindCommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && common.Transform == t)
                {
                    break;
                }
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        // Runs from the new object upward, child before parent. If the new object is itself a
        // parent of the old one, the loop ends at once and no enter is sent.
        for (Transform? t = newEnter.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        // Walks up from a and, at each step, all the way up from b, so the first match is the
        // deepest shared object.
        for (Transform? t = a.Transform; t is not null; t = t.Parent)
        {
            for (Transform? u = b.Transform; u is not null; u = u.Parent)
            {
                if (t == u)
                {
                    return t.GameObject;
                }
            }
        }
        return null;
    }
}

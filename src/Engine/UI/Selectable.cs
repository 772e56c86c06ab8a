/*
 * Keeps a few flags about pointer, selection and canvas groups, and derives the visible state from
 * them each time instead of storing it. Event handlers and property setters change a flag and then
 * call OnSetProperty, which passes the derived state to DoStateTransition to tint the graphic.
 * Whether the widget may react is its own switch combined with a cached answer from the canvas
 * groups, so that cache has to be renewed whenever the groups or the parent change.
 */
namespace Engine.UI;

/// <summary>
/// Base of the widgets that take input: interactable (and allowed by every canvas group above), a target
/// graphic tinted by state (normal, highlighted, pressed, selected, disabled), selected on press.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    protected bool interactable = true;
    protected Graphic? targetGraphic;
    protected Transition transition = Transition.ColorTint;
    protected ColorBlock colors = ColorBlock.DefaultColorBlock;

    [NonSerialized]
    private bool pointerInside;

    [NonSerialized]
    private bool pointerDown;

    [NonSerialized]
    private bool hasSelection;

    /// <summary>
    /// Cached result of CanvasGroup.AllowsInteraction, renewed on enable, on a group change and on
    /// a parent change.
    /// </summary>
    [NonSerialized]
    private bool groupsAllow = true;

    /// <summary>
    /// Reads and writes only the widget's own switch; IsInteractable also takes the canvas groups
    /// into account.
    /// </summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            // A widget that is switched off gives up the selection, so it does not stay the
            // selected object while unable to react.
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObject)
            {
                EventSystem.Current.SetSelectedGameObject(null);
            }
            OnSetProperty();
        }
    }

    public Graphic? TargetGraphic { get => targetGraphic; set { targetGraphic = value; OnSetProperty(); } }

    public Transition TransitionMode { get => transition; set { transition = value; OnSetProperty(); } }

    public ColorBlock Colors { get => colors; set { colors = value; OnSetProperty(); } }

    protected bool IsPointerInside => pointerInside;

    protected bool IsPointerDown => pointerDown;

    public virtual bool IsInteractable() => groupsAllow && interactable;

    /// <summary>
    /// The order sets the priority when several flags hold: disabled, pressed, selected,
    /// highlighted, normal. A selected widget under the pointer therefore shows the selected
    /// colour, not the highlight.
    /// </summary>
    protected SelectionState CurrentSelectionState => !IsInteractable() ? SelectionState.Disabled : pointerDown ? SelectionState.Pressed : hasSelection ? SelectionState.Selected : pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected internal override void Awake()
    {
        // Fills in a graphic from the same object only when none was assigned.
        targetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        OnSetProperty();
    }

    protected internal override void OnDisable()
    {
        // Flags are dropped because the matching exit, release or deselect event may not arrive
        // while disabled; a stale one would show the wrong state on return.
        pointerInside = pointerDown = hasSelection = false;
        OnSetProperty();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        OnSetProperty();
    }

    /// <summary>
    /// A new parent can bring different canvas groups above the widget, so the cached permission is
    /// read again.
    /// </summary>
    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    protected void OnSetProperty() => DoStateTransition(CurrentSelectionState);

    /// <summary>
    /// Does nothing without a live graphic or with tinting off. Subclasses can override it to show
    /// the state in another way.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state)
    {
        if (transition != Transition.ColorTint || targetGraphic is null || !targetGraphic.IsAlive)
        {
            return;
        }
        var c = state switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        };
        targetGraphic.CrossFadeColor(c * colors.ColorMultiplier, colors.FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }
        // Selection is refused to a widget that cannot react, yet the press is still recorded
        // below. The disabled state outranks it, so it only shows if the widget becomes
        // interactable while held.
        if (IsInteractable() && EventSystem.Current is { } es)
        {
            es.SetSelectedGameObject(GameObject, eventData);
        }
        pointerDown = true;
        OnSetProperty();
    }

    /// <summary>
    /// After the release the state usually falls back to selected rather than normal, because the
    /// press also selected the widget.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pointerDown = false;
        OnSetProperty();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        OnSetProperty();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        OnSetProperty();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        OnSetProperty();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        OnSetProperty();
    }

    public virtual void Select()
    {
        // Does nothing without an event system or while a selection change is already under way,
        // which avoids starting one inside another.
        if (EventSystem.Current is { AlreadySelecting: false } es)
        {
            es.SetSelectedGameObject(GameObject);
        }
    }
}

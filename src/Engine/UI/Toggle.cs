/*
 * Holds an on/off state that clicks and code change through Set, which applies the group's rule,
 * shows or hides the graphic, then tells listeners. A toggle joins its group's list while active
 * and enabled, so a disabled one neither counts as on nor gets switched by its siblings. Turning
 * on makes the group call Set(false) on the others.
 */
namespace Engine.UI;

/// <summary>An on/off switch; its graphic (the check mark) shows while on. In a group, one toggle is on at a time.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    protected bool isOn;
    protected Graphic? graphic;
    protected ToggleGroup? group;

    [NonSerialized]
    private UIEvent<bool> onValueChanged = new();

    /// <summary>
    /// Null becomes an empty event, so Set can invoke it unchecked.
    /// </summary>
    public UIEvent<bool> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<bool>(); }

    public Graphic? Graphic { get => graphic; set { graphic = value; PlayEffect(); } }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.UnregisterToggle(this);
            group = value;
            // An inactive toggle joins later, in OnEnable.
            if (group is not null && IsActiveAndEnabled)
            {
                group.RegisterToggle(this);
                if (isOn)
                {
                    group.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        // Stored before the group is told: siblings switching off ask AnyTogglesOn and, finding
        // this one, stay off.
        isOn = value;
        if (group is not null && IsActiveAndEnabled)
        {
            // With A alone on and switching off disallowed, clicking A makes it false, finds none
            // on and puts it back to true.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect();
        if (notify)
        {
            onValueChanged.Invoke(isOn);
        }
    }

    private void PlayEffect() => graphic?.CanvasRenderer.SetAlpha(isOn ? 1f : 0f);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.RegisterToggle(this);
            if (isOn)
            {
                // Siblings go off without calling their listeners.
                group.NotifyToggleOn(this, false);
            }
        }
        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        group?.UnregisterToggle(this);
        base.OnDisable();
    }
}

/*
 * Left clicks go through OnPointerClick to Press, which subclasses can also call directly,
 * skipping the button check.
 */
namespace Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked while active and interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [NonSerialized]
    private UIEvent onClick = new();

    /// <summary>
    /// Assigning null stores a fresh, empty event, so Press can invoke without a null check.
    /// </summary>
    public UIEvent OnClick
    {
        get => onClick;
        set => onClick = value ?? new UIEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }
        Press();
    }

    protected void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        onClick.Invoke();
    }
}

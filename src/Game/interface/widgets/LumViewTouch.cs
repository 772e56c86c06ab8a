using Engine.UI;

namespace Game.Interface;

/// <summary>Counts presses and hovers over its object (kept for scripts; nothing in the client reads them).</summary>
public class LumViewTouch : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static int DownIndex;
    public static int EnterIndex;

    public void OnPointerDown(PointerEventData eventData) => DownIndex++;

    public void OnPointerUp(PointerEventData eventData) => DownIndex--;

    public void OnPointerEnter(PointerEventData eventData) => EnterIndex++;

    public void OnPointerExit(PointerEventData eventData) => EnterIndex--;
}

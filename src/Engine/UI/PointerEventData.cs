/*
 * Carries the state of one pointer between the event system and the handlers it calls: position
 * and movement, the objects entered, pressed and dragged, the raycast hits behind them, and click
 * and drag status. It is almost wholly storage; the code that fills it decides when values change.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The pointer (the mouse standing in for one touch) as the event system tracks it.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    public GameObject? PointerEnter { get; set; }

    public GameObject? PointerPress { get; set; }

    public GameObject? RawPointerPress { get; set; }

    public GameObject? LastPress { get; set; }

    public GameObject? PointerDrag { get; set; }

    /// <summary>
    /// RaycastResult is a struct, so reading this yields a copy; to change a hit, assign a whole
    /// new value.
    /// </summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public List<GameObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>
    /// Null until a raycast has recorded its module, as a default result has none.
    /// </summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    /// <summary>
    /// Comparing the squared length with zero gives the same answer without a square root.
    /// </summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;
}

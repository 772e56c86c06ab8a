/*
 * Turns pointer positions into a value and the value into anchors. A press or drag becomes a
 * fraction of the track in UpdateDrag, then passes through NormalizedValue and Value to Set, which
 * limits and rounds it, stores it, redraws and notifies. UpdateVisuals is the one place that
 * writes the fill and handle anchors, and it works from the normalized value, so changes to range,
 * direction or rects lead there too.
 */
namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rect (anchored up to the value) and a handle,
/// set by pressing or dragging along its direction.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    protected RectTransform? fillRect;
    protected RectTransform? handleRect;
    protected Direction direction;
    protected float minValue;
    protected float maxValue = 1f;
    protected bool wholeNumbers;
    protected float value;

    [NonSerialized]
    private UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Null is replaced by an empty event, so Set can invoke it without a check.
    /// </summary>
    public UIEvent<float> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<float>(); }

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public Direction SliderDirection { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// The qualified name is the slider's value, the bare one the new limit. Setting the value
    /// again pulls it into the changed range and notifies if that altered it.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }

    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public virtual float Value
    {
        // Rounds on reading as well, since the field can hold a fraction that did not come through
        // Set.
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range of almost no width reports 0 instead of dividing by it. A reversed range works
        // because both differences change sign: 8 between 10 and 0 gives -2 / -10 = 0.2.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = float.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Stores the limited value and raises the event only on a real change, so a listener that
    /// writes the same value back does not cause a loop.
    /// </summary>
    protected virtual void Set(float input, bool notify)
    {
        // Sorted because Math.Clamp throws when its lower limit exceeds the upper, and the minimum
        // may be set above the maximum.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = Math.Clamp(input, lo, hi);
        if (wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }
        if (value == v)
        {
            // Redraws even if the value is unchanged, because its share of the range may differ: 5
            // moves from 0.5 to 0.25 when the maximum goes from 10 to 20.
            UpdateVisuals();
            return;
        }
        value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reverse => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is not null && fillRect.IsAlive)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // The fill grows from the end where the value is lowest. At 0.3 it spans 0 to 0.3
            // along the axis, or 0.7 to 1 when reversed; across the axis it spans the full parent.
            if (Reverse)
            {
                if (Axis == 0)
                {
                    amin.X = 1 - n;
                }
                else
                {
                    amin.Y = 1 - n;
                }
            }
            else if (Axis == 0)
            {
                amax.X = n;
            }
            else
            {
                amax.Y = n;
            }
            fillRect.AnchorMin = amin;
            fillRect.AnchorMax = amax;
        }
        if (handleRect is not null && handleRect.IsAlive)
        {
            var a = Reverse ? 1 - n : n;
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            if (Axis == 0)
            {
                // Equal anchors pin the handle to one point along the axis: 0.3, or 0.7 when
                // reversed.
                amin.X = amax.X = a;
            }
            else
            {
                amin.Y = amax.Y = a;
            }
            handleRect.AnchorMin = amin;
            handleRect.AnchorMax = amax;
        }
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Measures in the handle's parent first, since the anchors are fractions of that rect and
        // the handle then lands under the pointer. The fill's parent and the slider's own rect are
        // the fallbacks.
        var area = (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform) ?? Transform as RectTransform;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        var r = area.Rect;
        // Distance from the low edge as a share of the length, with 0 for an empty rect. With the
        // edge at -100, width 200 and pointer at 50 it is 0.75, which a reversed slider turns into
        // 0.25 below.
        var t = Axis == 0 ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first so that selection and pressed state are set before listeners
        // hear of the new value.
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Without the threshold, small movements already count as dragging, so the handle follows at
    /// once.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();
}

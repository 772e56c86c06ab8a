/*
 * Input handlers move the content at once; LateUpdate then adds the motion that no pointer causes,
 * the elastic pull and the glide, and raises the change event. UpdateBounds measures view and
 * content in the view's local space and leaves the result in two shared fields. CalculateOffset
 * and the normalized positions work from those fields, so a refresh has to come between a move and
 * the next reading. Drag, wheel and glide go through SetContentAnchoredPosition, which holds
 * switched-off axes still, while SetNormalizedPosition writes the local position directly.
 * Velocity is gathered in LateUpdate during a drag and spent there after release.
 */
namespace Engine.UI;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and by the wheel. Released past its ends, the content
/// springs back (elastic), stops at them (clamped) or stays (unrestricted); released while moving, it glides
/// on and slows down (inertia). <see cref="OnValueChanged"/> reports the normalized position (0 = left and
/// bottom, 1 = right and top) after every change.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    protected RectTransform? content;
    protected bool horizontal = true;
    protected bool vertical = true;
    protected MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time handed to SmoothDamp for the pull back to an edge, so a larger value returns
    /// more slowly.
    /// </summary>
    protected float elasticity = 0.1f;
    protected bool inertia = true;
    /// <summary>
    /// Fraction of the glide velocity left after one second: with 0.135, a speed of 1000 drops to
    /// 135.
    /// </summary>
    protected float decelerationRate = 0.135f;
    protected float scrollSensitivity = 1f;
    protected RectTransform? viewport;

    [NonSerialized]
    private UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Pointer position at the start of the drag, in the local space of ViewRect; OnDrag measures
    /// the whole movement from it.
    /// </summary>
    [NonSerialized]
    private Vector2 pointerStartLocalCursor;

    [NonSerialized]
    private Vector2 contentStartPosition;

    /// <summary>
    /// This pair and contentBounds share the local space of ViewRect, so their edges can be
    /// subtracted directly. UpdateBounds is the only writer of both.
    /// </summary>
    [NonSerialized]
    private (Vector2 Min, Vector2 Max) viewBounds;

    [NonSerialized]
    private (Vector2 Min, Vector2 Max) contentBounds;

    [NonSerialized]
    private (Vector2 Min, Vector2 Max) prevViewBounds;

    [NonSerialized]
    private (Vector2 Min, Vector2 Max) prevContentBounds;

    /// <summary>
    /// Anchored position as of the last LateUpdate, used both to detect a change and to derive the
    /// drag velocity.
    /// </summary>
    [NonSerialized]
    private Vector2 prevPosition;

    [NonSerialized]
    private Vector2 velocity;

    [NonSerialized]
    private bool dragging;

    /// <summary>
    /// Set by the wheel and cleared at the end of LateUpdate, so the slower spring lasts only while
    /// wheel input keeps coming.
    /// </summary>
    [NonSerialized]
    private bool scrolling;

    /// <summary>
    /// False until LateUpdate has stored a first snapshot. Before that there is nothing to compare
    /// with, so no event is raised.
    /// </summary>
    [NonSerialized]
    private bool hasPrev;

    public RectTransform? Content { get => content; set => content = value; }

    public RectTransform? Viewport { get => viewport; set => viewport = value; }

    public bool Horizontal { get => horizontal; set => horizontal = value; }

    public bool Vertical { get => vertical; set => vertical = value; }

    public MovementType Movement { get => movementType; set => movementType = value; }

    public float Elasticity { get => elasticity; set => elasticity = value; }

    public bool Inertia { get => inertia; set => inertia = value; }

    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }

    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    public UIEvent<Vector2> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<Vector2>(); }

    /// <summary>
    /// Falls back to the object's own rect when no live viewport is assigned, so bounds and pointer
    /// positions have a space to be measured in.
    /// </summary>
    protected RectTransform ViewRect => viewport is not null && viewport.IsAlive ? viewport : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    private static float At(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Divides the part of the content hidden before the view's lower edge by the total hidden
    /// size. View 0 to 100 and content -50 to 250 give 50 / 200 = 0.25.
    /// </summary>
    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        var contentSize = At(contentBounds.Max - contentBounds.Min, axis);
        var viewSize = At(viewBounds.Max - viewBounds.Min, axis);
        // With nothing hidden the division would be by zero or nearly so; the answer is then 0, or
        // 1 if the content starts below the view's edge.
        if (contentSize <= viewSize + 0.001f)
        {
            return At(viewBounds.Min, axis) > At(contentBounds.Min, axis) ? 1 : 0;
        }
        return (At(viewBounds.Min, axis) - At(contentBounds.Min, axis)) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of NormalizedOn: finds where the content's lower edge must lie and shifts the
    /// content by the difference. The value is not limited to 0 to 1, and the horizontal and
    /// vertical switches are not consulted. The event is not raised here; LateUpdate notices the
    /// move.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
        {
            return;
        }
        // Pending layout could still change the content's size, and the hidden length below
        // depends on it.
        EnsureLayout();
        UpdateBounds();
        var hidden = At(contentBounds.Max - contentBounds.Min, axis) - At(viewBounds.Max - viewBounds.Min, axis);
        // For view 0 to 100, content 300 long and value 0.25, the lower edge goes to 0 - 0.25 *
        // 200 = -50.
        var contentMin = At(viewBounds.Min, axis) - (value * hidden);
        var local = content.LocalPosition;
        var current = axis == 0 ? local.X : local.Y;
        var target = current + contentMin - At(contentBounds.Min, axis);
        // Differences up to 0.01 are ignored, which also leaves the velocity on this axis
        // untouched.
        if (MathF.Abs(current - target) > 0.01f)
        {
            if (axis == 0)
            {
                local.X = target;
                velocity.X = 0;
            }
            else
            {
                local.Y = target;
                velocity.Y = 0;
            }
            content.LocalPosition = local;
            UpdateBounds();
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Ends a glide, but not the elastic pull, which LateUpdate derives from the offset even at
    /// zero velocity.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null)
        {
            return;
        }
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocalCursor);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    /// <summary>
    /// The velocity is kept on purpose of the glide: LateUpdate starts to apply it once dragging is
    /// false.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => dragging = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActiveAndEnabled || content is null)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor))
        {
            return;
        }
        UpdateBounds();
        // Computed from the start of the drag rather than from the last event, so the rubber
        // resistance is applied once to the full distance and does not build up.
        var position = contentStartPosition + (cursor - pointerStartLocalCursor);
        // The correction that would bring the proposed position back to the edge; it is zero while
        // the content still covers the view, and adding it gives the clamped position.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                // The offset points back to the edge, so subtracting its damped size lets the
                // content go past the edge in the drag's direction, by less than the pointer
                // moved.
                position.X -= RubberDelta(offset.X, viewBounds.Max.X - viewBounds.Min.X);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.Max.Y - viewBounds.Min.Y);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || content is null)
        {
            return;
        }
        EnsureLayout();
        UpdateBounds();
        var delta = data.ScrollDelta;
        // The wheel reports up as positive; content moves the other way.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel also
        // scrolls a vertical list: (3, -1) becomes (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0;
        }
        if (data.IsScrolling())
        {
            scrolling = true;
        }
        var position = content.AnchoredPosition + (delta * scrollSensitivity);
        // Only clamped movement is corrected here. An elastic content may go past its end and is
        // pulled back by LateUpdate.
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Replaces the coordinate of a switched-off axis with the current one, then moves the content
    /// and refreshes the bounds so that later offsets match the new position.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }
        if (!horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }
        if (!vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }
        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate()
    {
        if (content is null || !content.IsAlive)
        {
            return;
        }
        EnsureLayout();
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Moves by itself only when released and when there is an edge to return to or speed left.
        // A zero time step is skipped because SmoothDamp can divide by it.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = At(offset, axis);
                var vel = At(velocity, axis);
                var pos = At(position, axis);
                // The spring takes precedence over the glide on an axis past its edge. It receives
                // the glide velocity, so a fast release carries on outward before it turns back.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    var smooth = scrolling ? elasticity * 3f : elasticity;
                    pos = SmoothDamp(pos, pos + off, ref vel, smooth, float.PositiveInfinity, dt);
                    // Speeds below 1 are cut to zero; otherwise the decay would approach zero
                    // without reaching it. An open offset still restarts the spring on the next
                    // update.
                    if (MathF.Abs(vel) < 1)
                    {
                        vel = 0;
                    }
                }
                else if (inertia)
                {
                    // Raising the rate to the time step makes the decay independent of frame rate:
                    // two steps of 0.01 reduce the speed as much as one of 0.02.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1)
                    {
                        vel = 0;
                    }
                    pos += vel * dt;
                }
                else
                {
                    vel = 0;
                }
                if (axis == 0)
                {
                    velocity.X = vel;
                    position.X = pos;
                }
                else
                {
                    velocity.Y = vel;
                    position.Y = pos;
                }
            }
            if (movementType == MovementType.Clamped)
            {
                // The bounds still describe the content before this step, so the proposed movement
                // is passed as the delta.
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            // Must run before prevPosition is refreshed below, or the difference would be zero.
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            // Blends toward the latest speed to even out jerky input: a step of 0.02 takes 20
            // percent of it, and steps of 0.1 or more take it whole.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            if (hasPrev)
            {
                onValueChanged.Invoke(NormalizedPosition);
            }
            // The snapshot follows the callback, so a scroll position set by a listener is
            // recorded here and does not raise another event on the next update.
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.AnchoredPosition;
            hasPrev = true;
        }
        scrolling = false;
    }

    /// <summary>
    /// Resistance that grows with distance and stays below the view size. For 100 past the edge of
    /// a 200 view: (1 - 1 / 1.275) * 200, about 43, with the sign kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>The same smoothing as a critically damped spring, as scrolling code expects of it.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Polynomial approximation of e to the power -x, the decay of the spring over this step.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var original = target;
        var maxChange = maxSpeed * smoothTime;
        // Limits the distance considered, and so the speed; LateUpdate passes infinity, which
        // leaves it unlimited.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (currentVelocity + (omega * change)) * deltaTime;
        currentVelocity = (currentVelocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step reached or passed the target from the side it started on. The result
        // is then put exactly on the target with zero velocity, so the spring does not swing
        // across.
        if (original - current > 0f == output > original)
        {
            output = original;
            currentVelocity = (output - original) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// Returns the shift that closes the gap between content and view after a move by delta, or
    /// zero if there is none. View 0 to 100 and content 0 to 300 moved by 20 give -20; moved by
    /// -230 they give 30. Gaps up to 0.001 count as closed, which keeps rounding errors from waking
    /// the spring.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }
        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = viewBounds.Max.X - max.X;
            var minOffset = viewBounds.Min.X - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = viewBounds.Max.Y - max.Y;
            var minOffset = viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }
        return offset;
    }

    /// <summary>
    /// Brings the content's world corners into view space and takes their extremes, so a scaled or
    /// rotated content is measured by its enclosing box.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        viewBounds = (view.Min, view.Max);
        if (content is null || !content.IsAlive)
        {
            // Equal bounds yield no offset and a normalized position of 0.
            contentBounds = viewBounds;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var size = max - min;
        var centre = (min + max) / 2;
        var viewSize = view.Size;
        var pivot = content.Pivot;
        // Keeps the pivot's side in place while widening. A content at 0 to 40 in a view 100 wide
        // becomes 0 to 100 with pivot 0, and -60 to 40 with pivot 1. Afterwards the content is
        // never smaller than the view, so an axis cannot have a gap at both ends.
        if (viewSize.X > size.X)
        {
            centre.X -= (viewSize.X - size.X) * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (viewSize.Y > size.Y)
        {
            centre.Y -= (viewSize.Y - size.Y) * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        contentBounds = (centre - (size / 2), centre + (size / 2));
    }

    /// <summary>
    /// Applies pending layout before measuring, except during a rebuild, where the call would
    /// re-enter it.
    /// </summary>
    private void EnsureLayout()
    {
        if (!LayoutRebuilder.IsRebuilding)
        {
            LayoutRebuilder.RebuildDirty();
        }
    }

    /// <summary>
    /// Clearing the drag flag makes OnDrag ignore further events until a new drag begins.
    /// </summary>
    protected internal override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }
}

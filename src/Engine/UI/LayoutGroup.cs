/*
 * Gives layout groups their shared steps: gathering children, storing totals and turning offsets
 * into child rectangles. CalculateLayoutInputHorizontal must run first, because it alone refills
 * rectChildren, which the later passes of derived classes can then use. Those classes report
 * totals through SetLayoutInputForAxis, which feeds the size properties, and place children with
 * GetStartOffset and the SetChild methods. Changes to settings, size or enabled state request a
 * rebuild through SetDirty.
 */
namespace Engine.UI;

/// <summary>
/// Base of the layout groups: collects the active children that take part, offers the summed sizes as a layout
/// element, and places children inside the padding with the child alignment. Placed children are anchored to
/// the group's top left corner.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    protected RectOffset padding = new();
    protected TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Valid from one horizontal input pass to the next; children added or hidden in between are
    /// not reflected.
    /// </summary>
    [NonSerialized]
    protected readonly List<RectTransform> rectChildren = [];

    [NonSerialized]
    private Vector2 totalMin;

    [NonSerialized]
    private Vector2 totalPreferred;

    [NonSerialized]
    private Vector2 totalFlexible;

    public RectOffset Padding
    {
        get => padding;
        set
        {
            // Only assigning the property requests a rebuild; changing the stored offsets directly
            // does not pass through here.
            padding = value;
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set
        {
            childAlignment = value;
            SetDirty();
        }
    }

    public virtual float MinWidth => totalMin.X;

    public virtual float PreferredWidth => totalPreferred.X;

    public virtual float FlexibleWidth => totalFlexible.X;

    public virtual float MinHeight => totalMin.Y;

    public virtual float PreferredHeight => totalPreferred.Y;

    public virtual float FlexibleHeight => totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    /// <summary>
    /// An override that uses rectChildren should call this base method first.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt || !rt.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            var ignore = false;
            var comps0 = rt.GameObject.Components;
            for (var ci = 0; ci < comps0.Count; ci++)
            {
                var c = comps0[ci];
                // One active ignorer is enough to leave the child out. A disabled one has no say,
                // while a component that is not a Behaviour has no enabled state and always
                // counts.
                if (c is ILayoutIgnorer li && (c is not Behaviour b || b.IsActiveAndEnabled) && li.IgnoreLayout)
                {
                    ignore = true;
                    break;
                }
            }
            if (!ignore)
            {
                rectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min;
            totalPreferred.X = preferred;
            totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min;
            totalPreferred.Y = preferred;
            totalFlexible.Y = flexible;
        }
    }

    /// <summary>
    /// Relies on TextAnchor running in rows of three from the upper left. Value 5 gives column 2
    /// and row 1, so 1 (right) across and 0.5 (middle) down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>
    /// Where the first child starts, measured from the left or top. In a width of 200 with 10 of
    /// padding on each side and 100 of content, the surplus is 80, so centring gives 10 + 40 = 50.
    /// If the content does not fit, the surplus is negative and centre or end alignment moves the
    /// start back.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = Size(axis);
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    protected float Size(int axis)
    {
        var r = ((RectTransform)Transform).Rect;
        return axis == 0 ? r.Width : r.Height;
    }

    /// <summary>
    /// Sets size and position on one axis and keeps the other axis's values, so the two passes
    /// don't undo each other. With both anchors at the top left, the size delta is the size.
    /// Positions grow downward but Y grows upward, hence the minus: pos 10, size 40 and a pivot of
    /// 0.5 give X = 30 or Y = -30. The scale factor affects only the pivot offset.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size, float scaleFactor = 1f)
    {
        rect.AnchorMin = Vector2.UnitY;
        rect.AnchorMax = Vector2.UnitY;
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            sd.X = size;
            rect.SizeDelta = sd;
            ap.X = pos + (size * rect.Pivot.X * scaleFactor);
        }
        else
        {
            sd.Y = size;
            rect.SizeDelta = sd;
            ap.Y = -pos - (size * (1f - rect.Pivot.Y) * scaleFactor);
        }
        rect.AnchoredPosition = ap;
    }

    protected static void SetChildPositionAlongAxis(RectTransform rect, int axis, float pos, float scaleFactor = 1f)
    {
        rect.AnchorMin = Vector2.UnitY;
        rect.AnchorMax = Vector2.UnitY;
        // The child keeps its own size, which equals the size delta only when its anchors were
        // already together.
        var size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            ap.X = pos + (size * rect.Pivot.X * scaleFactor);
        }
        else
        {
            ap.Y = -pos - (size * (1f - rect.Pivot.Y) * scaleFactor);
        }
        rect.AnchoredPosition = ap;
    }

    protected void SetDirty()
    {
        if (IsAlive && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>
    /// Size casts Transform to RectTransform, so the object needs one before layout runs.
    /// </summary>
    protected internal override void Awake() => EnsureRectTransform();

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    /// <summary>
    /// The group's own size feeds the alignment offsets, so a resize makes the children's places
    /// outdated.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() => SetDirty();
}

/*
 * Shares out space among children in a single line, for a row or a column depending on the
 * isVertical argument. CalcAlongAxis adds up the children's minimum, preferred and flexible sizes
 * and stores the totals for one axis; SetChildrenAlongAxis reads those totals back to size and
 * place the children, so it must run after the calculation for the same axis. Both treat the axis
 * the line runs along differently from the one across it, and both take each child's sizes from
 * GetChildSizes.
 */
namespace Engine.UI;

/// <summary>Lays children out in one row or column with spacing; sizes come from their layout elements.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    protected float spacing;
    protected bool childForceExpandWidth = true;
    protected bool childForceExpandHeight = true;
    protected bool childControlWidth = true;
    protected bool childControlHeight = true;
    protected bool childScaleWidth;
    protected bool childScaleHeight;
    /// <summary>
    /// Changes only the order in which children are placed; the totals do not depend on it.
    /// </summary>
    protected bool reverseArrangement;

    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }

    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { childForceExpandWidth = value; SetDirty(); } }

    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { childForceExpandHeight = value; SetDirty(); } }

    public bool ChildControlWidth { get => childControlWidth; set { childControlWidth = value; SetDirty(); } }

    public bool ChildControlHeight { get => childControlHeight; set { childControlHeight = value; SetDirty(); } }

    public bool ChildScaleWidth { get => childScaleWidth; set { childScaleWidth = value; SetDirty(); } }

    public bool ChildScaleHeight { get => childScaleHeight; set { childScaleHeight = value; SetDirty(); } }

    public bool ReverseArrangement { get => reverseArrangement; set { reverseArrangement = value; SetDirty(); } }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so it can neither shrink nor grow. Forced expansion still gives it a flexible share of at
    /// least 1, which widens its slot but not the child itself.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1);
        }
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.Horizontal : padding.Vertical;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the line: the height of a row (false, 1) or the width of
        // a column (true, 0).
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the line the children lie side by side, so the largest one decides:
                // minimums of 40 and 70 with padding 10 give 80, not 120.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after every child, but the last has none. Without children no gap
        // was added, so nothing is taken off.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // depends on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = Size(axis);
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = rectChildren.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.Horizontal : padding.Vertical);
            for (var k = 0; k < count; k++)
            {
                var child = rectChildren[reverseArrangement ? count - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // The child fills the inner size within its limits. With inner size 200, minimum
                // 50 and preferred 120 it gets 120, or the full 200 if flexible; with inner size
                // 30 it keeps 50 and overflows. The inner MathF.Max matters because Math.Clamp
                // throws when the upper bound is below the lower.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required, scale);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size and is aligned inside its slot: 60 wide in a slot
                    // of 100 at alignment 0.5 moves by 20.
                    SetChildPositionAlongAxis(child, axis, start + ((required - own) * alignment), scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.Left : padding.Top;
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
            {
                // Nobody takes the surplus, so the whole line is aligned as one block. The stored
                // total includes padding, which is removed because the offset is asked for the
                // content alone.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.Horizontal : padding.Vertical));
            }
            else if (GetTotalFlexibleSize(axis) > 0)
            {
                // Extra space per unit of flexibility: a surplus of 90 over a total of 3 gives 30,
                // so a child with flexible 2 grows by 60.
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }
        var minMaxLerp = 0f;
        // Skipped when both totals are equal, which would divide by zero; the children's minimum
        // then serves as their size.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // How far the children get from minimum to preferred: totals of 100 and 300 in a size
            // of 200 give 0.5. Below the minimum it stays 0, so children keep their minimum and
            // run over the edge.
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }
        for (var k = 0; k < count; k++)
        {
            var child = rectChildren[reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            var childSize = float.Lerp(min, preferred, minMaxLerp) + (flexible * itemFlexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize, scale);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildPositionAlongAxis(child, axis, pos + ((childSize - own) * alignment), scale);
            }
            // Childsize is unscaled, so the step multiplies it by the scale to follow the space
            // the child covers.
            pos += (childSize * scale) + spacing;
        }
    }
}

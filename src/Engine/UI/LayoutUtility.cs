/*
 * Answers what minimum, preferred or flexible size a rect asks for on an axis. The per-axis
 * methods pick the width or height variant, and these all go through GetLayoutProperty, which
 * settles disagreements between several layout elements on one object. Values are read as they
 * stand; nothing here triggers a calculation, so they are as fresh as the last layout pass.
 */
namespace Engine.UI;

/// <summary>Reads the layout sizes of a rect from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);

    /// <summary>
    /// The preferred width is never below the minimum: a minimum of 80 with a preferred 50 gives
    /// 80. The two are resolved separately, so they can come from different components.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// The highest priority wins, and the larger value wins between equals. A negative value means
    /// no opinion and does not claim its priority. With (priority 0, 50), (1, -1), (1, 30), (1,
    /// 40), the result goes 50, stays 50, drops to 30 and ends at 40.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect is null || !rect.IsAlive)
        {
            return 0;
        }
        var min = defaultValue;
        var maxPriority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || (comps[i] is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }
            var priority = e.LayoutPriority;
            if (priority < maxPriority)
            {
                continue;
            }
            var prop = property(e);
            if (prop < 0)
            {
                continue;
            }
            if (priority > maxPriority)
            {
                min = prop;
                maxPriority = priority;
            }
            else if (prop > min)
            {
                min = prop;
            }
        }
        return min;
    }
}

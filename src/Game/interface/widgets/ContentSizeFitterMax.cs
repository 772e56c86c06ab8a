/*
 * Replaces the base fitter's two layout passes with one shared routine that sizes the rectangle
 * along an axis, limited by that axis's maximum. Setting a maximum through its property marks the
 * layout dirty, so the new limit takes effect.
 */
using Engine.UI;

namespace Game.Interface;

/// <summary>A size fitter whose preferred size is capped per axis (a label that grows up to a width, then wraps).</summary>
public class ContentSizeFitterMax : ContentSizeFitter
{
    public float m_maxWidth = -1f;
    public float m_maxHeight = -1f;

    [NonSerialized]
    private RectTransform? m_Rect;

    private RectTransform? Rect => m_Rect ??= Transform as RectTransform;

    public float maxWidth
    {
        get => m_maxWidth;
        set
        {
            m_maxWidth = value;
            SetDirty();
        }
    }

    public float maxHeight
    {
        get => m_maxHeight;
        set
        {
            m_maxHeight = value;
            SetDirty();
        }
    }

    public override void SetLayoutHorizontal() => Fit(0, horizontalFit, m_maxWidth);

    public override void SetLayoutVertical() => Fit(1, verticalFit, m_maxHeight);

    /// <summary>
    /// The cap applies only to PreferredSize with a bound above zero: bound 300 turns a preferred
    /// 420 into 300 and leaves 200 alone, while the default -1 means no cap. Fits other than
    /// MinSize end at the preferred size.
    /// </summary>
    private void Fit(int axis, FitMode fit, float bound)
    {
        var rt = Rect;
        if (rt is null)
        {
            return;
        }
        float size;
        if (fit == FitMode.PreferredSize && bound > 0)
        {
            size = MathF.Min(bound, LayoutUtility.GetPreferredSize(rt, axis));
        }
        else if (fit == FitMode.MinSize)
        {
            size = LayoutUtility.GetMinSize(rt, axis);
        }
        else
        {
            size = LayoutUtility.GetPreferredSize(rt, axis);
        }
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

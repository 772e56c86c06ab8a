/*
 * Drives the size of its own rect from what LayoutUtility reports for it. Setters, enabling,
 * disabling and dimension changes only mark the rect for rebuild through SetDirty; the size is
 * written later, when SetLayoutHorizontal and SetLayoutVertical are called, one axis each.
 */
namespace Engine.UI;

/// <summary>Sizes its own rect to the layout's minimum or preferred size, per axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    protected FitMode horizontalFit;
    protected FitMode verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = value; SetDirty(); } }

    public FitMode VerticalFit { get => verticalFit; set { verticalFit = value; SetDirty(); } }

    public virtual void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);

    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    protected void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? horizontalFit : verticalFit;
        // An unconstrained axis is left untouched, so its size can still be set by hand or by
        // other code.
        if (fit == FitMode.Unconstrained || Transform is not RectTransform rt)
        {
            return;
        }
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on axis 0 and 1 matching the values of RectTransform.Axis.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        // Setters can run on an object that is already destroyed or has no rect; then there is
        // nothing to mark.
        if (IsAlive && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected internal override void Awake() => EnsureRectTransform();

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}

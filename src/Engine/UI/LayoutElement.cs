/*
 * Holds sizes set by hand and offers them to layout in place of those its object's other elements
 * report. Each setter, as well as enabling and disabling, goes through SetDirty, which requests a
 * layout rebuild.
 */
namespace Engine.UI;

/// <summary>Overrides the layout sizes of its object (values below 0 leave them to other elements).</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayout;
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Above the 0 that Image and LayoutGroup return by default, so values set here win over
    /// theirs.
    /// </summary>
    private int layoutPriority = 1;

    /// <summary>
    /// LayoutGroup honours this only while the component is active and enabled.
    /// </summary>
    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; SetDirty(); } }

    public float MinWidth { get => minWidth; set { minWidth = value; SetDirty(); } }

    public float MinHeight { get => minHeight; set { minHeight = value; SetDirty(); } }

    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; SetDirty(); } }

    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; SetDirty(); } }

    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; SetDirty(); } }

    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; SetDirty(); } }

    public int LayoutPriority { get => layoutPriority; set { layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    private void SetDirty()
    {
        // Setters may run on a dead object or one without a RectTransform; neither has a layout to
        // rebuild.
        if (IsAlive && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();
}

namespace Engine.UI;

/// <summary>
/// Sizes a component offers to layout: minimum, preferred and flexible per axis. A negative value means "no
/// opinion"; among several elements on one object the highest priority answers.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}

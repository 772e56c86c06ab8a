namespace Engine.UI;

/// <summary>A transform that places a rectangle inside its parent's rectangle (the interface toolkit grows it).</summary>
public class RectTransform : Transform
{
}

using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that can veto a hit on the graphics of its object and of its children.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

namespace Engine.UI;

/// <summary>A hit: the object, the graphic, its draw depth and the raycaster that found it.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public GraphicRaycaster? Module;
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject is not null && Module is not null;
}

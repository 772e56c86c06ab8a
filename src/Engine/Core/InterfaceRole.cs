namespace Engine;

/// <summary>The part a component plays in the interface's walks over the scene.</summary>
internal enum InterfaceRole : byte
{
    None,
    Canvas,
    Renderer,
    Group,
    RectMask,
    Graphic,
}

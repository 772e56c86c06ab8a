namespace Engine.Rendering;

/// <summary>The drawing backend in use, or none when headless.</summary>
public static class RenderBackend
{
    public static IRenderBackend? Current { get; set; }
}

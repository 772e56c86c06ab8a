using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A run of triangles drawn with one call: a texture (none draws white), a material (shader by name), an
/// optional scissor rectangle in screen pixels (origin bottom left) and the stencil state.
/// </summary>
public struct DrawBatch
{
    public Texture2D? Texture;
    public Material? Material;
    public bool HasScissor;
    public RectF Scissor;
    public StencilState Stencil;

    /// <summary>First vertex in <see cref="DrawList.Vertices"/>; three vertices make a triangle.</summary>
    public int Start;

    public int Count;

    /// <summary>Clears the stencil buffer before drawing this batch (set on the first batch of each root canvas).</summary>
    public bool ClearStencil;
}

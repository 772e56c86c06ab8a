using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// What a graphic hands to drawing: its finished mesh, material and texture, a colour tint (transitions fade it
/// without touching the graphic's own colour), culling, and the pop materials drawn after its subtree (stencil
/// masks restore the buffer with them).
/// </summary>
public sealed class CanvasRenderer
{
    private Material?[] popMaterials = [];

    public UIMesh Mesh { get; } = new();

    public Material? Material { get; internal set; }

    public Texture2D? Texture { get; internal set; }

    public Color Color { get; set; } = Color.White;

    public bool Cull { get; set; }

    public bool HasPopInstruction { get; set; }

    public int PopMaterialCount
    {
        get => popMaterials.Length;
        set
        {
            if (value != popMaterials.Length)
            {
                Array.Resize(ref popMaterials, Math.Max(0, value));
            }
        }
    }

    public void SetPopMaterial(Material? material, int index)
    {
        if ((uint)index < (uint)popMaterials.Length)
        {
            popMaterials[index] = material;
        }
    }

    public Material? GetPopMaterial(int index) => (uint)index < (uint)popMaterials.Length ? popMaterials[index] : null;

    public void SetAlpha(float alpha) => Color = Color with { A = alpha };

    public float GetAlpha() => Color.A;

    public void Clear() => Mesh.Clear();
}

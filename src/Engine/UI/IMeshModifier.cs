namespace Engine.UI;

/// <summary>Changes a graphic's vertices after the graphic populated them (outline, shadow, spacing, gradient).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

namespace Engine.UI;

/// <summary>Four shadow copies around the mesh: an outline of the effect colour (floating numbers use it).</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var stream = SharedStream;
        vh.GetUIVertexStream(stream);
        var original = stream.Count;
        ApplyShadow(stream, original, effectDistance.X, effectDistance.Y);
        ApplyShadow(stream, original, effectDistance.X, -effectDistance.Y);
        ApplyShadow(stream, original, -effectDistance.X, effectDistance.Y);
        ApplyShadow(stream, original, -effectDistance.X, -effectDistance.Y);
        Finish(vh, original);
    }
}

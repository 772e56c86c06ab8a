using Engine.UI;

namespace Game.Interface;

/// <summary>A raycast target that draws nothing: an invisible area that takes touches.</summary>
public class LumEmptyRaycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

using Engine.UI;

namespace Game.Interface;

/// <summary>A raycast target that draws nothing.</summary>
public class LumEmptyRaycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

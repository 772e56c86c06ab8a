using Engine.Assets;

namespace Engine.UI;

/// <summary>Replaces the material a graphic draws with (stencil masks, grey-out).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

using Engine.Assets;
using Engine.Effects;

namespace Game.Assets.Pools;

/// <summary>Swaps a renderer's shared material between two set on the template.</summary>
public class LumReplaceMaterial : Behaviour
{
    public Material? _Main;
    public Material? _Back;

    public void OnReplace(Renderer? renderer, bool mainToBack)
    {
        if (EngineObject.IsNull(renderer))
        {
            return;
        }
        renderer!.SharedMaterial = mainToBack ? _Back : _Main;
    }
}

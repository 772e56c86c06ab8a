using Engine.Assets;

namespace Game.Tests.Assets;

/// <summary>A template component that refers to assets of other bundles, so those bundles become dependencies.</summary>
public sealed class IconHolder : Behaviour
{
    public Sprite? icon;
    public Material? material;
}

using Engine.Assets;

namespace Engine.Skeleton;

/// <summary>A picture drawn on a slot's bone: a sprite centred at an offset, turned and sized in skeleton units.</summary>
public sealed class RegionAttachment
{
    public required string Name { get; init; }
    public Sprite? Sprite { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public Color Color { get; init; } = Color.White;
}

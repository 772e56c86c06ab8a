namespace Engine.Skeleton;

/// <summary>A bone of the setup pose: its parent (index, -1 for the root) and its place relative to it.</summary>
public sealed class BoneData
{
    public required string Name { get; init; }
    public int Parent { get; init; } = -1;
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
}

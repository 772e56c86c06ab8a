namespace Engine.Skeleton;

/// <summary>A drawing slot on a bone, in draw order, with the attachment it shows in the setup pose.</summary>
public sealed class SlotData
{
    public required string Name { get; init; }
    public int Bone { get; init; }
    public string? Attachment { get; init; }
    public Color Color { get; init; } = Color.White;
}

namespace Engine.Skeleton;

/// <summary>A slot of a posed skeleton: the attachment it shows now and its tint.</summary>
public sealed class Slot
{
    public Slot(SlotData data, int index)
    {
        Data = data;
        Index = index;
    }

    public SlotData Data { get; }

    public int Index { get; }

    public string? AttachmentName { get; internal set; }

    public RegionAttachment? Attachment { get; internal set; }

    public Color Color = Color.White;
}

namespace Engine.Skeleton;

/// <summary>
/// A named set of attachments keyed by slot and attachment name. Skins compose: adding one skin to another
/// copies all its attachments, the later one winning where both define the same slot and name.
/// </summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> attachments = [];

    // Insertion order, so a composed skin lists its parts' attachments in the order they were added.
    private readonly List<(int Slot, string Name)> order = [];

    public Skin(string name) => Name = name;

    public string Name { get; }

    public int Count => attachments.Count;

    public void SetAttachment(int slot, string name, RegionAttachment attachment)
    {
        var key = (slot, name);
        if (!attachments.ContainsKey(key))
        {
            order.Add(key);
        }
        attachments[key] = attachment;
    }

    public RegionAttachment? GetAttachment(int slot, string name) => attachments.GetValueOrDefault((slot, name));

    /// <summary>Adds every attachment of <paramref name="other"/> to this skin; where both have one, the other's wins.</summary>
    public void AddSkin(Skin other)
    {
        foreach (var key in other.order)
        {
            SetAttachment(key.Slot, key.Name, other.attachments[key]);
        }
    }

    /// <summary>The attachments of one slot, in the order they were added.</summary>
    public IEnumerable<(string Name, RegionAttachment Attachment)> AttachmentsOf(int slot)
    {
        foreach (var key in order)
        {
            if (key.Slot == slot)
            {
                yield return (key.Name, attachments[key]);
            }
        }
    }

    public IEnumerable<(int Slot, string Name, RegionAttachment Attachment)> All()
    {
        foreach (var key in order)
        {
            yield return (key.Slot, key.Name, attachments[key]);
        }
    }
}

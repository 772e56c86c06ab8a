namespace Engine.Skeleton;

/// <summary>
/// One posed instance of skeleton data. Attachments are looked up in the current skin first, then in the
/// data's default skin, as the mainstream runtimes do; a skin change keeps the current attachments of slots
/// until <see cref="SetSlotsToSetupPose"/> resets them.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        foreach (var b in data.Bones)
        {
            Bones.Add(new Bone(b));
        }
        for (var i = 0; i < data.Slots.Count; i++)
        {
            Slots.Add(new Slot(data.Slots[i], i));
        }
        SetToSetupPose();
    }

    public SkeletonData Data { get; }

    public List<Bone> Bones { get; } = [];

    public List<Slot> Slots { get; } = [];

    public Skin? Skin { get; private set; }

    /// <summary>Shows a skin: slots that show nothing take the skin's setup attachment; others keep theirs by name.</summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        foreach (var slot in Slots)
        {
            var name = slot.AttachmentName ?? slot.Data.Attachment;
            slot.Attachment = name is null ? null : GetAttachment(slot.Index, name);
            if (slot.Attachment is null && slot.AttachmentName is not null)
            {
                slot.AttachmentName = null;
            }
            else if (slot.Attachment is not null)
            {
                slot.AttachmentName = name;
            }
        }
    }

    /// <summary>Shows a skin of the data by name; an unknown name changes nothing and answers false.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null)
        {
            return false;
        }
        SetSkin(skin);
        return true;
    }

    public RegionAttachment? GetAttachment(int slot, string name) =>
        Skin?.GetAttachment(slot, name) ?? Data.DefaultSkin?.GetAttachment(slot, name);

    public void SetAttachment(int slot, string? name)
    {
        var s = Slots[slot];
        s.AttachmentName = name;
        s.Attachment = name is null ? null : GetAttachment(slot, name);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones)
        {
            b.SetToSetupPose();
        }
    }

    /// <summary>Every slot shows its setup attachment (as the current skin has it) and its setup colour.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            SetAttachment(s.Index, s.Data.Attachment);
        }
    }

    public void UpdateWorldTransform()
    {
        foreach (var b in Bones)
        {
            b.World = b.Data.Parent < 0 ? b.Local : b.Local * Bones[b.Data.Parent].World;
        }
    }
}

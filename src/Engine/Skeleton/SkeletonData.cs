/*
 * Holds a skeleton's bones, slots, skins and animations, and builds them from JSON. FromJson
 * parses the text and passes the root to Read, turning parse and shape errors into
 * InvalidDataException. Read works in a fixed order, bones, slots, skins, animations, because each
 * later section names items of earlier ones, and FindBone and FindSlot turn those names into list
 * indices. Arr, Str and Num read optional properties and supply an empty or default result when
 * one is absent or of another kind.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Skeleton;

/// <summary>
/// The shared, read-only description of a skeleton: bones, slots in draw order, named skins and animations.
/// Stored as JSON beside one atlas picture; attachments name their region of the atlas in pixels.
/// </summary>
public sealed class SkeletonData
{
    public string Name { get; init; } = string.Empty;
    /// <summary>
    /// A bone's position here is its identity: child bones, slots and animation timelines store
    /// this index, so reordering or removing entries would redirect them.
    /// </summary>
    public List<BoneData> Bones { get; } = [];
    /// <summary>
    /// Skin attachments and slot timelines refer to slots by their index in this list.
    /// </summary>
    public List<SlotData> Slots { get; } = [];

    /// <summary>Skins in file order; the one named "default" (when present) holds what every skin shares.</summary>
    public List<Skin> Skins { get; } = [];

    public List<SkeletonAnimationClip> Animations { get; } = [];

    /// <summary>
    /// Searched anew on each access, so it follows changes to Skins; null when no skin has that
    /// name.
    /// </summary>
    public Skin? DefaultSkin => FindSkin("default");

    public Skin? FindSkin(string? name)
    {
        foreach (var s in Skins)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    public SkeletonAnimationClip? FindAnimation(string? name) => Animations.Find(a => a.Name == name);

    /// <summary>
    /// Answers -1 for an unknown name, which Read tests for; with duplicate names the first one
    /// wins.
    /// </summary>
    public int FindSlot(string name) => Slots.FindIndex(s => s.Name == name);

    public int FindBone(string name) => Bones.FindIndex(b => b.Name == name);

    /// <summary>
    /// Reads the JSON form:
    /// {"name", "bones": [{"name", "parent", "x", "y", "rotation", "scaleX", "scaleY"}],
    ///  "slots": [{"name", "bone", "attachment", "color"}],
    ///  "skins": [{"name", "attachments": [{"slot", "name", "region": [x, y, w, h], "x", "y", "rotation", "width", "height"}]}],
    ///  "animations": [{"name", "duration", "bones": {"bone": [[t, rot, x, y], ...]}, "slots": {"slot": [[t, "attachment"], ...]}}]}.
    /// Regions are cut from <paramref name="atlas"/> (y from the picture's bottom). Throws
    /// <see cref="InvalidDataException"/> naming what is wrong.
    /// </summary>
    public static SkeletonData FromJson(string json, Texture2D? atlas)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The skeleton is not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            try
            {
                // The document is disposed on leaving this block, so Read must finish all its
                // enumeration here; it copies keys into arrays and keeps no JsonElement in the
                // result.
                return Read(doc.RootElement, atlas);
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
            {
                // These are what JsonElement throws when a value has the wrong kind, such as a
                // bare number where a bone object is expected. An InvalidDataException raised by
                // Read is not in the filter and passes through with its own message.
                throw new InvalidDataException("The skeleton is malformed: " + e.Message, e);
            }
        }
    }

    private static SkeletonData Read(JsonElement root, Texture2D? atlas)
    {
        var data = new SkeletonData { Name = Str(root, "name") ?? string.Empty };
        foreach (var b in Arr(root, "bones"))
        {
            var parentName = Str(b, "parent");
            // The search covers only bones already added, so a parent always has a lower index
            // than its child. Skeleton.UpdateWorldTransform depends on this, since it makes one
            // pass and uses the parent's finished matrix. A bone without a parent gets -1 and
            // counts as a root.
            var parent = parentName is null ? -1 : data.FindBone(parentName);
            if (parentName is not null && parent < 0)
            {
                throw new InvalidDataException($"Bone '{Str(b, "name")}' names an unknown parent '{parentName}' (parents come first).");
            }
            data.Bones.Add(new BoneData
            {
                Name = Str(b, "name") ?? throw new InvalidDataException("A bone has no name."),
                Parent = parent,
                X = Num(b, "x"),
                Y = Num(b, "y"),
                Rotation = Num(b, "rotation"),
                ScaleX = Num(b, "scaleX", 1f),
                ScaleY = Num(b, "scaleY", 1f),
            });
        }
        foreach (var s in Arr(root, "slots"))
        {
            // A missing bone name becomes an empty string, which normally matches nothing and so
            // ends in the error below.
            var boneName = Str(s, "bone") ?? string.Empty;
            var bone = data.FindBone(boneName);
            if (bone < 0)
            {
                throw new InvalidDataException($"Slot '{Str(s, "name")}' names an unknown bone '{boneName}'.");
            }
            var colour = Color.White;
            if (Str(s, "color") is { } c)
            {
                Color.TryParseHtml(c, out colour);
            }
            data.Slots.Add(new SlotData { Name = Str(s, "name") ?? throw new InvalidDataException("A slot has no name."), Bone = bone, Attachment = Str(s, "attachment"), Color = colour });
        }
        foreach (var sk in Arr(root, "skins"))
        {
            // An unnamed skin becomes "default", so DefaultSkin can find it and its attachments
            // serve as the fallback for other skins.
            var skin = new Skin(Str(sk, "name") ?? "default");
            foreach (var a in Arr(sk, "attachments"))
            {
                var slotName = Str(a, "slot") ?? string.Empty;
                var slot = data.FindSlot(slotName);
                if (slot < 0)
                {
                    throw new InvalidDataException($"Skin '{skin.Name}' names an unknown slot '{slotName}'.");
                }
                var name = Str(a, "name") ?? throw new InvalidDataException($"An attachment of skin '{skin.Name}' has no name.");
                Sprite? sprite = null;
                // Without an atlas, or without a region of exactly four entries, the attachment is
                // still added but has no sprite. This lets a skeleton be read with no picture at
                // all. A region that is not an array throws and is reported as malformed.
                if (atlas is not null && a.TryGetProperty("region", out var region) && region.GetArrayLength() == 4)
                {
                    var rect = new RectF(region[0].GetSingle(), region[1].GetSingle(), region[2].GetSingle(), region[3].GetSingle());
                    // Touching the far edge is allowed: with an atlas 256 wide, an XMax of 256
                    // passes and 257 is refused. Regions with no area are refused too.
                    if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > atlas.Width || rect.YMax > atlas.Height)
                    {
                        throw new InvalidDataException($"Attachment '{name}' of skin '{skin.Name}' lies outside the atlas.");
                    }
                    // The pivot of 0.5 on both axes centres the sprite, matching the centred
                    // placement of a region attachment.
                    sprite = Sprite.Create(atlas, rect, new Vector2(0.5f));
                }
                // Width and height fall back separately to the sprite's own size, or to 0 when
                // there is no sprite, so giving only one of them does not scale the other.
                skin.SetAttachment(slot, name, new RegionAttachment
                {
                    Name = name,
                    Sprite = sprite,
                    X = Num(a, "x"),
                    Y = Num(a, "y"),
                    Rotation = Num(a, "rotation"),
                    Width = Num(a, "width", sprite?.Rect.Width ?? 0f),
                    Height = Num(a, "height", sprite?.Rect.Height ?? 0f),
                });
            }
            data.Skins.Add(skin);
        }
        foreach (var an in Arr(root, "animations"))
        {
            // The duration comes from the file alone and is not worked out from the keys. When it
            // is missing it is 0, and AnimationState.Update then raises no completion for the
            // clip.
            var clip = new SkeletonAnimationClip { Name = Str(an, "name") ?? throw new InvalidDataException("An animation has no name."), Duration = Num(an, "duration") };
            // Leaving the section out is fine, but if present it must be an object, or
            // EnumerateObject throws and the skeleton is reported as malformed.
            if (an.TryGetProperty("bones", out var bones))
            {
                foreach (var p in bones.EnumerateObject())
                {
                    var bone = data.FindBone(p.Name);
                    if (bone < 0)
                    {
                        throw new InvalidDataException($"Animation '{clip.Name}' names an unknown bone '{p.Name}'.");
                    }
                    // The x and y offsets are optional: [0.5, 30] becomes time 0.5, rotation 30
                    // and offset 0, 0. Keys keep their file order and are not sorted, so the file
                    // must list them by time. If a bone name occurs twice, the later timeline
                    // replaces the earlier.
                    clip.BoneTimelines[bone] = [.. p.Value.EnumerateArray().Select(k => new SkeletonAnimationClip.BoneKey(k[0].GetSingle(), k[1].GetSingle(), k.GetArrayLength() > 2 ? k[2].GetSingle() : 0f, k.GetArrayLength() > 3 ? k[3].GetSingle() : 0f))];
                }
            }
            if (an.TryGetProperty("slots", out var slots))
            {
                foreach (var p in slots.EnumerateObject())
                {
                    var slot = data.FindSlot(p.Name);
                    if (slot < 0)
                    {
                        throw new InvalidDataException($"Animation '{clip.Name}' names an unknown slot '{p.Name}'.");
                    }
                    // A null name is a real key that empties the slot: [1.2, null] hides its
                    // picture from 1.2 seconds on. Names are not checked against the skins here;
                    // Skeleton.GetAttachment looks them up when the clip is applied.
                    clip.SlotTimelines[slot] = [.. p.Value.EnumerateArray().Select(k => new SkeletonAnimationClip.AttachmentKey(k[0].GetSingle(), k[1].ValueKind == JsonValueKind.Null ? null : k[1].GetString()))];
                }
            }
            data.Animations.Add(clip);
        }
        return data;
    }

    /// <summary>
    /// A missing section reads as empty, so a root of {} yields a skeleton with no bones. The
    /// element itself must be an object, since TryGetProperty throws on other kinds.
    /// </summary>
    private static IEnumerable<JsonElement> Arr(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    /// <summary>
    /// Null covers both a missing property and one that is not a string; the caller decides whether
    /// that is an error or a default.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number written as a string, such as "5", also gives the fallback instead of an error.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback = 0f) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}

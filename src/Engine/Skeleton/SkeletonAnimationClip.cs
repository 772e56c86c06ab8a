/*
 * Poses a skeleton from keyed times. Apply samples each bone timeline through Sample and adds the
 * result to the setup pose, then picks the attachment due on each slot timeline. Bones and slots
 * without a timeline keep what they had, and world matrices stay as they were until
 * Skeleton.UpdateWorldTransform runs.
 */
namespace Engine.Skeleton;

/// <summary>
/// A named animation: keyed bone rotations and offsets (linear between keys) and slot attachment switches,
/// all in seconds from the animation's start.
/// </summary>
public sealed class SkeletonAnimationClip
{
    public readonly record struct BoneKey(float Time, float Rotation, float X, float Y);

    public readonly record struct AttachmentKey(float Time, string? Attachment);

    public required string Name { get; init; }

    public float Duration { get; init; }

    /// <summary>
    /// Keyed by the bone's index in the skeleton; the keys must be in ascending time, as Sample
    /// stops at the first later one.
    /// </summary>
    public Dictionary<int, BoneKey[]> BoneTimelines { get; } = [];

    public Dictionary<int, AttachmentKey[]> SlotTimelines { get; } = [];

    /// <summary>Poses the skeleton at a time of this animation (its setup pose plus the keyed changes).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var (bone, keys) in BoneTimelines)
        {
            if (keys.Length == 0 || (uint)bone >= (uint)skeleton.Bones.Count)
            {
                continue;
            }
            var (rot, x, y) = Sample(keys, time);
            var b = skeleton.Bones[bone];
            // Keys are offsets from the setup pose, so applying the same time twice does not
            // accumulate.
            b.Rotation = b.Data.Rotation + rot;
            b.X = b.Data.X + x;
            b.Y = b.Data.Y + y;
        }
        foreach (var (slot, keys) in SlotTimelines)
        {
            // Before its first key a slot keeps its present attachment, whereas a bone already
            // takes its first key's values.
            if (keys.Length == 0 || (uint)slot >= (uint)skeleton.Slots.Count || time < keys[0].Time)
            {
                continue;
            }
            var current = keys[0];
            foreach (var k in keys)
            {
                // The last key in the array whose time has been reached wins, so a switch takes
                // effect exactly at its time.
                if (k.Time <= time)
                {
                    current = k;
                }
            }
            skeleton.SetAttachment(slot, current.Attachment);
        }
    }

    private static (float Rot, float X, float Y) Sample(BoneKey[] keys, float time)
    {
        if (time <= keys[0].Time)
        {
            return (keys[0].Rotation, keys[0].X, keys[0].Y);
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                // The checks above ensure a.Time <= time < b.Time, so the divisor is positive.
                // With rotation 10 at 1 s and 30 at 3 s, time 1.5 gives t = 0.25 and rotation 15.
                var t = (time - a.Time) / (b.Time - a.Time);
                return (a.Rotation + ((b.Rotation - a.Rotation) * t), a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));
            }
        }
        var last = keys[^1];
        return (last.Rotation, last.X, last.Y);
    }
}

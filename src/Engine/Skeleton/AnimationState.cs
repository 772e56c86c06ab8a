namespace Engine.Skeleton;

/// <summary>
/// Tracks of animations for one skeleton: setting one replaces what the track plays, adding one queues it
/// after the current one (with a delay counted from the current one's end, or from now when it loops or the
/// track is empty). Higher tracks are applied after lower ones.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> tracks = [];

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    public float TimeScale { get; set; } = 1f;

    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)tracks.Count ? tracks[track] : null;

    /// <summary>Plays an animation at once on a track; an unknown name changes nothing and answers null.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var clip = Data.FindAnimation(name);
        if (clip is null || track < 0)
        {
            return null;
        }
        var entry = new TrackEntry(clip, loop, 0f);
        Ensure(track);
        tracks[track] = entry;
        return entry;
    }

    /// <summary>Queues an animation after the last one of a track; an unknown name changes nothing and answers null.</summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        var clip = Data.FindAnimation(name);
        if (clip is null || track < 0)
        {
            return null;
        }
        Ensure(track);
        var entry = new TrackEntry(clip, loop, delay);
        var last = tracks[track];
        if (last is null)
        {
            tracks[track] = entry;
            return entry;
        }
        while (last.Next is not null)
        {
            last = last.Next;
        }
        // A delay counts from the end of the animation before it, unless that one loops for ever.
        if (!last.Loop)
        {
            entry.Delay += MathF.Max(0f, last.Animation.Duration - (last == tracks[track] ? last.TrackTime : 0f));
        }
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        if ((uint)track < (uint)tracks.Count)
        {
            tracks[track] = null;
        }
    }

    public void ClearTracks() => tracks.Clear();

    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < tracks.Count; i++)
        {
            var e = tracks[i];
            if (e is null)
            {
                continue;
            }
            var d = delta * e.TimeScale;
            var before = e.TrackTime;
            e.TrackTime += d;
            var duration = e.Animation.Duration;
            if (duration > 0 && (int)(e.TrackTime / duration) > (int)(before / duration))
            {
                e.RaiseComplete();
            }
            if (e.Next is { } next)
            {
                next.Delay -= d;
                if (next.Delay <= 0f)
                {
                    next.TrackTime = -next.Delay;
                    next.Delay = 0f;
                    tracks[i] = next;
                }
            }
        }
    }

    public void Apply(Skeleton skeleton)
    {
        foreach (var e in tracks)
        {
            e?.Animation.Apply(skeleton, e.AnimationTime);
        }
    }

    private void Ensure(int track)
    {
        while (tracks.Count <= track)
        {
            tracks.Add(null);
        }
    }
}

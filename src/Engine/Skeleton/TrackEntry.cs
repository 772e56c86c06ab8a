namespace Engine.Skeleton;

/// <summary>An animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    public TrackEntry(SkeletonAnimationClip animation, bool loop, float delay)
    {
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public SkeletonAnimationClip Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds before a queued entry starts once it is next; for the current entry, how long it waits.</summary>
    public float Delay { get; internal set; }

    public float TrackTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised each time the animation reaches its end (every loop for a looping one).</summary>
    public event Action<TrackEntry>? Complete;

    internal TrackEntry? Next;

    internal void RaiseComplete() => Complete?.Invoke(this);

    /// <summary>The animation's own time: wraps when looping, holds at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0)
            {
                return 0;
            }
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }
}

namespace Engine.Animation;

/// <summary>
/// The legacy animation component: a list of named clips, one of them the default, played one at a time.
/// Playback time advances by the scaled frame time while the component is enabled.
/// </summary>
public sealed class Animation : Behaviour
{
    public List<LegacyClip> clips = [];

    /// <summary>Name of the default clip; the first clip when empty.</summary>
    public string clip = string.Empty;

    public bool playAutomatically = true;
    public AnimationCullingType cullingType = AnimationCullingType.AlwaysAnimate;

    [NonSerialized]
    private LegacyClip? playing;

    [NonSerialized]
    private float time;

    public AnimationCullingType CullingType
    {
        get => cullingType;
        set => cullingType = value;
    }

    public bool IsPlaying => playing is not null;

    /// <summary>The clip playing, or empty.</summary>
    public string PlayingClip => playing?.name ?? string.Empty;

    public float PlayTime => time;

    public bool Play() => Play(PlayMode.StopSameLayer);

    public bool Play(PlayMode mode)
    {
        var c = Find(clip) ?? (clips.Count > 0 ? clips[0] : null);
        return c is not null && Start(c);
    }

    public bool Play(string clipName, PlayMode mode = PlayMode.StopSameLayer)
    {
        var c = Find(clipName);
        if (c is null)
        {
            Log.Warning($"Animation on '{Name}': no clip named '{clipName}'.");
            return false;
        }
        return Start(c);
    }

    public bool IsPlayingClip(string clipName) => playing is not null && playing.name == clipName;

    public void Stop()
    {
        playing = null;
        time = 0f;
    }

    public void Stop(string clipName)
    {
        if (IsPlayingClip(clipName))
        {
            Stop();
        }
    }

    protected internal override void OnEnable()
    {
        if (playAutomatically && playing is null)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (playing is null)
        {
            return;
        }
        time += Time.DeltaTime;
        if (time >= playing.length)
        {
            if (playing.loop && playing.length > 0f)
            {
                time %= playing.length;
            }
            else
            {
                Stop();
            }
        }
    }

    private bool Start(LegacyClip c)
    {
        playing = c;
        time = 0f;
        return true;
    }

    private LegacyClip? Find(string name)
    {
        foreach (var c in clips)
        {
            if (c.name == name)
            {
                return c;
            }
        }
        return null;
    }
}

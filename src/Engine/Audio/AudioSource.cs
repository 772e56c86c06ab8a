/*
 * Runs playback of a single clip as a small state machine whose outcome does not depend on the
 * backend. Play, Stop and Pause change the state, Update advances the clock and decides when the
 * clip ends, and StartVoice and StopVoice carry starts and stops to AudioSystem.Backend. The
 * voiced flag records that a backend start went through; volume, pitch, pause and stop are
 * forwarded only while it is set. A scheduled start waits in scheduledAt until Update hands it to
 * Play.
 */
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time. Its clock runs on unscaled frame time times the pitch, so a one-shot sound ends
/// after its clip length whether or not a device plays it; the backend only mirrors what the source does.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    public bool playOnAwake = true;
    public bool mute;

    [NonSerialized]
    private bool playing;

    [NonSerialized]
    private bool paused;

    /// <summary>
    /// Can be false while playing is true: if the backend's Play threw, the clock still runs
    /// without a voice.
    /// </summary>
    [NonSerialized]
    private bool voiced;

    [NonSerialized]
    private float time;

    /// <summary>
    /// NaN means no start is pending; test it with double.IsNaN, since NaN never equals itself.
    /// </summary>
    [NonSerialized]
    private double scheduledAt = double.NaN;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }
            // Changing the clip stops the old one, as a player would expect.
            StopVoice();
            playing = false;
            scheduledAt = double.NaN;
            clip = value;
            time = 0f;
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public float Volume
    {
        get => volume;
        set
        {
            // NaN is replaced first because Math.Clamp would let it through to the backend.
            volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (voiced)
            {
                AudioSystem.Backend.SetVolume(this, EffectiveVolume);
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : value;
            if (voiced)
            {
                AudioSystem.Backend.SetPitch(this, pitch);
            }
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (voiced)
            {
                AudioSystem.Backend.SetVolume(this, EffectiveVolume);
            }
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>True from play until the clip ends (never for a looping clip) or a stop; a scheduled start counts.</summary>
    public bool IsPlaying => (playing && !paused) || !double.IsNaN(scheduledAt);

    /// <summary>Seconds into the clip.</summary>
    public float Time => time;

    private float EffectiveVolume => mute ? 0f : volume;

    public void Play()
    {
        // Cleared before the check, so a refused start also drops any pending schedule.
        scheduledAt = double.NaN;
        if (!IsAlive || !GameObject.ActiveInHierarchy || !Enabled)
        {
            Log.Warning($"Can not play a disabled audio source ('{Name}').");
            return;
        }
        StopVoice();
        time = 0f;
        paused = false;
        // Without a clip the source stays stopped, and StartVoice returns before reaching the
        // backend.
        playing = clip is not null;
        StartVoice();
    }

    /// <summary>Plays at <paramref name="dspTime"/> on the audio clock; a time already past plays now.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (dspTime <= AudioSystem.DspTime)
        {
            Play();
            return;
        }
        // Stop has to come first, because it resets scheduledAt to NaN.
        Stop();
        scheduledAt = dspTime;
    }

    /// <summary>
    /// A negative delay counts as zero, which makes the start time equal to the clock and so plays
    /// at once.
    /// </summary>
    public void PlayDelayed(float delay) => PlayScheduled(AudioSystem.DspTime + Math.Max(0f, delay));

    public void Stop()
    {
        scheduledAt = double.NaN;
        playing = false;
        paused = false;
        time = 0f;
        StopVoice();
    }

    public void Pause()
    {
        if (playing && !paused)
        {
            paused = true;
            if (voiced)
            {
                AudioSystem.Backend.Pause(this, true);
            }
        }
    }

    public void UnPause()
    {
        if (paused)
        {
            paused = false;
            if (voiced)
            {
                AudioSystem.Backend.Pause(this, false);
            }
        }
    }

    protected internal override void OnEnable()
    {
        // The playing check keeps a sound that was started before this callback from restarting at
        // zero.
        if (playOnAwake && !playing)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => StopVoice();

    protected internal override void Update()
    {
        if (!double.IsNaN(scheduledAt))
        {
            // The small tolerance lets a start that rounding puts just after this frame's clock
            // still begin now.
            if (AudioSystem.DspTime + 1e-6 >= scheduledAt)
            {
                Play();
            }
            // Returns even after Play, so the clock stays at zero in the starting frame.
            return;
        }
        if (!playing || paused || clip is null)
        {
            return;
        }
        // The absolute value keeps the clock moving forward: pitch -2 over a 0.1 s frame adds 0.2
        // s.
        time += Engine.Time.UnscaledDeltaTime * Math.Abs(pitch);
        var length = clip.Length;
        if (time < length)
        {
            return;
        }
        // A zero-length clip ends even when looping, since the remainder by zero would turn time
        // into NaN.
        if (loop && length > 0f)
        {
            // Keeps the overshoot: 2.1 s into a 2 s clip becomes 0.1 s. The voice is left alone
            // because the backend loops it.
            time %= length;
            return;
        }
        playing = false;
        time = 0f;
        StopVoice();
    }

    private void StartVoice()
    {
        if (clip is null)
        {
            return;
        }
        try
        {
            AudioSystem.Backend.Play(this, clip, EffectiveVolume, pitch, loop);
            voiced = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Playing '{clip.Name}' failed");
        }
    }

    private void StopVoice()
    {
        if (!voiced)
        {
            return;
        }
        // Cleared before the call, so a backend that throws is not asked to stop the same voice
        // again.
        voiced = false;
        try
        {
            AudioSystem.Backend.Stop(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Stopping a voice failed");
        }
    }
}

/*
 * Maps engine audio sources and clips to Raylib sounds. Open tries the device and always returns a
 * backend; without a device, the playback methods return at once. Play fetches the clip's sound
 * from a cache, decoding it on first use, and starts an alias recorded as the source's voice,
 * which the other calls look up by source. Update has to be called regularly, because looping and
 * the clean-up of dead sources happen there. Aliases are always unloaded before the sound they
 * came from.
 */
using Engine;
using Engine.Assets;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the engine's sources through Raylib. Each clip is decoded once into a sound; each playing source gets an
/// alias of it, so one clip can sound from several sources at once. Without an audio device it says so once and
/// stays silent; the sources keep their own clocks either way.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with the same content get a sound each. An
    /// entry owns its sound until Release or Dispose unloads it.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A source has at most one voice. A one-shot that has run out keeps its entry until the source
    /// is stopped, plays again or dies, or its clip is released.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Release and Update: they collect sources here and call Stop afterwards, so
    /// voices is not changed while it is being enumerated. It is empty between calls.
    /// </summary>
    private readonly List<AudioSource> finished = [];
    /// <summary>
    /// Tells Dispose whether there is a device to close, and makes a second Dispose do nothing.
    /// </summary>
    private bool opened;

    private RaylibAudioBackend(bool available)
    {
        IsAvailable = available;
        opened = available;
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Opens the default audio device; the backend is silent when there is none.</summary>
    public static RaylibAudioBackend Open()
    {
        var ok = false;
        try
        {
            // Must come before InitAudioDevice, which is the call that sets off the device
            // probing.
            AlsaQuiet.Install();
            // The library's own warning would repeat the one line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            ok = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            // A missing or unusable native library is treated like a missing device, so the game
            // still starts.
            ok = false;
        }
        if (!ok)
        {
            Log.Warning("No audio device: sound stays silent.");
        }
        return new RaylibAudioBackend(ok);
    }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable)
        {
            return;
        }
        // Frees the source's earlier alias, whose handle would be lost when the entry is
        // overwritten below. As this comes before the lookup, a clip that cannot be decoded still
        // silences the source.
        Stop(source);
        if (!TryGetSound(clip, out var sound))
        {
            return;
        }
        // The alias shares the sample data of the cached sound but has its own playback state, so
        // volume and pitch set here leave other sources alone.
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        // The loop flag is only stored; the sound plays once, and Update starts it again.
        voices[source] = new Voice(alias, clip, loop, false);
    }

    public void Stop(AudioSource source)
    {
        if (!IsAvailable || !voices.Remove(source, out var v))
        {
            return;
        }
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Pause(AudioSource source, bool paused)
    {
        if (!IsAvailable || !voices.TryGetValue(source, out var v))
        {
            return;
        }
        if (paused)
        {
            Raylib.PauseSound(v.Sound);
        }
        else
        {
            Raylib.ResumeSound(v.Sound);
        }
        // Voice is a value type, so the changed copy has to be written back. Update needs the
        // flag, because a paused sound also reports that it is not playing.
        voices[source] = v with { Paused = paused };
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (IsAvailable && voices.TryGetValue(source, out var v))
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    public void SetPitch(AudioSource source, float pitch)
    {
        if (IsAvailable && voices.TryGetValue(source, out var v))
        {
            Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    /// <summary>
    /// Unloads a clip's sound after stopping every voice made from it, since those aliases use its
    /// sample data. A later Play of the same clip decodes it again.
    /// </summary>
    public void Release(AudioClip clip)
    {
        if (!IsAvailable || !sounds.Remove(clip, out var s))
        {
            return;
        }
        foreach (var (src, v) in voices)
        {
            if (ReferenceEquals(v.Clip, clip))
            {
                finished.Add(src);
            }
        }
        foreach (var src in finished)
        {
            Stop(src);
        }
        finished.Clear();
        Raylib.UnloadSound(s);
    }

    /// <summary>Restarts looping voices that ran out and forgets one-shot voices whose source died.</summary>
    public void Update()
    {
        if (!IsAvailable)
        {
            return;
        }
        foreach (var (src, v) in voices)
        {
            // Tested before the loop case, so a looping voice whose source has died is removed
            // rather than restarted.
            if (!src.IsAlive)
            {
                finished.Add(src);
            }
            else if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.PlaySound(v.Sound);
            }
        }
        foreach (var src in finished)
        {
            Stop(src);
        }
        finished.Clear();
    }

    /// <summary>
    /// Unloads in order of dependence: aliases, then sounds, then the device. Afterwards
    /// IsAvailable is false, so later calls return early instead of reaching a closed device.
    /// </summary>
    public void Dispose()
    {
        if (!opened)
        {
            return;
        }
        opened = false;
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        voices.Clear();
        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }
        sounds.Clear();
        IsAvailable = false;
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Gets the sound from the cache or decodes the clip. Failures are logged but not remembered,
    /// so playing a bad clip again repeats the attempt and the message.
    /// </summary>
    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound))
        {
            return true;
        }
        var type = FileType(clip.Data);
        if (type is null)
        {
            Log.Error($"Audio clip '{clip.Name}' is neither WAV nor OGG.");
            return false;
        }
        var wave = Raylib.LoadWaveFromMemory(type, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Audio clip '{clip.Name}' could not be decoded.");
            return false;
        }
        sound = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the decoded wave is released whether or
        // not the sound turns out valid.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"Audio clip '{clip.Name}' could not be loaded as a sound.");
            return false;
        }
        sounds[clip] = sound;
        return true;
    }

    /// <summary>
    /// Recognises the format by its leading bytes, not by name: "RIFF" at 0 with "WAVE" at 8, or
    /// "OggS" at 0. The length checks come first, so short or empty data gives null instead of an
    /// index error.
    /// </summary>
    private static string? FileType(byte[] data)
    {
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F' && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E')
        {
            return ".wav";
        }
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
        {
            return ".ogg";
        }
        return null;
    }

    /// <summary>
    /// Sound is the source's alias, not the cached sound; Clip lets Release find the voices that
    /// depend on it.
    /// </summary>
    private readonly record struct Voice(Sound Sound, AudioClip Clip, bool Loop, bool Paused);
}

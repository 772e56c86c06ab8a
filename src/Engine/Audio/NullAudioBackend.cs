/*
 * Implements each backend call as an empty body, so AudioSystem and the sources can call a backend
 * without null checks while each source's own clock decides when its clip ends.
 */
using Engine.Assets;

namespace Engine.Audio;

/// <summary>Plays nothing; headless runs and machines without sound use it.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>
    /// Shareable between all callers because the class holds no state.
    /// </summary>
    public static readonly NullAudioBackend Instance = new();

    public bool IsAvailable => false;

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source, bool paused)
    {
    }

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void SetPitch(AudioSource source, float pitch)
    {
    }

    public void Release(AudioClip clip)
    {
    }

    public void Update()
    {
    }
}

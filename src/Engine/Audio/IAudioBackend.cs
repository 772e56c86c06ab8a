using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// What plays sound for the engine. Sources keep their own state and clock (so headless runs behave the same);
/// the backend is told when a voice starts, stops or changes, and loops a looping voice by itself.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is nothing to play on (no device): every call is then ignored.</summary>
    bool IsAvailable { get; }

    void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop);

    void Stop(AudioSource source);

    void Pause(AudioSource source, bool paused);

    void SetVolume(AudioSource source, float volume);

    void SetPitch(AudioSource source, float pitch);

    /// <summary>The clip is no longer needed by the game (its asset was released).</summary>
    void Release(AudioClip clip);

    /// <summary>Once per frame, for backends that must feed or restart voices.</summary>
    void Update();
}

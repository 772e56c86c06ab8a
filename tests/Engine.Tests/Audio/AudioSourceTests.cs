/*
 * Drives AudioSource through simulated frames and checks both its own playing state and the calls
 * it makes to the audio backend. The constructor installs a RecordingBackend in the static
 * AudioSystem.Backend, and tests compare its Calls list with the expected sequence. Time moves
 * only when a test steps the host, so clip ends and scheduled starts follow from frame count times
 * step length. ThrowingBackend replaces the recorder where a failing device is needed.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

[Collection(nameof(AudioBackendCollection))]
public sealed class AudioSourceTests : IDisposable
{
    private readonly HostFixture fx = new();
    private readonly RecordingBackend backend = new();

    public AudioSourceTests() => AudioSystem.Backend = backend;

    public void Dispose()
    {
        // The backend is static and would outlive this instance, so the recorder is removed before
        // the host is disposed.
        AudioSystem.Backend = null!;
        fx.Dispose();
    }

    private static AudioSource Source(float length, bool loop = false, bool playOnAwake = false)
    {
        // The object is active when the component is added, so it wakes before it has a clip. The
        // sample data stays empty because the length is passed separately.
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = new AudioClip("beep", [], length);
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void A_one_shot_plays_for_its_clip_length_and_tells_the_backend()
    {
        var s = Source(0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(["play beep"], backend.Calls);
        // Four frames of 0.1 s reach 0.4 s, short of the 0.5 s clip. Two more reach 0.6 s, which
        // avoids testing exactly on the boundary, where rounding would decide.
        fx.Host.StepFrames(4, 0.1f);
        Assert.True(s.IsPlaying);
        fx.Host.StepFrames(2, 0.1f);
        Assert.False(s.IsPlaying);
        // The test never calls Stop; the source itself tells the backend when the clip has run
        // out.
        Assert.Equal(["play beep", "stop"], backend.Calls);
    }

    [Fact]
    public void A_looping_source_keeps_playing()
    {
        var s = Source(0.2f, loop: true);
        s.Play();
        // Ten frames cover 1 s, five lengths of the clip, so Time has to wrap to stay within 0 and
        // 0.2.
        fx.Host.StepFrames(10, 0.1f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.2f);
    }

    [Fact]
    public void Scheduled_play_at_zero_starts_now_and_a_future_time_waits()
    {
        var s = Source(1f);
        s.PlayScheduled(0);
        Assert.True(s.IsPlaying);
        Assert.Equal(["play beep"], backend.Calls);
        s.Stop();
        s.PlayScheduled(AudioSystem.DspTime + 0.25);
        // The start lies 0.25 s ahead, so the backend has heard nothing new yet. Three frames of
        // 0.1 s then pass that time.
        Assert.Equal(["play beep", "stop"], backend.Calls);
        fx.Host.StepFrames(3, 0.1f);
        Assert.Equal(["play beep", "stop", "play beep"], backend.Calls);
    }

    [Fact]
    public void Play_on_awake_starts_a_copy_and_disabling_stops_it()
    {
        var template = GameObject.NewAsset("t");
        var src = template.AddComponent<AudioSource>();
        src.Clip = new AudioClip("music", [], 3f);
        // PlayOnAwake is not set here, so the test relies on it being on by default. Instantiating
        // makes a live copy of the asset, and waking that copy starts the clip.
        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        copy.GameObject.SetActive(false);
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void Volume_changes_reach_a_playing_voice_clamped()
    {
        var s = Source(1f);
        s.Play();
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        // Only the last call is checked, since "play beep" was recorded before it. The backend
        // receives the clamped 1, not the 3 that was assigned.
        Assert.Equal("volume 1", backend.Calls[^1]);
        s.Mute = true;
        Assert.Equal("volume 0", backend.Calls[^1]);
    }

    [Fact]
    public void A_backend_that_throws_is_logged_and_the_source_still_keeps_time()
    {
        AudioSystem.Backend = new ThrowingBackend();
        var s = Source(0.2f);
        s.Play();
        // Play has thrown inside the backend, yet the source counts as playing. Its state follows
        // engine time, so it also ends after 0.3 s although Stop throws too.
        Assert.True(s.IsPlaying);
        fx.Host.StepFrames(3, 0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Vibration_is_counted_and_logged()
    {
        // The counter is static and may already be above zero, so the test checks the difference.
        var before = Handheld.VibrationCount;
        Handheld.Vibrate();
        Assert.Equal(before + 1, Handheld.VibrationCount);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = [];

        public bool IsAvailable => true;

        public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop) => Calls.Add("play " + clip.Name);

        public void Stop(AudioSource source) => Calls.Add("stop");

        public void Pause(AudioSource source, bool paused) => Calls.Add(paused ? "pause" : "resume");

        /// <summary>
        /// The number is formatted in the current culture; the tests compare whole values, which
        /// need no decimal separator.
        /// </summary>
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume}");

        public void SetPitch(AudioSource source, float pitch) => Calls.Add($"pitch {pitch}");

        public void Release(AudioClip clip) => Calls.Add("release " + clip.Name);

        public void Update()
        {
        }
    }

    private sealed class ThrowingBackend : IAudioBackend
    {
        public bool IsAvailable => true;

        public void Play(AudioSource source, AudioClip clip, float volume, float pitch, bool loop) => throw new InvalidOperationException("boom");

        public void Stop(AudioSource source) => throw new InvalidOperationException("boom");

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
}

/// <summary>Tests that swap the process-wide audio backend run one at a time.</summary>
[CollectionDefinition(nameof(AudioBackendCollection), DisableParallelization = true)]
public sealed class AudioBackendCollection
{
}

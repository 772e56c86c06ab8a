/*
 * Plays a short generated tone through an engine audio source and checks that the playback state
 * is the same with or without an audio device. The log listener is attached before the backend
 * opens, so a message from opening is counted. Both are static state, undone by nested finally
 * blocks.
 */
using Desktop.Audio;
using Engine.Assets;
using Engine.Audio;

namespace Desktop.Tests.Audio;

[Collection("raylib audio")]
public sealed class RaylibAudioBackendTests
{
    private static AudioClip Tone()
    {
        const int rate = 8000;
        var pcm = new float[rate / 10];
        for (var i = 0; i < pcm.Length; i++)
        {
            // About a quarter of full scale (8000 / 32767 ≈ 0.24), at 0.3 × 8000 / 2π ≈ 382 Hz.
            pcm[i] = 8000f / 32767f * MathF.Sin(i * 0.3f);
        }
        return new AudioClip("tone", WavWriter.Mono16(pcm, rate), 0.1f);
    }

    [Fact]
    public void Opens_the_device_or_says_once_that_it_stays_silent_and_plays_either_way()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (text.Contains("audio device", StringComparison.OrdinalIgnoreCase))
            {
                lines.Add(text);
            }
        }
        Log.Written += Listen;
        try
        {
            using var host = new HostFixture();
            using var backend = RaylibAudioBackend.Open();
            Assert.Equal(backend.IsAvailable ? 0 : 1, lines.Count);
            AudioSystem.Backend = backend;
            try
            {
                var source = new GameObject("s").AddComponent<AudioSource>();
                source.Clip = Tone();
                // Looping keeps the source playing however much of the 0.1 s tone the ten frames
                // use up.
                source.Loop = true;
                source.Play();
                source.Volume = 0.2f;
                for (var i = 0; i < 10; i++)
                {
                    host.Host.Step();
                    AudioSystem.Update();
                }
                Assert.True(source.IsPlaying);
                source.Stop();
                backend.Release(source.Clip!);
                Assert.False(source.IsPlaying);
            }
            finally
            {
                AudioSystem.Backend = null!;
            }
        }
        finally
        {
            Log.Written -= Listen;
        }
        // Counted again once the backend is disposed, so a message repeated during playback or
        // disposal fails here.
        Assert.True(lines.Count <= 1);
    }
}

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
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var samples = rate / 10;
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            w.Write((short)(8000 * Math.Sin(i * 0.3)));
        }
        w.Flush();
        return new AudioClip("tone", ms.ToArray(), 0.1f);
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
            using var host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath() });
            using var backend = RaylibAudioBackend.Open();
            Assert.Equal(backend.IsAvailable ? 0 : 1, lines.Count);
            AudioSystem.Backend = backend;
            try
            {
                var source = new GameObject("s").AddComponent<AudioSource>();
                source.Clip = Tone();
                source.Loop = true;
                source.Play();
                source.Volume = 0.2f;
                for (var i = 0; i < 10; i++)
                {
                    host.Step();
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
        Assert.True(lines.Count <= 1);
    }
}

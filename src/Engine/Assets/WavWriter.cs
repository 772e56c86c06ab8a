namespace Engine.Assets;

/// <summary>
/// Writes 16-bit mono PCM WAV files, the form the asset reader takes sound lengths from; used by the sample
/// content's generators and by tests that need a clip of a known length.
/// </summary>
public static class WavWriter
{
    /// <summary>Samples in [-1, 1], clamped, at <paramref name="rate"/> per second.</summary>
    public static byte[] Mono16(ReadOnlySpan<float> samples, int rate)
    {
        using var ms = new MemoryStream(44 + (samples.Length * 2));
        using var w = new BinaryWriter(ms);
        var data = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in samples)
        {
            w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Silence of the given length.</summary>
    public static byte[] Silence(float seconds, int rate = 8000) => Mono16(new float[(int)(seconds * rate)], rate);
}

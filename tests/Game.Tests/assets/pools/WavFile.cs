using Engine.Assets;

namespace Game.Tests.Assets.Pools;

/// <summary>A silent 16-bit mono PCM WAV of a given length, for fixture clips.</summary>
internal static class WavFile
{
    public static byte[] Silence(float seconds, int rate = 8000) => WavWriter.Silence(seconds, rate);
}

namespace Engine.Assets;

/// <summary>A sound as stored (WAV or OGG bytes) with its length; the audio backend decodes it to play.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data, float length, int channels = 1, int frequency = 44100)
    {
        Name = name;
        Data = data;
        Length = length;
        Channels = channels;
        Frequency = frequency;
    }

    public byte[] Data { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public int Channels { get; }

    public int Frequency { get; }
}

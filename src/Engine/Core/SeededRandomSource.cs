namespace Engine;

/// <summary>Default random source over <see cref="System.Random"/> with a fixed seed.</summary>
public sealed class SeededRandomSource(int seed) : IRandomSource
{
    private readonly Random random = new(seed);

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }
        // Next(0, 2^24 + 1) / 2^24 reaches 1.0 exactly, which makes the upper end inclusive.
        const int steps = 1 << 24;
        var t = random.Next(0, steps + 1) / (float)steps;
        var v = min + ((max - min) * t);
        return v > max ? max : v;
    }
}

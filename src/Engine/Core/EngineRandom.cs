namespace Engine;

/// <summary>
/// The engine's one shared random source. Battle formulas draw from it in a fixed order, so replays and tests
/// are deterministic once it is seeded or replaced.
/// </summary>
public static class EngineRandom
{
    public static IRandomSource Source { get; set; } = new SeededRandomSource(Environment.TickCount);

    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>Uniform real in [0, 1].</summary>
    public static float Value => Source.Range(0f, 1f);

    public static void Seed(int seed) => Source = new SeededRandomSource(seed);

    internal static void Reset() => Source = new SeededRandomSource(Environment.TickCount);
}

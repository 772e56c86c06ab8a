namespace Engine;

/// <summary>A source of uniform numbers; tests replace the shared one with a scripted sequence.</summary>
public interface IRandomSource
{
    /// <summary>Uniform integer in [min, max); answers min when max &lt;= min.</summary>
    int Range(int min, int max);

    /// <summary>Uniform real in [min, max], both ends included.</summary>
    float Range(float min, float max);
}

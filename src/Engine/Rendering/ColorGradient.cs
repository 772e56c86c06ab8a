namespace Engine.Rendering;

/// <summary>
/// Colour along 0..1 from colour keys and alpha keys, blended linearly between neighbouring keys and held flat
/// before the first key and after the last. Colour and alpha run on their own keys, so a fade and a hue change
/// can be timed apart. Without keys a channel is white, or opaque.
/// </summary>
public sealed class ColorGradient
{
    public readonly record struct ColorKey(Color Color, float Time);

    public readonly record struct AlphaKey(float Alpha, float Time);

    private ColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private AlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>Keys in any order; they are kept sorted by time.</summary>
    public ColorKey[] ColorKeys
    {
        get => (ColorKey[])colorKeys.Clone();
        set => colorKeys = [.. (value ?? []).OrderBy(k => k.Time)];
    }

    public AlphaKey[] AlphaKeys
    {
        get => (AlphaKey[])alphaKeys.Clone();
        set => alphaKeys = [.. (value ?? []).OrderBy(k => k.Time)];
    }

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas)
    {
        ColorKeys = colors;
        AlphaKeys = alphas;
    }

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        return rgb with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var f = span <= 0f ? 1f : (t - a.Time) / span;
                return new Color(
                    a.Color.R + ((b.Color.R - a.Color.R) * f),
                    a.Color.G + ((b.Color.G - a.Color.G) * f),
                    a.Color.B + ((b.Color.B - a.Color.B) * f));
            }
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }
        if (t <= keys[0].Time)
        {
            return keys[0].Alpha;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var f = span <= 0f ? 1f : (t - a.Time) / span;
                return a.Alpha + ((b.Alpha - a.Alpha) * f);
            }
        }
        return keys[^1].Alpha;
    }
}

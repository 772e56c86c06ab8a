/*
 * Checks that ColorGradient interpolates colour and alpha along separate key lists.
 */
using Engine.Rendering;

namespace Engine.Tests.RenderingTests;

public class ColorGradientTests
{
    /// <summary>
    /// At 0.25 alpha is halfway from 1 to 0.5, so 0.75; at 0.75 it holds its last key's 0.5 while
    /// grey still climbs.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f, 0.5f)]
    [InlineData(2f, 1f, 0.5f)]
    public void ColourAndAlphaBlendBetweenTheirOwnKeysAndHoldAtTheEnds(float t, float grey, float alpha)
    {
        var g = new ColorGradient();
        // Given out of order on purpose: keys are kept sorted by time.
        g.SetKeys(
            [new(Color.White, 1f), new(new Color(0, 0, 0), 0f)],
            [new(1f, 0f), new(0.5f, 0.5f)]);
        var c = g.Evaluate(t);
        Assert.Equal(grey, c.R, 4);
        Assert.Equal(grey, c.B, 4);
        Assert.Equal(alpha, c.A, 4);
    }
}

/*
 * Evaluates gradients at times before, between and past their keys, with unsorted keys and with
 * none, and compares the blended colours.
 */
using CityDrive.Engine;

namespace CityDrive.Engine.Tests;

public class GradientTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    /// <summary>
    /// At 0.375 the colour is halfway from red at 0.25 to green at 0.5, giving (0.5, 0.5, 0). Alpha
    /// has its own keys, running from 1 at time 0 to 0 at time 1, hence 0.625. NaN gives the same
    /// result as a time before the first key.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)] // before the first key the first holds
    [InlineData(0.25f, 1f, 0f, 0f, 0.75f)]
    [InlineData(0.375f, 0.5f, 0.5f, 0f, 0.625f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)] // past the last the last holds
    [InlineData(float.NaN, 1f, 0f, 0f, 1f)]
    public void ColoursAndAlphasBlendBetweenNeighbouringKeys(float t, float r, float g, float b, float a)
    {
        var gradient = new Gradient
        {
            // Keys out of order on purpose.
            colorKeys = new[] { new Gradient.ColorKey(Blue, 1f), new Gradient.ColorKey(Red, 0.25f), new Gradient.ColorKey(Green, 0.5f) },
            alphaKeys = new[] { new Gradient.AlphaKey(0f, 1f), new Gradient.AlphaKey(1f, 0f) },
        };

        var c = gradient.Evaluate(t);

        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void WithoutKeysTheGradientIsOpaqueWhite()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        // Two colours alone make an opaque gradient from the first to the second, so its middle is
        // half of each.
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), new Gradient(Red, Green).Evaluate(0.5f));
    }
}

/*
 * Checks that Color.TryParseHtml reads six or eight hex digits, each pair divided by 255, and
 * returns false with a default colour for other text.
 */
using CityDrive.Engine;

namespace CityDrive.Engine.Tests.Core;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("4080C0", 64f / 255f, 128f / 255f, 192f / 255f, 1f)]
    [InlineData(" #000000 ", 0f, 0f, 0f, 1f)]
    public void HtmlColoursAreReadWithOrWithoutAlpha(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var color));
        Assert.Equal(new Color(r, g, b, a), color);
    }

    /// <summary>
    /// The last two cases sit close to valid input: seven digits, and a sign that a lenient number
    /// parser might accept.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#+F0000")]
    public void AnythingElseIsRefused(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var color));
        Assert.Equal(default, color);
    }
}

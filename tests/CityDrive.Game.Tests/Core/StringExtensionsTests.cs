using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class StringExtensionsTests
{
    // Values worked out independently of this code; the hash is part of the stored format.
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("abcde", -1476671663)]
    [InlineData("player_money", 929481820)]
    [InlineData("canister_count", -180093267)]
    [InlineData("\U0001F600", 1126268081)]
    public void StableHashMatchesTheStoredFormat(string text, int expected)
    {
        Assert.Equal(expected, text.GetStableHashCode());
    }

    [Fact]
    public void AZeroUnitEndsTheText()
    {
        Assert.Equal("ab".GetStableHashCode(), "ab\0cd".GetStableHashCode());
        Assert.Equal("a".GetStableHashCode(), "a\0".GetStableHashCode());
        Assert.Equal("".GetStableHashCode(), "\0abc".GetStableHashCode());
    }

    [Theory]
    [InlineData("abc", "1099313834")]
    [InlineData("canister_count", "-180093267")]
    [InlineData("abcde", "-1476671663")]
    public void HashStringIsPlainDecimalWithAMinusForNegativeHashes(string text, string expected)
    {
        // A locale with its own minus sign must not change stored key names.
        using var culture = new CultureScope();
        Assert.Equal(expected, text.GetStableHashString());
    }
}

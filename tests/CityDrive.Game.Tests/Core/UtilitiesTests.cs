/*
 * Checks the static helpers for layer masks, random vectors, string hashes and preferences. Those
 * that draw random numbers or touch stored preferences run inside a TestWorld, while the mask and
 * hash checks are pure calculations and need none.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public sealed class UtilitiesTests
{
    /// <summary>
    /// A mask of -1 has every bit set and int.MinValue only bit 31. C# uses the low five bits of a
    /// shift count, so layer 40 tests bit 40 - 32 = 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 31, false)]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 9, false)]
    [InlineData(1 << 8, 40, true)] // layers wrap modulo 32
    [InlineData(int.MinValue, 31, true)]
    public void LayerMaskTestsTheLayersBit(int mask, int layer, bool expected) =>
        Assert.Equal(expected, Utilities.IsMaskContainsLayer(mask, layer));

    [Fact]
    public void RandomVectorWithAnEmptyRangeIsThatValue()
    {
        using var world = new TestWorld();
        Assert.Equal(new Vector3(2.5f), Utilities.GetRandomVector(2.5f, 2.5f));
    }

    [Fact]
    public void RandomVectorStaysInItsRange()
    {
        using var world = new TestWorld();
        // Repeated because one draw proves little; each component is checked by itself, as each
        // must stay in range.
        for (int i = 0; i < 200; i++)
        {
            var v = Utilities.GetRandomVector(-4f, 4f);
            Assert.InRange(v.X, -4f, 4f);
            Assert.InRange(v.Y, -4f, 4f);
            Assert.InRange(v.Z, -4f, 4f);
        }
    }

    [Fact]
    public void HashMatchesTheStableStringHash() => Assert.Equal(1099313834, Utilities.GetHashCode("abc"));

    [Fact]
    public void ClearPrefsEmptiesTheWholeStore()
    {
        using var world = new TestWorld();
        // One text and one number, so that clearing has to cover both kinds of entry.
        Prefs.SetString("save.zq", "{}");
        Prefs.SetInt("sounds_volume", 1);
        Utilities.ClearPrefs();
        Assert.Equal(0, world.Runtime.Preferences.Count);
    }
}

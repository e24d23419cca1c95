/*
 * Checks the small shared helpers: frame throttles, the UTC tick clock, version parsing, list
 * access by wrapped or random index, and calls on delegates that may be null. The tests are
 * independent of each other. Those that depend on frames, time or random numbers first create a
 * TestWorld, while the others call the helper directly.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class CoreUtilitiesTests
{
    /// <summary>
    /// The rows fit passes on multiples of 5, 10 and 20 frames: frame 10 is short and medium but
    /// not long, frame 5 is short only, and frame 0 passes all three.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(20, true, true, true)]
    [InlineData(40, true, true, true)]
    [InlineData(10, true, true, false)]
    [InlineData(30, true, true, false)]
    [InlineData(5, true, false, false)]
    [InlineData(7, false, false, false)]
    public void FrameThrottlesFollowTheFrameCount(int frame, bool shortPass, bool mediumPass, bool longPass)
    {
        using var world = new TestWorld();
        world.Frames(frame);
        Assert.Equal(frame, Time.FrameCount);

        Assert.Equal(shortPass, GameTimer.ShortUpdateInterfal);
        Assert.Equal(mediumPass, GameTimer.MediumUpdateInterfal);
        Assert.Equal(longPass, GameTimer.LongUpdateInterval);
    }

    [Fact]
    public void NowIsTheClockInUtcTicks()
    {
        using var world = new TestWorld();
        world.Clock.StartTicks = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc).Ticks;
        world.Run(2f);

        Assert.Equal(Time.UtcNowTicks, GameTimer.Now);
        // Run advances in whole frames, so the elapsed time may miss two seconds by up to 20 ms
        // either way.
        Assert.InRange(GameTimer.Now - world.Clock.StartTicks, TimeSpan.TicksPerSecond * 2 - TimeSpan.TicksPerMillisecond * 20, TimeSpan.TicksPerSecond * 2 + TimeSpan.TicksPerMillisecond * 20);
    }

    [Fact]
    public void VersionReadsThreePartsAndPrintsWithAndWithoutPatch()
    {
        var version = VersionUtility.FromString("1.2.3");

        Assert.Equal(new VersionUtility.Version(1, 2, 3), version);
        Assert.Equal("1.2.3", version.ToString());
        Assert.Equal("1.2", version.ToStringWithoutPatch());
    }

    [Theory]
    [InlineData("1.2")]
    [InlineData("1.2.3.4")]
    [InlineData("")]
    public void VersionWithoutExactlyThreePartsFails(string text)
    {
        // Assert.Throws wants this exact exception type, so a wrong part count is told apart from
        // the FormatException of a bad number.
        var error = Assert.Throws<ArgumentException>(() => VersionUtility.FromString(text));
        Assert.Equal("Could not parse version: " + text, error.Message);
    }

    [Fact]
    public void VersionPartThatIsNotANumberFailsWithANumberFormatError()
    {
        Assert.Throws<FormatException>(() => VersionUtility.FromString("1.x.3"));
    }

    /// <summary>
    /// The result is an index, not an element. Past the end it is the first index and not a
    /// remainder: 9 in a list of four gives 0, though 9 % 4 is 1. Negative rows give the last
    /// index, 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(-5, 3)]
    [InlineData(4, 0)]
    [InlineData(9, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void CyclicIndexWrapsOutOfRangeIndices(int index, int expected)
    {
        var list = new List<int> { 10, 11, 12, 13 };
        Assert.Equal(expected, list.CyclicIndex(index));
    }

    [Fact]
    public void GetRandomOfNothingIsTheEmptyValue()
    {
        using var world = new TestWorld();
        Assert.Null(new List<string>().GetRandom());
        Assert.Equal(Vector3.Zero, Array.Empty<Vector3>().GetRandom());
    }

    [Fact]
    public void GetRandomReachesEveryElement()
    {
        using var world = new TestWorld();
        var items = new[] { "a", "b", "c" };
        var seen = new HashSet<string?>();
        // With 400 draws over three elements, missing one by chance is practically impossible. The
        // cast also calls the helper through the IList type.
        for (int i = 0; i < 200; i++)
        {
            seen.Add(items.GetRandom());
            seen.Add(((IList<string>)items).GetRandom());
        }
        Assert.Equal(items.ToHashSet<string?>(), seen);
    }

    [Fact]
    public void CallIfNotNullInvokesSetCallbacksOnly()
    {
        Action? none = null;
        Action<int, string, bool>? noneWithArguments = null;
        // An extension method can be called on a null delegate, so these two calls must simply
        // return.
        none.CallIfNotNull();
        noneWithArguments.CallIfNotNull(1, "x", true);

        var calls = new List<string>();
        Action<int, string, bool> three = (a, b, c) => calls.Add($"{a}{b}{c}");
        Action<int> one = a => calls.Add(a.ToString(System.Globalization.CultureInfo.InvariantCulture));
        three.CallIfNotNull(1, "x", true);
        one.CallIfNotNull(7);

        Assert.Equal(new[] { "1xTrue", "7" }, calls);
    }
}

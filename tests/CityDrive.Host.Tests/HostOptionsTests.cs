/*
 * Checks how HostOptions.Parse turns command-line arguments into a time of day and a pace, and
 * which values it refuses, without starting the game.
 */
namespace CityDrive.Host.Tests;

public class HostOptionsTests
{
    [Theory]
    [InlineData("18", 18f)]
    [InlineData("0", 0f)]
    [InlineData("6.5", 6.5f)]
    public void TheTimeOfDayIsAnHourOfTheClock(string value, float hour) =>
        Assert.Equal(hour, HostOptions.Parse(["--time-of-day", value]).TimeOfDay);

    [Theory]
    [InlineData("25")]
    [InlineData("-1")]
    public void AnHourOutsideTheClockIsRefused(string value) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--time-of-day", value]));

    /// <summary>
    /// Null stands for "not given", because 0 is itself a valid hour.
    /// </summary>
    [Fact]
    public void WithoutTheOptionTheSceneKeepsItsOwnStart() => Assert.Null(HostOptions.Parse([]).TimeOfDay);

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--fast" }, false)]
    [InlineData(new[] { "--real-time" }, true)]
    public void FramesRunBackToBackUnlessTheClockSetsThePace(string[] args, bool realTime)
    {
        var options = HostOptions.Parse(args);
        // The two flags are opposites; with no arguments Fast is the one set.
        Assert.Equal((realTime, !realTime), (options.RealTime, options.Fast));
    }

    [Fact]
    public void BothPacesAtOnceAreRefused() =>
        Assert.Contains("--real-time", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--fast", "--real-time"])).Message);
}

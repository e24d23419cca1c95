using CityDrive.Host.Chapters;

namespace CityDrive.Host.Tests;

public sealed class CarDriverPedalTests
{
    [Theory]
    // Going forward: gas below the wanted speed, brake well above it or to stand.
    [InlineData(10f, 2.8f, 30f, true, false)]
    [InlineData(30f, 8.3f, 30f, false, false)]
    [InlineData(40f, 11f, 30f, false, true)]
    [InlineData(20f, 5.5f, 0f, false, true)]
    [InlineData(0.2f, 0f, 0f, false, false)]
    // Rolling back after backing off, faster than wanted or not, or wanting to stand: the gas brakes it, the brake never.
    [InlineData(46f, -12.8f, 30f, true, false)]
    [InlineData(31f, -8.6f, 30f, true, false)]
    [InlineData(10f, -2.8f, 30f, true, false)]
    [InlineData(10f, -2.8f, 0f, true, false)]
    public void ThePedalsFollowTheWayTheCarRolls(float speed, float forwardSpeed, float wanted, bool gas, bool brake)
    {
        Assert.Equal((gas, brake), CarDriver.Pedals(speed, forwardSpeed, wanted));
    }
}

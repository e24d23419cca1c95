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

    [Theory]
    // A checkpoint 10 m off at 50° lies inside the turn of a car at race speed: it slows to about 26 km/h.
    [InlineData(50f, 10f, 20f, 30f)]
    [InlineData(-50f, 10f, 20f, 30f)]
    // Beside the car, nearer than its tightest turn: the cap goes no lower than about 23 km/h.
    [InlineData(90f, 3f, 22f, 23.5f)]
    // Far off, or nearly dead ahead, the way sets no limit below town speeds.
    [InlineData(20f, 120f, 100f, float.MaxValue)]
    [InlineData(1f, 30f, 150f, float.MaxValue)]
    [InlineData(0f, 5f, float.MaxValue, float.MaxValue)]
    public void The_driver_slows_for_a_point_it_could_not_turn_into(float angle, float distance, float atLeast, float atMost)
    {
        float kmh = CarDriver.TurnInKmh(angle, distance);
        Assert.InRange(kmh, atLeast, atMost);
    }
}

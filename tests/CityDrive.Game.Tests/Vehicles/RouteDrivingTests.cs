using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The shipped computer cars on the shipped route: laps, corners, brake zones.</summary>
public class RouteDrivingTests
{
    [Fact]
    public void AnOpponentLapsTheRouteSlowingInTheBrakeZones()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var driver = rig.Opponent(new Vector3(62f, 0.05f, -72f), 90f);
        float top = 0f;
        float zoneTop = 0f;
        bool braked = false;
        float time = 0f;
        while (driver.raceCar!.CurrentLap < 1 && time < 120f)
        {
            world.Step();
            time += TestWorld.Frame;
            top = MathF.Max(top, driver.CurrentSpeed);
            if (driver.currentBrakeZone is not null)
            {
                zoneTop = MathF.Max(zoneTop, driver.CurrentSpeed);
                braked |= driver.BrakeInput > 0f;
            }
        }
        Console.WriteLine($"lap {time} top {top} zonetop {zoneTop}");
        Assert.Equal(1, driver.raceCar.CurrentLap);
        Assert.True(braked);
        Assert.InRange(time, 20f, 60f);
    }
}

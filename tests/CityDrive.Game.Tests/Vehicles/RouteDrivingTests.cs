/*
 * Covers the parts that let computer cars follow a route: measuring its length, turning a brake
 * zone's speed into brake and gas, and laps driven by shipped opponents. The parked car that pulls
 * out when a vehicle enters its trigger is tested here as well. Small tests build their objects
 * inactive, fill in the fields and then activate them; the lap tests use RouteRig to place
 * opponents on the shipped route and step the world until their lap counters rise.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>Routes, brake zones, the pulling-out parked car and the shipped computer cars on the shipped route.</summary>
public class RouteDrivingTests
{
    /// <summary>
    /// The legs are 3 and 4, which makes 7 for an open route; closing it adds the diagonal of 5 and
    /// gives 12.
    /// </summary>
    [Theory]
    [InlineData(true, 12f)]
    [InlineData(false, 7f)]
    public void ARouteMeasuresItsLegsAndTheClosingOneOfALoop(bool closed, float length)
    {
        using var world = new TestWorld();
        var obj = world.Create("Route");
        obj.SetActive(false);
        var route = obj.AddComponent<VDX_AIWaypointsContainer>();
        route.closeCircle = closed;
        foreach (var p in new[] { Vector3.Zero, new Vector3(3f, 0f, 0f), new Vector3(3f, 0f, 4f) })
        {
            var wp = world.Create("Waypoint", obj);
            wp.Transform.Position = p;
            route.waypoints.Add(wp.Transform);
        }
        // Activated only after the waypoints are in the list, so PathDistance is measured over the
        // finished route.
        obj.SetActive(true);
        Assert.Equal(length, route.PathDistance, 4);
        // A single waypoint is left, and its route has length zero even when the loop is closed.
        route.waypoints.RemoveRange(1, 2);
        Assert.Equal(0f, route.CalculatePathDistance());
    }

    /// <summary>
    /// The rows fit a share of the zone speed held between 0 and 1: at 75 in a 50 zone the brake is
    /// 25 / 50 = 0.5, and at 120 the 1.4 is cut to 1. Below the zone speed the missing share
    /// becomes gas instead.
    /// </summary>
    [Theory]
    [InlineData(75f, 50f, 0.5f, 0f)]
    [InlineData(25f, 50f, 0f, 0.5f)]
    [InlineData(0f, 50f, 0f, 1f)]
    [InlineData(120f, 50f, 1f, 0f)]
    // A stop zone brakes fully with no gas, at any speed.
    [InlineData(30f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(30f, -10f, 1f, 0f)]
    public void ABrakeZoneHoldsItsSpeedAndAStopZoneStops(float speed, float zone, float brake, float gas)
    {
        Assert.Equal(brake, VDX_AIBrakeZone.BrakeFor(speed, zone), 4);
        Assert.Equal(gas, VDX_AIBrakeZone.GasFor(speed, zone), 4);
        // A sum is NaN if either part is, so one check covers both. Speed 0 in a zone of 0 is the
        // critical row, where a plain division would be 0 / 0.
        Assert.False(float.IsNaN(VDX_AIBrakeZone.BrakeFor(speed, zone) + VDX_AIBrakeZone.GasFor(speed, zone)));
    }

    /// <summary>
    /// Layer 8 is in the mask set below and layer 13 is not. With away at 0 the parked car already
    /// stands on its target, a path of length zero that must still end as fully passed.
    /// </summary>
    [Theory]
    [InlineData(8, 0f, true)]
    [InlineData(8, 10f, true)]
    [InlineData(13, 10f, false)]
    public void AParkedCarPullsOutForCarsOnlyAndOneAlreadyThereHasArrived(int layer, float away, bool moves)
    {
        using var world = new TestWorld();
        var zone = world.Create("Zone");
        zone.SetActive(false);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(6f, 4f, 6f);
        var parked = world.Create("Parked Car");
        parked.Transform.Position = new Vector3(away, 0f, 20f);
        var target = world.Create("Target");
        target.Transform.Position = new Vector3(0f, 0f, 20f);
        var puller = zone.AddComponent<MovingParkingCarController>();
        puller.carLayer = 1 << 8;
        puller.movingCar = parked.Transform;
        puller.targetPoint = target.Transform;
        zone.SetActive(true);
        var visitor = world.Create("Visitor");
        visitor.Layer = layer;
        visitor.Transform.Position = new Vector3(0f, 0f, -20f);
        visitor.AddComponent<Rigidbody>().isKinematic = true;
        visitor.AddComponent<BoxCollider>();
        // The visitor spends one step outside the box, which reaches 3 units from its centre, so
        // moving it to the middle counts as entering.
        world.Step();
        visitor.Transform.Position = Vector3.Zero;
        world.Run(20f);
        Assert.Equal(moves, puller.isCarMoving);
        if (moves)
        {
            Assert.Equal(1f, puller.Passed, 3);
            Assert.Equal(target.Transform.Position, parked.Transform.Position);
        }
        else
        {
            // Exact equality is meant: a visitor on another layer must not shift the car at all.
            Assert.Equal(new Vector3(away, 0f, 20f), parked.Transform.Position);
        }
    }

    [Fact]
    public void TwoShippedOpponentsLapTheShippedRouteBrakingBeforeTheCorners()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var first = rig.Opponent(new Vector3(62f, 0.05f, -72f), 90f);
        var second = rig.Opponent(new Vector3(54f, 0.05f, -72f), 90f);
        float zoneTop = 0f;
        float top = 0f;
        bool braked = false;
        var lapAt = new float[2];
        float time = 0f;
        // Runs until both cars have finished a lap; the 120 s limit keeps a stuck car from hanging
        // the test.
        while ((first.raceCar!.CurrentLap < 1 || second.raceCar!.CurrentLap < 1) && time < 120f)
        {
            world.Step();
            time += TestWorld.Frame;
            foreach (var (d, i) in new[] { (first, 0), (second, 1) })
            {
                top = MathF.Max(top, d.CurrentSpeed);
                if (d.currentBrakeZone is not null)
                {
                    // Full brake and no gas have to be seen in the same frame inside a zone, and
                    // one such frame by either car is enough.
                    braked |= d.BrakeInput == 1f && d.GasInput == 0f;
                    zoneTop = MathF.Max(zoneTop, d.CurrentSpeed);
                }
                // Zero means no lap time yet, so only the first frame of lap 1 is recorded. A car
                // that never finishes keeps 0 and fails the range check below.
                if (lapAt[i] == 0f && d.raceCar!.CurrentLap == 1)
                {
                    lapAt[i] = time;
                }
            }
        }
        Assert.All(lapAt, t => Assert.InRange(t, 15f, 60f));
        Assert.True(braked, "no brake zone made a car brake");
        Assert.InRange(top, 50f, first.maxSpeed + 1f);
        // Lamps and sounds follow the computer driver through the physics controller.
        Assert.True(first.carController!.lowBeamHeadLightsOn && first.carController.engineRunning);
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void ALappingComputerCarAllocatesNothingOnceWarm()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var car = rig.Opponent(new Vector3(62f, 0.05f, -72f), 90f);
        var lamp = car.SceneObject.GetComponentInChildren<VDX_Light>()!;
        // A lap: every brake zone entered, every waypoint planned for, every lamp lit once.
        Assert.True(world.RunUntil(() => car.raceCar!.CurrentLap == 1, 60f));
        int lap = 1;
        bool lapped = true;
        // Created outside the measured action, because a new delegate in there would itself be
        // counted. It reads the captured lap variable, so raising lap moves the goal without a new
        // closure.
        Func<bool> nextLap = () => car.raceCar!.CurrentLap == lap;
        long allocated = Allocations.InQuietWindow(() =>
        {
            lap++;
            // The &= keeps an earlier failure, so a window that allocated nothing because the car
            // stood still cannot pass unnoticed.
            lapped &= world.RunUntil(nextLap, 60f);
        });
        Assert.True(lapped);
        Assert.Equal(0, allocated);
        // Shows that the lamp was really lit during the run, so the zero covers working lights
        // too.
        Assert.True(lamp.LightIntencity > 0f);
    }
}

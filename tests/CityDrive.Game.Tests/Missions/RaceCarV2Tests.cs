/*
 * Checks how a race car follows its route and measures its progress. Route builds the waypoints,
 * and the car, given a route or a target, updates its waypoint, lap and distances on each fixed
 * step. Cars are placed by hand and not driven, so the expected distances follow from the geometry
 * alone.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

public class RaceCarV2Tests
{
    private static VDX_AIWaypointsContainer Route(TestWorld world, params Vector3[] points)
    {
        var obj = world.Create("Route");
        // The waypoints have to be in the list before the route wakes, because PathDistance is
        // read straight after without a call to compute it.
        obj.SetActive(false);
        var route = obj.AddComponent<VDX_AIWaypointsContainer>();
        foreach (var p in points)
        {
            var w = world.Create("Waypoint", obj);
            w.Transform.Position = p;
            route.waypoints.Add(w.Transform);
        }
        obj.SetActive(true);
        return route;
    }

    [Fact]
    public void TheRouteLengthIncludesTheClosingLegOfALoop()
    {
        using var world = new TestWorld();
        var route = Route(world, Vector3.Zero, new Vector3(100f, 0f, 0f), new Vector3(100f, 0f, 100f));
        // The closing leg from (100, 0, 100) to the origin is √20000 = 141.42 m, which makes
        // 341.42 m in all.
        Assert.Equal(100f + 100f + MathF.Sqrt(20000f), route.PathDistance, 3);
        // Changing the flag is followed by an explicit recalculation; the open route is just its
        // two legs of 100 m.
        route.closeCircle = false;
        Assert.Equal(200f, route.CalculatePathDistance(), 3);
    }

    [Fact]
    public void PassesOneWaypointPerStepAndCountsALapOnWrapping()
    {
        using var world = new TestWorld();
        // Every waypoint is within the pass distance, so only the one-per-step rule holds the car back.
        var route = Route(world, Vector3.Zero, new Vector3(5f, 0f, 0f), new Vector3(0f, 0f, 5f));
        var car = world.Add<RaceCarV2>("Car");
        car.waypoints = route;
        var passed = new List<int>();
        car.onWaypointChanged += (_, index) => passed.Add(index);

        Assert.Equal(1, car.CurrentWaypoint);
        world.Step(0.02f);
        Assert.Single(passed);
        world.Step(0.02f);
        world.Step(0.02f);

        // The car begins by heading for waypoint 1, so passing it reports 2, then 0, then 1: the
        // event carries the next waypoint, not the one just passed. The lap is counted when the
        // index wraps to 0.
        Assert.Equal(new[] { 2, 0, 1 }, passed);
        Assert.Equal(1, car.CurrentLap);
        // The three legs passed are 5, √50 = 7.07 and 5 m, 17.07 m together.
        Assert.Equal(5f + MathF.Sqrt(50f) + 5f, car.waypointPassedDistance, 3);
    }

    [Fact]
    public void AfterResetTheProgressIsTheFirstLegMinusWhatIsLeftOfIt()
    {
        using var world = new TestWorld();
        var route = Route(world, Vector3.Zero, new Vector3(0f, 0f, 100f), new Vector3(100f, 0f, 100f));
        var car = world.Add<RaceCarV2>("Car");
        car.waypoints = route;
        car.Transform.Position = new Vector3(0f, 0f, 30f);
        car.Reset();
        world.Step(0.02f);
        // From z = 30 there are 70 m left to the waypoint at z = 100, and the leg is 100 m long,
        // so 100 - 70 = 30 m are done.
        Assert.Equal(70f, car.RemainingDistance, 3);
        Assert.Equal(30f, car.TotalPassedDistance, 3);
    }

    [Fact]
    public void AChaserNearItsTargetHearsItEveryStep()
    {
        using var world = new TestWorld();
        var target = world.Create("Suspect");
        target.Transform.Position = new Vector3(2f, 0f, 0f);
        var car = world.Add<RaceCarV2>("Car");
        car.type = RaceCarV2.Type.CHASE;
        car.chaseTransform = target.Transform;
        int reached = 0;
        car.onDestinationReached += (_, at) => reached++;

        world.Run(0.1f);
        Assert.Equal(2f, car.RemainingDistance, 3);
        // In steps of 0.02 s, 0.1 s holds five; four are enough to show that the event repeats
        // while the chaser stays near, and does not fire just once on arrival.
        Assert.True(reached >= 4);
    }
}

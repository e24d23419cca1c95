/*
 * Drives computer cars through whole situations in a simulated world and checks the inputs,
 * direction changes and health that result. Most tests take an opponent or chaser from RouteRig;
 * the two route-driver tests build a CarRig, lay a one-waypoint route and add
 * VDX_AICarControllerV2 to it. Tests of timing wait with RunUntil for a state and compare clock
 * readings, with ranges wide enough for the physics to vary. Tests of single decisions fix the
 * speed or pose and read the inputs after a step.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The computer driver of opponent and police cars: chasing, zones, recovery, hits, and the route driver's own recovery.</summary>
public class ComputerDriverTests
{
    [Fact]
    public void AComputerCarChasesAMovingTargetAlongTheRoadsAndCatchesUp()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var target = world.Create("Runaway");
        target.Transform.Position = new Vector3(152f, 0f, -40f);
        var chaser = rig.Chaser(new Vector3(60f, 0.05f, -72f), 90f, target.Transform);
        float start = Vector3.Distance(chaser.Transform.Position, target.Transform.Position);
        // The target creeps north along the east road; the chaser goes round the corner after it.
        Assert.True(world.RunUntil(() =>
        {
            // The condition also moves the target: 2 m/s worth of one frame at each check. Over
            // the 40 s limit that is at most about 80 m, and the chaser starts some 97 m away in a
            // straight line.
            target.Transform.Position += new Vector3(0f, 0f, 2f * TestWorld.Frame);
            return Vector3.Distance(chaser.Transform.Position, target.Transform.Position) < 8f;
        }, 40f), "the chaser never caught up from " + start + " m");
        Assert.InRange(chaser.Transform.Position.X, 140f, 160f);
        Assert.True(chaser.raceCar!.RemainingDistance < 10f);
    }

    [Fact]
    public void AStuckCarBacksUpAfterTwoSecondsForOneSecondWithItsMotorAndSteeringTurned()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var wall = world.Create("Wall");
        wall.Transform.Position = new Vector3(66f, 1f, -72f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 10f);
        var driver = rig.Opponent(new Vector3(62f, 0.05f, -72f), 90f);
        driver.UseSimpleNavigation = true;
        var front = driver.wheelColliders[2]!.wheelCollider!;
        // Little speed with the gas down means the car is pressing against the wall. The
        // one-second minimum keeps the standing start from being taken for that.
        Assert.True(world.RunUntil(() => driver.CurrentSpeed < 0.5f && driver.GasInput > 0.5f && world.Time.Time > 1f, 10f));
        float stuckAt = world.Time.Time;
        Assert.True(world.RunUntil(() => driver.BackToTrack, 5f));
        // The clock starts when the test sees the car stalled, not when the driver's own count
        // began, so the range is loose around two seconds.
        Assert.InRange(world.Time.Time - stuckAt, 1.5f, 3f);
        world.Run(0.2f);
        Assert.True(front.motorTorque < 0f, "backing up drives the wheels backwards");
        float backedAt = world.Time.Time;
        Assert.True(world.RunUntil(() => !driver.BackToTrack, 3f));
        Assert.InRange(world.Time.Time - backedAt, 0.5f, 1.5f);
    }

    [Fact]
    public void ACarLyingOverForFiveSecondsIsLiftedAndSetUpright()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var driver = rig.Opponent(new Vector3(100f, 1.8f, -20f), 0f);
        driver.NeutralGear = true;
        var t = driver.Transform;
        // Half a turn about the forward axis puts the car on its roof. Neutral gear keeps it from
        // driving meanwhile.
        t.Rotation = Maths.Euler(0f, 0f, 180f);
        world.Run(1f);
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) < -0.5f, "on its roof");
        float height = t.Position.Y;
        Assert.True(world.RunUntil(() => MathF.Abs(Maths.SignedAngle(Vector3.UnitY, t.Up, t.Forward)) < 10f, 6f), "never set upright");
        // This is time since the world began, so it includes the one-second run above.
        Assert.InRange(world.Time.Time, 5f, 7.5f);
        Assert.True(t.Position.Y > height + 0.3f, "lifted");
    }

    /// <summary>
    /// Speeds are in km/h. Going 50 in a zone of 40 gives full brake and no gas, 30 gives the
    /// reverse. A zone speed of 0 or below still counts as a limit: at -5 even a standing car
    /// brakes.
    /// </summary>
    [Theory]
    [InlineData(40f, 50f, 1f, 0f)]
    [InlineData(40f, 30f, 0f, 1f)]
    [InlineData(0f, 10f, 1f, 0f)]
    [InlineData(-5f, 0f, 1f, 0f)]
    public void InABrakeZoneTheDriverBrakesAboveItsSpeedAndAcceleratesBelow(float zoneSpeed, float speed, float brake, float gas)
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var driver = rig.Opponent(new Vector3(100f, 0.05f, -20f), 0f);
        world.Run(0.5f);
        var zone = world.Create("Zone").AddComponent<VDX_AIBrakeZone>();
        zone.targetSpeed = zoneSpeed;
        driver.currentBrakeZone = zone;
        // In a gear that needs no change at these speeds, so no gas-off pause.
        driver.CurrentGear = 2;
        driver.isChangingGear = false;
        // Velocity is in metres per second, so the km/h figure is divided by 3.6: 50 becomes about
        // 13.9.
        driver.m_Rigidbody!.velocity = driver.Transform.Forward * (speed / 3.6f);
        world.Step();
        Assert.Equal(brake, driver.BrakeInput);
        Assert.Equal(gas, driver.GasInput);
    }

    [Fact]
    public void HitsCostHealthByTheOtherBodysWeightAndADestroyedCarBrakesAndTakesNoMore()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var driver = rig.Opponent(new Vector3(100f, 0.05f, -20f), 0f);
        driver.hittable = true;
        // Layer 9 is the one the rams are put on, so that their hits count as collisions for
        // health.
        driver.collisionLayers = 1 << 9;
        driver.NeutralGear = true;
        driver.UseSimpleNavigation = true;
        driver.Refresh();
        Assert.Equal(500, driver.CurrentHealth);
        world.Run(0.5f);
        var hits = new List<float>();
        int destroyed = 0;
        driver.onCollision += (c, d) => hits.Add(c.RelativeVelocity.Length());
        driver.onDestroyed += d => destroyed++;

        // Launches a body at the car's left side from 6 m away. It weighs the same as the car,
        // which leaves the relative speed to decide the damage, and it ignores gravity so that it
        // flies level.
        Rigidbody Ram(float speed)
        {
            var ram = world.Create("Ram");
            ram.Layer = 9;
            ram.Transform.Position = driver.Transform.Position + new Vector3(-6f, 0.9f, 0f);
            var body = ram.AddComponent<Rigidbody>();
            body.mass = driver.m_Rigidbody!.mass;
            body.useGravity = false;
            ram.AddComponent<BoxCollider>().size = new Vector3(1f, 0.8f, 3f);
            body.velocity = new Vector3(speed, 0f, 0f);
            return body;
        }

        Ram(10f);
        Assert.True(world.RunUntil(() => hits.Count > 0, 2f));
        // At equal mass a hit costs 20 points per m/s of relative speed, cut to a whole number: 10
        // m/s costs 200 and leaves 300. The range on the next line allows about 7.5 to 13 m/s.
        Assert.Equal(500 - (int)(hits[0] * 20f), driver.CurrentHealth);
        Assert.InRange(500 - driver.CurrentHealth, 150, 260);

        // With 10 points left, a ram like the first one is more than enough to destroy the car.
        driver.CurrentHealth = 10;
        Ram(10f);
        Assert.True(world.RunUntil(() => destroyed == 1, 3f));
        Assert.True(driver.IsDestroyed);
        // The health left after destruction is remembered instead of assumed, so the last ram only
        // has to leave it unchanged.
        int after = driver.CurrentHealth;
        world.Step();
        Assert.Equal(1f, driver.BrakeInput);
        Assert.Equal(0f, driver.GasInput);
        Ram(10f);
        world.Run(1.5f);
        Assert.Equal(after, driver.CurrentHealth);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void TheCentreOfMassSitsAtTheCarsOwnHeightWhereverTheCarStands()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new RouteRig(world);
        var high = world.Create("Platform");
        // The platform is 1 m thick and centred at 29.5, so its top is at 30 and the car is placed
        // just above it. A centre of mass mixed up with world height would show up here as a Y
        // near 30.
        high.Transform.Position = new Vector3(100f, 29.5f, 100f);
        high.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var driver = rig.Opponent(new Vector3(100f, 30.05f, 100f), 0f);
        var com = driver.m_Rigidbody!.CenterOfMass;
        Assert.Equal(0f, com.Y, 4);
        Assert.Equal(driver.COM!.LocalPosition.Z, com.Z, 3);
    }

    [Fact]
    public void TheRouteDriverBacksUpAfterTwoSecondsStuckAndDrivesOnAtFour()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var wall = world.Create("Wall");
        // The wall is 1 m thick, so its near face is at z = 2.7, between the car and its waypoint.
        wall.Transform.Position = new Vector3(0f, 1f, 3.2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 2f, 1f);
        var routeObj = world.Create("Route");
        // The route is inactive until its waypoint is in the list, so it never becomes active
        // empty.
        routeObj.SetActive(false);
        var route = routeObj.AddComponent<VDX_AIWaypointsContainer>();
        var wp = world.Create("Waypoint", routeObj);
        wp.Transform.Position = new Vector3(0f, 0f, 50f);
        route.waypoints.Add(wp.Transform);
        routeObj.SetActive(true);
        var rig = new CarRig(world, new Vector3(0f, 0.05f, 0f), c => c.AIController = true).Driven();
        var driver = rig.Root.AddComponent<VDX_AICarControllerV2>();
        // Nobody hands the route to the driver: it has to find the container in the world by
        // itself, which is why the route is built first.
        Assert.Same(route, driver.waypointsContainer);
        var times = new List<(float Time, int Direction)>();
        int last = rig.Car.direction;
        // Only changes of direction are recorded, with their times. The result of the wait is not
        // checked here; the count below fails if fewer than two changes came within 10 s.
        world.RunUntil(() =>
        {
            if (rig.Car.direction != last)
            {
                last = rig.Car.direction;
                times.Add((world.Time.Time, last));
            }
            return times.Count >= 2;
        }, 10f);
        Assert.Equal(2, times.Count);
        Assert.Equal(-1, times[0].Direction);
        Assert.Equal(1, times[1].Direction);
        // The gap between the two changes is the time spent reversing, about two seconds.
        Assert.InRange(times[1].Time - times[0].Time, 1.5f, 2.2f);
    }

    [Fact]
    public void TheRouteDriverBrakesAndEasesOffInTurnsOutsideBrakeZones()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        // A road bearing off to the right so that the wanted steer is 0.5 (1/3 sideways x 1.5).
        float angle = MathF.Asin(1f / 3f);
        var far = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 200f;
        var graph = new WalkGraph("Road");
        graph.AddEdge(graph.AddNode(new Vector3(0f, 0f, 1.35f)), graph.AddNode(far), 6f, 0);
        NavigationWorld.Of(world.Runtime).AddGraph(graph);
        var routeObj = world.Create("Route");
        routeObj.SetActive(false);
        var route = routeObj.AddComponent<VDX_AIWaypointsContainer>();
        var wp = world.Create("Waypoint", routeObj);
        wp.Transform.Position = far;
        route.waypoints.Add(wp.Transform);
        routeObj.SetActive(true);
        var rig = new CarRig(world, new Vector3(0f, 0.05f, 0f), c => c.AIController = true).Driven();
        var driver = rig.Root.AddComponent<VDX_AICarControllerV2>();
        // Without smoothing the steer input can be compared with the wanted 0.5 directly.
        driver.smoothedSteer = false;
        for (int i = 0; i < 5; i++)
        {
            // Pose and speed are reset before each step, so the car stays at the same point of the
            // road at 30 km/h and the steer does not change as it moves along.
            rig.Root.Transform.SetPositionAndRotation(new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            rig.Body.velocity = new Vector3(0f, 0f, 30f / 3.6f);
            world.Step();
        }
        // No brake zone is set up, so the partial brake goes with the turn alone, and the gas
        // stays on beside it at 0.9.
        Assert.Equal(0.5f, driver.steerInput, 2);
        Assert.Equal(0.425f, driver.brakeInput, 2);
        Assert.Equal(0.9f, driver.gasInput, 3);
    }
}

/*
 * Drives the shipped sedan through one long scenario on the loaded test track: a player is seated,
 * then the car accelerates, brakes, turns right, is stopped and is tipped onto its side. The
 * phases share one world and one car, so each starts from the speed, place and heading the one
 * before left behind, and their order matters. Inputs are written straight to the controller and
 * the world is stepped until a speed or a time limit is reached.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The shipped sedan on the shipped test track, driven as a player would.</summary>
public class TestTrackDriveTests
{
    [Fact]
    public void TheSedanAcceleratesThroughItsGearsBrakesTurnsAndRightsItself()
    {
        using var world = new TestWorld(useGameContent: true);
        Scenes.LoadScene("TestTrack");
        world.Step();
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
        var root = World.Find("Player Car")!;
        var car = root.GetComponent<VDX_CarControllerV3>()!;
        var door = root.GetComponent<VDX_EnterExitCar>()!;
        var player = world.Create("Player").AddComponent<CharacterController>();
        door.Enter(player);
        world.RunUntil(() => car.engineRunning, 2f);
        car.handbrakeInput = 0f;

        // Full gas: up through the gears past 100 km/h.
        var gears = new HashSet<int>();
        float time = 0f;
        while (car.speed < 100f && time < 20f)
        {
            car.gasInput = 1f;
            world.Step();
            time += TestWorld.Frame;
            gears.Add(car.currentGear);
        }
        Assert.True(car.speed >= 100f, "0-100 km/h took longer than 20 s");
        Assert.True(time < 12f, "0-100 km/h in " + time + " s");
        Assert.True(gears.Count >= 3);

        // Full brake from 100 km/h.
        var from = root.Transform.Position;
        car.gasInput = 0f;
        // The condition also holds the brake down, since it runs again for each check. From 100
        // km/h (27.8 m/s), stopping in 25 to 55 m means a mean deceleration of roughly 15 down to
        // 7 m/s².
        world.RunUntil(() =>
        {
            car.brakeInput = 1f;
            return car.speed < 1f;
        }, 10f);
        float braking = Vector3.Distance(from, root.Transform.Position);
        Assert.InRange(braking, 25f, 55f);
        car.brakeInput = 0f;

        // Back up to speed and turn right.
        world.RunUntil(() =>
        {
            car.gasInput = 1f;
            return car.speed > 45f;
        }, 10f);
        float heading = Maths.ToEuler(root.Transform.Rotation).Y;
        car.gasInput = 0.3f;
        car.steerInput = 1f;
        world.Run(2f);
        // Wrapping keeps a turn through north positive: from 350 to 80 degrees gives -270, which
        // becomes 90. A slight left turn of 20 degrees would become 340 and fail the range.
        float turned = Maths.Wrap360(Maths.ToEuler(root.Transform.Rotation).Y - heading);
        Assert.InRange(turned, 45f, 300f);
        car.steerInput = 0f;
        car.gasInput = 0f;
        world.RunUntil(() =>
        {
            car.brakeInput = 0.6f;
            return car.speed < 2f;
        }, 10f);
        car.brakeInput = 0f;

        // On its side it waits, then comes back onto its wheels.
        var t = root.Transform;
        // The roll is multiplied on the right, so it turns about the car's own forward axis
        // whatever its heading is.
        t.SetPositionAndRotation(t.Position + new Vector3(0f, 0.9f, 0f), t.Rotation * Maths.Euler(0f, 0f, 90f));
        var body = root.GetComponent<Rigidbody>()!;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        world.Run(1f);
        float roll = Maths.ToEuler(t.Rotation).Z;
        Assert.InRange(roll, 60f, 300f);
        Assert.True(world.RunUntil(() =>
        {
            // Upright lies on both sides of the wrap, so 5 and 355 degrees both count as level.
            float r = Maths.ToEuler(t.Rotation).Z;
            return (r < 10f || r > 350f) && car.FrontLeftWheelCollider!.IsGrounded && car.RearRightWheelCollider!.IsGrounded;
        }, 8f));
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }
}

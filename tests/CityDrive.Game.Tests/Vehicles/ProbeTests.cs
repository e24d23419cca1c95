/*
 * Measures how far the shipped sedan drifts sideways over 1000 units of straight driving and
 * writes the result to the test output without asserting a limit. The car is first brought up to
 * speed by its controller; then mode 0 turns the controller scripts off and drives the wheel
 * colliders directly, while mode 1 keeps the controller. Running both modes at headings 0 and 180
 * separates a drift tied to the car from one tied to the world.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;
using Xunit.Abstractions;

namespace CityDrive.Game.Tests.Vehicles;

public class ProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 180f)]
    [InlineData(1, 0f)]
    [InlineData(1, 180f)]
    public void Probe(int mode, float heading)
    {
        using var world = new TestWorld(useGameContent: true);
        var g = CarRig.Ground(world, Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt"), width: 100f, length: 6000f);
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var rot = Maths.Euler(0f, heading, 0f);
        var car = World.Instantiate(Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")!, new Vector3(0f, 0.1f, 0f), rot);
        var controller = car.GetComponent<VDX_CarControllerV3>()!;
        controller.canControl = true; controller.SetEngineRunning(true); controller.handbrakeInput = 0f;
        var rb = car.GetComponent<Rigidbody>()!;
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // Up to 100 with the controller.
        int i = 0;
        // At most 3000 steps of 0.02 s, so a car that never reaches 100 ends the run-up after 60
        // s.
        for (; i < 3000 && controller.speed < 100f; i++) { controller.gasInput = 1f; world.Step(0.02f); }
        if (mode == 0)
        {
            foreach (var b in car.GetComponentsInChildren<Behaviour>()) if (b is VDX_CarControllerV3 || b is VDX_WheelCollider) b.Enabled = false;
            // The disabled scripts no longer write to the wheels, so brake and steering values
            // left from the run-up would otherwise stay in force.
            foreach (var w in wheels) { w.brakeTorque = 0f; w.steerAngle = 0f; }
        }
        var start = car.Transform.Position;
        // Progress is the displacement projected on the heading, which works for 180 degrees as
        // well; 5000 steps, or 100 s, end a run that falls short.
        for (int k = 0; k < 5000 && Vector3.Dot(car.Transform.Position - start, fwd) < 1000f; k++)
        {
            float v = Vector3.Dot(rb.velocity, fwd);
            if (mode == 0) { foreach (var w in wheels) w.motorTorque = w.SceneObject.Name.StartsWith("R") ? (v < 27.8f ? 800f : 0f) : 0f; }
            else controller.gasInput = controller.speed < 100f ? 1f : 0f;
            world.Step(0.02f);
        }
        var d = car.Transform.Position - start;
        // Projected on the car's starting right-hand axis, so the sign means the same side of the
        // car at both headings.
        float lateral = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot));
        output.WriteLine(mode + " heading " + heading + " lateral " + lateral + " along " + Vector3.Dot(d, fwd));
    }
}

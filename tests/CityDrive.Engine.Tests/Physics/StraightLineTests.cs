/*
 * Drives cars with equal torque on both rear wheels and checks that they don't wander sideways,
 * since any drift must come from the simulation and not from the car. The first test accelerates a
 * TestCar and checks its offset and heading. The second builds its own car, with suspension that
 * runs out of travel, and holds it near one speed for a kilometre. It does so with the wheels
 * created in either left-right order, so a bias from the order of solving would show.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class StraightLineTests
{
    [Theory]
    [InlineData(300f)]
    [InlineData(800f)]
    public void ASymmetricCarDrivenByBothRearWheelsKeepsItsLine(float torque)
    {
        using var world = new TestWorld();
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 2000f);
        // The ground spans z from -1000 to 1000. Starting at -900 leaves room for 20 s of driving,
        // which at 800 N m a wheel comes to some 760 m if nothing slips.
        var car = new TestCar(world, new Vector3(0f, TestCar.RestHeight, -900f));

        for (int i = 0; i < 1000; i++)
        {
            car.Motor(torque, car.Rear);
            world.Step(0.02f);
        }

        var position = car.Body.Position;
        Assert.True(position.Z > -800f); // it went somewhere
        // Within a metre of its line after hundreds of metres, and still heading straight on.
        Assert.True(MathF.Abs(position.X) < 1f, "drifted to x = " + position.X);
        float yaw = Maths.ToEuler(car.Body.Rotation).Y;
        // The yaw is read as an angle that wraps at 360, so a car turned slightly left shows as
        // 359.9 and not -0.1. Both ends of the range have to be accepted.
        Assert.True(yaw < 0.5f || yaw > 359.5f, "heading " + yaw);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // the same car with its wheels added right to left
    public void CarPitchingOntoItsBumpStopsKeepsItsLine(float side)
    {
        // Short travel, a low centre of mass ahead of the middle and the throttle on and off every
        // step: the front wheels run out of travel again and again.
        using var world = new TestWorld();
        var ground = world.Create("Ground");
        // Moved forward so that the ground reaches from z = -500 to 2500, enough for the start at
        // -400 and the kilometre that follows.
        ground.Transform.Position = new Vector3(0f, -0.5f, 1000f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 3000f);
        var root = world.Create("Car");
        root.Transform.Position = new Vector3(0f, 0.44f, -400f);
        var chassis = world.Create("Chassis", root);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.515f, -0.05f);
        chassis.AddComponent<BoxCollider>().size = new Vector3(1.76f, 1.25f, 4.4f);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1400f;
        body.CenterOfMass = new Vector3(0f, 0.08f, 0.1f);
        var wheels = new List<WheelCollider>();
        // With side at -1 the same four places are filled right before left. The front pair still
        // comes first, so indices 2 and 3 are the rear wheels in both cases.
        foreach (var local in new[] { new Vector3(-0.78f * side, 0f, 1.35f), new Vector3(0.78f * side, 0f, 1.35f), new Vector3(-0.78f * side, 0f, -1.35f), new Vector3(0.78f * side, 0f, -1.35f) })
        {
            var obj = world.Create("Wheel", root);
            obj.Transform.LocalPosition = local;
            var w = obj.AddComponent<WheelCollider>();
            w.radius = 0.34f;
            w.mass = 93f;
            w.suspensionDistance = 0.2f;
            w.forceAppPointDistance = 0.1f;
            w.suspensionSpring = new JointSpring(35000f, 3500f, 0.5f);
            w.forwardFriction = new WheelFrictionCurve(0.2f, 1f, 0.8f, 0.75f, 1.5f);
            w.sidewaysFriction = new WheelFrictionCurve(0.25f, 1f, 0.5f, 0.75f, 1.5f);
            wheels.Add(w);
        }
        // A second to settle on the springs before the speed is set, so the start position is that
        // of a resting car.
        world.Steps(50);
        body.velocity = new Vector3(0f, 0f, 27.8f);
        foreach (var w in wheels)
        {
            // Rolling speed over radius, about 82 rad/s. Wheels left standing would skid and drag
            // at the start.
            w.angularSpeed = 27.8f / 0.34f;
        }
        var start = body.Position;
        while (body.Position.Z - start.Z < 1000f)
        {
            // Full torque below 27.8 m/s and none above makes the car pitch back and forth while
            // its speed hovers there. The loop ends by distance, so it relies on this to keep the
            // car moving.
            wheels[2].motorTorque = wheels[3].motorTorque = body.velocity.Z < 27.8f ? 800f : 0f;
            world.Steps(1);
        }
        float drift = body.Position.X - start.X;
        Assert.True(MathF.Abs(drift) < 0.2f, "drifted " + drift + " m over a kilometre");
    }
}

/*
 * Builds the car that the driving tests share and offers short ways to drive it. The constructor
 * puts a chassis collider, a Rigidbody and four WheelColliders under one root object, and the
 * constants feed both the wheels and RestHeight, so the computed height matches the suspension.
 * Motor, Brake and Steer write to the wheels and don't step the world; the values act when the
 * test next steps it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>A 1200 kg car: a body box and four wheel colliders on child objects.</summary>
internal sealed class TestCar
{
    public const float Mass = 1200f;
    public const float Radius = 0.35f;
    public const float Travel = 0.3f;
    public const float Spring = 35000f;
    public const float Damper = 4500f;
    /// <summary>
    /// A fraction of Travel, not a length: 0.5 puts the spring's neutral point at 0.15 m.
    /// </summary>
    public const float Target = 0.5f;

    public TestCar(TestWorld world, Vector3 position, string name = "Car")
    {
        var root = world.Create(name);
        root.Transform.Position = position;
        var chassis = world.Create("Chassis", root);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        chassis.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.5f, 4f);
        Body = root.AddComponent<Rigidbody>();
        Body.mass = Mass;
        // Midway between the axles and between the sides, so each wheel carries a quarter of the
        // weight, as RestHeight assumes.
        Body.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        FrontLeft = AddWheel(world, root, "FrontLeft", new Vector3(-0.8f, 0f, 1.3f));
        FrontRight = AddWheel(world, root, "FrontRight", new Vector3(0.8f, 0f, 1.3f));
        RearLeft = AddWheel(world, root, "RearLeft", new Vector3(-0.8f, 0f, -1.3f));
        RearRight = AddWheel(world, root, "RearRight", new Vector3(0.8f, 0f, -1.3f));
        Wheels = new[] { FrontLeft, FrontRight, RearLeft, RearRight };
    }

    public Rigidbody Body { get; }

    public WheelCollider FrontLeft { get; }

    public WheelCollider FrontRight { get; }

    public WheelCollider RearLeft { get; }

    public WheelCollider RearRight { get; }

    public WheelCollider[] Wheels { get; }

    public WheelCollider[] Rear => new[] { RearLeft, RearRight };

    public WheelCollider[] Front => new[] { FrontLeft, FrontRight };

    /// <summary>Height of the car's origin above flat ground at rest: wheel radius plus the unused travel.</summary>
    public static float RestHeight
    {
        get
        {
            float load = Mass * 9.81f / 4f;
            // The spring carries its load once it is squeezed past its neutral point by load /
            // Spring. With 2943 N that is 0.084 m, so the compression is 0.234 m and the height
            // 0.35 + 0.3 - 0.234 = 0.416 m. This holds as long as the compression stays below
            // Travel.
            float compression = Target * Travel + load / Spring;
            return Radius + Travel - compression;
        }
    }

    /// <summary>
    /// Measured along the car's own forward axis, so it is negative when the car rolls backwards
    /// and leaves out sideways sliding.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.velocity, Body.Transform.Forward);

    /// <summary>
    /// Each listed wheel gets the full torque, so 400 on the rear pair makes 800 N m in all. Wheels
    /// not listed keep the torque they had.
    /// </summary>
    public void Motor(float torque, params WheelCollider[] wheels)
    {
        foreach (var w in wheels)
        {
            w.motorTorque = torque;
        }
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels)
        {
            w.brakeTorque = torque;
        }
    }

    public void Steer(float degrees)
    {
        FrontLeft.steerAngle = degrees;
        FrontRight.steerAngle = degrees;
    }

    private static WheelCollider AddWheel(TestWorld world, SceneObject root, string name, Vector3 local)
    {
        var obj = world.Create(name, root);
        obj.Transform.LocalPosition = local;
        var wheel = obj.AddComponent<WheelCollider>();
        wheel.radius = Radius;
        // With Radius this gives a spin inertia of 0.5 x 20 x 0.35² = 1.225, which
        // DrivenWheelInTheAirSpinsUpFreely uses for its expected rpm.
        wheel.mass = 20f;
        wheel.suspensionDistance = Travel;
        wheel.suspensionSpring = new JointSpring(Spring, Damper, Target);
        return wheel;
    }
}

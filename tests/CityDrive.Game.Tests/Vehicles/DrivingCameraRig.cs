using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>
/// A driving camera rig (rig, pivot, camera) and a car to follow: by default a plain body without
/// gravity or colliders, so it moves exactly by the velocity a test gives it, and a hood viewpoint.
/// </summary>
internal sealed class DrivingCameraRig
{
    public static readonly Vector3 CarStart = new(10f, 0f, 20f);
    public static readonly Vector3 HoodOffset = new(0.4f, 1.1f, 0.2f);

    public DrivingCameraRig(TestWorld world, Action<VDX_Camera>? configure = null, bool withHood = true, SceneObject? car = null)
    {
        World = world;
        if (car is not null)
        {
            Car = car;
            Body = car.GetComponent<Rigidbody>()!;
            Hood = car.GetComponentInChildren<VDX_HoodCamera>(includeInactive: true);
        }
        else
        {
            Car = world.Create("Car");
            Car.Transform.Position = CarStart;
            Body = Car.AddComponent<Rigidbody>();
            Body.useGravity = false;
            if (withHood)
            {
                var hood = world.Create("Hood", Car);
                hood.Transform.LocalPosition = HoodOffset;
                Hood = hood.AddComponent<VDX_HoodCamera>();
            }
        }

        // Built switched off so the configuration is in place before the camera wakes.
        Rig = world.Create("Driving Camera");
        Rig.SetActive(false);
        Pivot = world.Create("Pivot", Rig);
        Camera = world.Create("Camera", Pivot).AddComponent<Camera>();
        Driving = Rig.AddComponent<VDX_Camera>();
        Driving.pivot = Pivot;
        configure?.Invoke(Driving);
        Rig.SetActive(true);
    }

    public TestWorld World { get; }

    public SceneObject Car { get; }

    public Rigidbody Body { get; }

    public VDX_HoodCamera? Hood { get; }

    public SceneObject Rig { get; }

    public SceneObject Pivot { get; }

    public Camera Camera { get; }

    public VDX_Camera Driving { get; }

    public Vector3 CameraPosition => Camera.Transform.Position;

    /// <summary>Hands the car to the camera once the camera has started, as the game does when the player gets in.</summary>
    public DrivingCameraRig Follow()
    {
        World.Step();
        Driving.SetPlayerCar(Car);
        return this;
    }

    /// <summary>Sets the car's velocity in its own axes (x right, z forward), in metres per second.</summary>
    public void Drive(Vector3 localVelocity) => Body.velocity = Car.Transform.TransformDirection(localVelocity);

    public void Heading(float yaw) => Car.Transform.Rotation = Maths.Euler(0f, yaw, 0f);

    public static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

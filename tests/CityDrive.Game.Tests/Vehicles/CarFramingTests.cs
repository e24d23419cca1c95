/*
 * Builds small cars in a TestWorld and checks the numbers the driving camera takes from them. The
 * bounds tests call VDX_GetBounds directly; the config tests let VDX_CameraConfig measure the same
 * kind of car when it wakes, or hand its fixed values to a DrivingCameraRig. Objects are mostly
 * assembled inactive and then activated, because the components under test read their neighbours
 * and fields on waking. Each test owns its world and disposes it, so nothing is shared between
 * them.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>Per-car framing of the driving camera: bounds of the car, its camera config and its hood viewpoint.</summary>
public class CarFramingTests
{
    /// <summary>
    /// Returns the car still inactive, so the caller decides when it wakes. The off-origin position
    /// makes a mix-up of local and world coordinates show in the results.
    /// </summary>
    private static SceneObject CarBody(TestWorld world, float yaw = 0f)
    {
        var car = world.Create("Car");
        car.SetActive(false);
        car.Transform.Position = new Vector3(3f, 0f, -7f);
        car.Transform.Rotation = Maths.Euler(0f, yaw, 0f);
        var body = world.Create("Body", car).AddComponent<MeshRenderer>();
        body.localCenter = new Vector3(0f, 0.7f, 0f);
        body.localSize = new Vector3(2f, 1.4f, 4.6f);
        var wheel = world.Create("Wheel", car);
        wheel.Transform.LocalPosition = new Vector3(0.9f, 0.35f, 1.4f);
        wheel.AddComponent<MeshRenderer>().localSize = new Vector3(0.3f, 0.7f, 0.7f);
        // Trails and particles stretch as they play; they are not part of the car's size.
        world.Create("Skid", car).AddComponent<TrailRenderer>().localSize = new Vector3(50f);
        world.Create("Smoke", car).AddComponent<ParticleSystemRenderer>().localSize = new Vector3(80f);
        return car;
    }

    [Fact]
    public void BoundsJoinTheDrawnPartsWithoutTrailsOrParticles()
    {
        using var world = new TestWorld();
        var car = CarBody(world);
        car.SetActive(true);

        // Across x the body spans 2 to 4 and the wheel 3.75 to 4.05, so the joined box spans 2 to
        // 4.05: centre 3.025, half-width 1.025.
        var bounds = VDX_GetBounds.GetBounds(car.Transform);
        // The wheel reaches 5 cm past the body's right side.
        Assert.True(Vector3.Distance(new Vector3(3.025f, 0.7f, -7f), bounds.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1.025f, 0.7f, 2.3f), bounds.Extents) < 1e-4f);
        // The largest of the three half-sizes counts here, which is the half-length 2.3.
        Assert.Equal(2.3f, VDX_GetBounds.MaxBoundsExtern(car.Transform), 4);
        Assert.Equal(default, VDX_GetBounds.GetBounds(world.Create("Empty").Transform));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void AnAutomaticConfigMeasuresTheCarUprightWhateverItsHeading(float yaw)
    {
        using var world = new TestWorld();
        var car = CarBody(world, yaw);
        car.SetActive(true);
        var config = car.AddComponent<VDX_CameraConfig>();

        // At 45 degrees a world-aligned box around the body would reach (1 + 2.3) x 0.707 = 2.33,
        // so 2.3 x 1.2 = 2.76 comes out only if the heading is taken out first.
        Assert.Equal(2.3f * 1.2f, config.distance, 3);
        Assert.Equal(5f, config.height);
        // Measuring must leave the car's own heading as it was.
        Assert.True(Quaternion.Dot(Maths.Euler(0f, yaw, 0f), car.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void ACarWithNothingDrawnKeepsItsConfiguredDistanceAndGetsAtLeastOneMetreOfHeight()
    {
        using var world = new TestWorld();
        var car = world.Create("Car");
        car.SetActive(false);
        var config = car.AddComponent<VDX_CameraConfig>();
        config.height = 0.3f;
        // Activation comes after the height is set, so waking sees 0.3 and raises it to 1, while
        // the distance stays at 10 for want of renderers.
        car.SetActive(true);

        Assert.Equal(10f, config.distance);
        Assert.Equal(1f, config.height);
    }

    [Fact]
    public void TheCarsConfigFramesTheChaseWhenTheCameraTakesTheCar()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world);
        var config = rig.Car.AddComponent<VDX_CameraConfig>();
        // With automatic off, the distance and height below are used as given instead of being
        // measured.
        config.automatic = false;
        config.distance = 8f;
        config.height = 2.5f;

        rig.Follow();

        Assert.Equal((8f, 2.5f), (rig.Driving.TPSDistance, rig.Driving.TPSHeight));
        var expected = DrivingCameraRig.CarStart + new Vector3(0f, 2.5f, -8f);
        Assert.True(Vector3.Distance(expected, rig.CameraPosition) < 1e-3f);

        config.distance = 4f;
        // A distance edited after the camera took the car is handed over by this call.
        config.SetCameraSettings();
        Assert.Equal(4f, rig.Driving.TPSDistance);
    }

    [Fact]
    public void TheHoodViewpointIsAWeightlessBodyJoinedToTheCarAtItsOwnPlace()
    {
        using var world = new TestWorld();
        var car = world.Create("Car");
        car.Transform.Position = new Vector3(0f, 0.5f, 4f);
        car.Transform.Rotation = Maths.Euler(0f, 90f, 0f);
        var carBody = car.AddComponent<Rigidbody>();
        var hood = world.Create("Hood", car);
        // The hood stays inactive until its body and joint exist, since the viewpoint sets up both
        // when it wakes.
        hood.SetActive(false);
        hood.Transform.LocalPosition = new Vector3(0.4f, 1.1f, 0.2f);
        var body = hood.AddComponent<Rigidbody>();
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var joint = hood.AddComponent<ConfigurableJoint>();
        hood.AddComponent<VDX_HoodCamera>();

        hood.SetActive(true);

        Assert.False(body.useGravity);
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.Same(carBody, joint.connectedBody);
        // The anchor is in the car's local space, so it equals the hood's local position despite
        // the car's offset and 90 degree turn.
        Assert.True(Vector3.Distance(new Vector3(0.4f, 1.1f, 0.2f), joint.connectedAnchor) < 1e-4f);
        Assert.Equal(10f, joint.massScale);
        // Interpolation is off for the first physics step after being switched on.
        Assert.Equal(RigidbodyInterpolation.None, body.interpolation);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.interpolation);
    }
}

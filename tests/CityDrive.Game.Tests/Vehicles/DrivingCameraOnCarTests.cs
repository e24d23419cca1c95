/*
 * Joins the camera rig to a CarRig with a real vehicle controller, where the other camera tests
 * can do with a plain car object. Build makes the ground, the car with chassis and hood viewpoint,
 * and a camera that already follows it.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Vehicles.VDX_Camera;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The driving camera on a car with a vehicle controller: follow point and hood viewpoint come from the car.</summary>
public class DrivingCameraOnCarTests
{
    private static (DrivingCameraRig Rig, CarRig Car, SceneObject Chassis) Build(TestWorld world)
    {
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        SceneObject? chassis = null;
        var car = new CarRig(world, new Vector3(0f, 0.1f, 0f), controller =>
        {
            // Runs inside the CarRig constructor, so chassis is set by the time Build returns it.
            // The hood is created beside the chassis, not under it.
            chassis = world.Create("Chassis", controller.SceneObject);
            controller.chassis = chassis;
            var hood = world.Create("Hood", controller.SceneObject);
            hood.Transform.LocalPosition = new Vector3(-0.35f, 1.05f, -0.1f);
            hood.AddComponent<VDX_HoodCamera>();
        });
        // Lets the car settle on its wheels before the camera starts to follow.
        world.Run(1f);
        var rig = new DrivingCameraRig(world, car: car.Root).Follow();
        return (rig, car, chassis!);
    }

    [Fact]
    public void TheChaseFollowsTheCarsCentreOfMassMarker()
    {
        using var world = new TestWorld(useGameContent: true);
        var (rig, car, _) = Build(world);

        Assert.Same(car.Car.COM, rig.Driving.followTransform);
        world.Run(1f);
        var com = car.Car.COM!.Position;
        // Height and distance are measured from the COM marker, not from the car's root.
        Assert.Equal(com.Y + 1.5f, rig.CameraPosition.Y, 2);
        Assert.Equal(6f, Vector2.Distance(new Vector2(com.X, com.Z), new Vector2(rig.CameraPosition.X, rig.CameraPosition.Z)), 2);
    }

    [Fact]
    public void TheHoodViewpointRidesOnTheChassisAndFirstPersonSitsThere()
    {
        using var world = new TestWorld(useGameContent: true);
        var (rig, car, chassis) = Build(world);
        var hood = rig.Hood!;
        // Taken before the mode change, so the check against it shows that the view did not jump
        // from where the hood sat. The 0.05 m leaves room for slight movement of the car.
        var seat = hood.Transform.Position;

        // The viewpoint was created under the controller's object, so this parent shows that the
        // car moved it onto the chassis.
        Assert.Same(chassis.Transform, hood.Transform.Parent);
        rig.Driving.ChangeCameraMode(CameraMode.FPS);
        world.Step();

        Assert.Equal(CameraMode.FPS, rig.Driving.cameraMode);
        Assert.True(Vector3.Distance(hood.Transform.Position, rig.CameraPosition) < 1e-3f);
        Assert.True(Vector3.Distance(seat, rig.CameraPosition) < 0.05f);
        Assert.True(car.Root.Exists());
    }
}

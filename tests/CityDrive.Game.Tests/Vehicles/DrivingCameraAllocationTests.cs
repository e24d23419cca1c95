/*
 * Guards the per-frame camera code against garbage: after a warm-up, 300 frames behind a moving
 * car must allocate nothing in any of the four modes listed.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using static CityDrive.Game.Vehicles.VDX_Camera;

namespace CityDrive.Game.Tests.Vehicles;

public class DrivingCameraAllocationTests
{
    [Theory]
    [InlineData(CameraMode.TPS)]
    [InlineData(CameraMode.FPS)]
    [InlineData(CameraMode.TOP)]
    [InlineData(CameraMode.ORBIT)]
    public void FollowingAMovingCarAllocatesNothingPerFrame(CameraMode mode)
    {
        using var world = new TestWorld();
        var ground = world.Create("Ground");
        // The box is 1 m thick and centred at -0.5, which puts its top at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000f, 1f, 1000f);
        var rig = new DrivingCameraRig(world).Follow();
        rig.Driving.ChangeCameraMode(mode);
        // The car has to move, or the follow code could settle and do less work.
        rig.Drive(new Vector3(1f, 0f, 15f));
        // Warm-up: every path compiled, lists settled.
        world.Frames(120);

        Assert.Equal(0, Allocations.InQuietWindow(() => world.Frames(300)));
    }
}

/*
 * Checks where the driving camera sits, where it looks and how wide it sees in each mode.
 * DrivingCameraRig supplies the car, its body, the camera rig and the pivot below it; Follow hands
 * the car to the camera, ChangeCameraMode picks the mode, and running the world lets the damping
 * act before positions are read. The chase, TOP and ORBIT modes place the rig around the car,
 * while FPS, WHEEL and FIXED parent it to a viewpoint. Drags arrive through OnDrag, which updates
 * orbitX and orbitY at once, before the next frame.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Vehicles.VDX_Camera;

namespace CityDrive.Game.Tests.Vehicles;

public class DrivingCameraModeTests
{
    /// <summary>
    /// Distance in the ground plane. Height is left out so that it can be checked on its own.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void ChaseFramesTheCarFromBehindAtItsDistanceAndHeight(float yaw)
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world);
        // Turned before Follow, so that the camera can start behind the new heading instead of
        // swinging there.
        rig.Heading(yaw);
        rig.Follow();

        // Six metres behind along the car's own forward axis and 1.5 m up. At a yaw of 90 the car
        // faces +X, so the camera belongs at (-6, 1.5, 0) from the start point.
        var behind = DrivingCameraRig.CarStart - rig.Car.Transform.Forward * 6f + new Vector3(0f, 1.5f, 0f);
        // No frame has run yet: Follow itself has to put the camera in place. The same check after
        // one second shows that it does not drift.
        Assert.True(Vector3.Distance(behind, rig.CameraPosition) < 1e-3f, $"camera at {rig.CameraPosition}");
        world.Run(1f);
        Assert.True(Vector3.Distance(behind, rig.CameraPosition) < 1e-3f);
        // Aimed one metre above the follow point.
        var aim = Vector3.Normalize(DrivingCameraRig.CarStart + Vector3.UnitY - rig.CameraPosition);
        // A dot product above 0.9999 allows an aiming error of about 0.8 degrees.
        Assert.True(Vector3.Dot(aim, rig.Camera.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void ChaseKeepsItsDistanceWhileTheCarDrivesAndClimbs()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        rig.Drive(new Vector3(0f, 0f, 20f));
        world.Run(2f);
        // Two seconds at 3 m/s climb about 6 m. The level three seconds after that give the camera
        // time to settle at its height before it is measured.
        rig.Body.velocity = new Vector3(0f, 3f, 20f);
        world.Run(2f);
        rig.Body.velocity = new Vector3(0f, 0f, 20f);
        world.Run(3f);

        var car = rig.Car.Transform.Position;
        Assert.True(car.Z > 150f);
        Assert.Equal(6f, Horizontal(car, rig.CameraPosition), 2);
        Assert.Equal(car.Y + 1.5f, rig.CameraPosition.Y, 1);
        Assert.True(rig.CameraPosition.Z < car.Z);
    }

    [Fact]
    public void ChaseFieldOfViewWidensWithSpeed()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        world.Run(2f);
        // The shake term adds 5 degrees with the shake counter at rest.
        Assert.InRange(rig.Camera.fieldOfView, 54.9f, 55.1f);

        // Dividing by 3.6 turns km/h into m/s, so this is about 41.7 m/s. The camera's speed is in
        // km/h and has to read 150 again.
        rig.Drive(new Vector3(0f, 0f, 150f / 3.6f));
        world.Run(4f);
        Assert.InRange(rig.Driving.speed, 149f, 150.1f);
        Assert.InRange(rig.Camera.fieldOfView, 64.8f, 65.1f);
    }

    /// <summary>
    /// The roll has the opposite sign to the sideways speed. The 0.5 row lies below the one metre
    /// per second limit and must give no roll at all.
    /// </summary>
    [Theory]
    [InlineData(10f, -3f)]
    [InlineData(-10f, 3f)]
    [InlineData(0.5f, 0f)]
    public void ChaseRollsWithSidewaysSpeedAboveOneMetrePerSecond(float sideways, float roll)
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        rig.Drive(new Vector3(sideways, 0f, 0f));
        world.Step();

        // Euler angles may be reported as 357 instead of -3, so they are brought to a signed value
        // before the comparison.
        Assert.Equal(roll, DrivingCameraRig.Signed(rig.Rig.Transform.EulerAngles.Z), 2);
    }

    [Fact]
    public void LookingBackSwingsToWorldYaw180WhateverTheCarsHeading()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world);
        // With the car facing +X, world yaw 180 differs from the car's own front: the camera must
        // end on the +Z side, not on the +X side. A heading of 0 could not tell the two apart.
        rig.Heading(90f);
        rig.Follow();

        rig.Driving.LookingBack = true;
        world.Run(0.2f);
        // The swing follows the damping, not a jump.
        Assert.True(rig.CameraPosition.Z > DrivingCameraRig.CarStart.Z && rig.CameraPosition.X < DrivingCameraRig.CarStart.X - 1f);
        world.Run(4f);

        var expected = DrivingCameraRig.CarStart + new Vector3(0f, 1.5f, 6f);
        Assert.True(Vector3.Distance(expected, rig.CameraPosition) < 0.05f, $"camera at {rig.CameraPosition}");
        Assert.True(rig.Camera.Transform.Forward.Z < -0.9f);
    }

    [Fact]
    public void AWallBetweenCarAndCameraPullsTheCameraToTheWall()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        world.Step();
        // The pivot carries the wall offset. Zero means that the camera stands at its full
        // distance.
        Assert.Equal(Vector3.Zero, rig.Pivot.Transform.LocalPosition);

        var wall = world.Create("Wall");
        // The wall is 0.2 m thick and centred 4 m behind the car, so the face toward the car lies
        // at 3.9 m. That is where the camera has to stop.
        wall.Transform.Position = DrivingCameraRig.CarStart + new Vector3(0f, 2f, -4f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 4f, 0.2f);
        world.Step();

        Assert.Equal(DrivingCameraRig.CarStart.Z - 3.9f, rig.CameraPosition.Z, 2);
        Assert.InRange(rig.CameraPosition.Y, 0.9f, 1.1f);

        // A wall closer than half the distance is left alone.
        wall.Transform.Position = DrivingCameraRig.CarStart + new Vector3(0f, 2f, -2f);
        world.Step();
        Assert.Equal(Vector3.Zero, rig.Pivot.Transform.LocalPosition);
    }

    [Fact]
    public void ChaseDragTurnsTheViewAndItRecentresThreeSecondsAfterTheLastDrag()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world, c => c.useRotationInTPSMode = true).Follow();

        // A drag of 150 gives 30 degrees, 0.2 degrees per unit. The camera then stands 6 x sin 30
        // = 3 m to the -X side, which the check below reads as more than 2 m.
        rig.Driving.OnDrag(new PointerEventData { Delta = new Vector2(150f, 0f) });
        Assert.Equal(30f, rig.Driving.orbitY, 3);
        world.Run(2.9f);
        Assert.Equal(30f, rig.Driving.orbitY, 3);
        Assert.True(rig.CameraPosition.X < DrivingCameraRig.CarStart.X - 2f);

        // 2.9 s and 0.2 s more bracket the three-second limit: the angle must still be whole just
        // before it and gone just after.
        world.Run(0.2f);
        Assert.Equal(0f, rig.Driving.orbitY);
    }

    [Fact]
    public void FirstPersonSitsAtTheHoodViewpointAsTheCarMovesAndTurns()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        rig.Driving.ChangeCameraMode(CameraMode.FPS);

        // The rig becomes a child of the hood viewpoint, so it moves and turns with the car
        // without damping. That is why the position check below can be so tight while the car
        // drives and spins.
        Assert.Same(rig.Hood!.Transform, rig.Rig.Transform.Parent);
        Assert.Equal(65f, rig.Driving.targetFieldOfView);
        rig.Drive(new Vector3(0f, 0f, 10f));
        rig.Body.angularVelocity = new Vector3(0f, 0.5f, 0f);
        world.Run(1f);

        Assert.True(Vector3.Distance(rig.Hood.Transform.Position, rig.CameraPosition) < 1e-4f);
        Assert.True(Quaternion.Dot(rig.Hood.Transform.Rotation, rig.Camera.Transform.Rotation) > 0.99999f);
        Assert.InRange(rig.Camera.fieldOfView, 64.9f, 65f);
    }

    [Fact]
    public void FirstPersonDragLooksAroundByTheSensitivityAndRecentres()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world, c => c.useRotationInFPSMode = true).Follow();
        rig.Driving.ChangeCameraMode(CameraMode.FPS);
        // A fresh installation's look sensitivity: 0.3 + 1.0 x 0.5.
        Assert.Equal(0.8f, rig.Driving.FpsSentsivity, 4);

        // A drag counts as delta x sensitivity x 0.1. Sideways that is 100 x 0.8 x 0.1 = 8
        // degrees. Upward it would be -160, which the pitch limit holds at -20.
        rig.Driving.OnDrag(new PointerEventData { Delta = new Vector2(100f, 2000f) });
        Assert.Equal(8f, rig.Driving.orbitY, 3);
        Assert.Equal(-20f, rig.Driving.orbitX, 3);
        // orbitX and orbitY jump with the drag, but the pivot eases toward them, so it gets a
        // second before its angles are read.
        world.Run(1f);
        var euler = rig.Pivot.Transform.LocalEulerAngles;
        Assert.Equal(8f, DrivingCameraRig.Signed(euler.Y), 1);
        Assert.Equal(-20f, DrivingCameraRig.Signed(euler.X), 1);

        // Together with the second above this is 3.5 s after the drag: the recentring wait is over
        // and the pivot has had about half a second to swing back.
        world.Run(2.5f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, rig.Pivot.Transform.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void TheLookSensitivityIsPickedUpWhenTheSettingsPanelCloses()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world);
        var settings = world.Add<GameSettings>("Settings");

        SentsivitySettings.Sensivity = 1f;
        // The new setting alone changes nothing. Switching the settings object off triggers the
        // reload, and the value becomes 0.3 + 1.0 x 1 = 1.3.
        Assert.Equal(0.8f, rig.Driving.FpsSentsivity, 4);
        settings.SceneObject.SetActive(false);

        Assert.Equal(1.3f, rig.Driving.FpsSentsivity, 4);
    }

    [Fact]
    public void WheelModeLooksFromTheWheelViewpoint()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world);
        // The viewpoint is a child of the car, and WHEEL mode parents the rig under it, so the
        // camera rides along.
        var wheel = world.Create("Wheel View", rig.Car);
        wheel.Transform.LocalPosition = new Vector3(1.1f, 0.3f, 1.4f);
        wheel.AddComponent<VDX_WheelCamera>();
        rig.Follow();

        rig.Driving.ChangeCameraMode(CameraMode.WHEEL);
        world.Run(1f);

        Assert.Same(wheel.Transform, rig.Rig.Transform.Parent);
        Assert.True(Vector3.Distance(wheel.Transform.Position, rig.CameraPosition) < 1e-4f);
        Assert.Equal(60f, rig.Driving.targetFieldOfView);
    }

    /// <summary>
    /// The default car has none of these viewpoints once the hood is left out. Each mode must then
    /// give way to the chase, with the rig unparented and a warning that names the mode asked for.
    /// </summary>
    [Theory]
    [InlineData(CameraMode.WHEEL)]
    [InlineData(CameraMode.FIXED)]
    [InlineData(CameraMode.CINEMATIC)]
    [InlineData(CameraMode.FPS)]
    public void AModeWithoutItsViewpointFallsBackToTheChase(CameraMode mode)
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world, withHood: false).Follow();

        rig.Driving.ChangeCameraMode(mode);
        world.Step();

        Assert.Equal(CameraMode.TPS, rig.Driving.cameraMode);
        Assert.Null(rig.Rig.Transform.Parent);
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Camera mode " + mode + " has no viewpoint"));
    }

    [Fact]
    public void FixedModeWatchesFromARoadsideSpotAndMovesAheadWhenTheCarGetsFar()
    {
        using var world = new TestWorld();
        var holder = world.Create("Holder");
        var spot = world.Create("Fixed View", holder).AddComponent<VDX_FixedCamera>();
        spot.Transform.Position = DrivingCameraRig.CarStart + new Vector3(5f, 2f, 20f);
        var rig = new DrivingCameraRig(world, c => c.fixedCam = spot).Follow();

        rig.Driving.ChangeCameraMode(CameraMode.FIXED);
        world.Step();
        // Entering the mode takes the spot out of its holder, so later moves of the holder cannot
        // carry the camera along. The spot's world position must survive the change of parent.
        Assert.Null(spot.Transform.Parent);
        Assert.Same(spot.Transform, rig.Rig.Transform.Parent);
        Assert.Equal(DrivingCameraRig.CarStart + new Vector3(5f, 2f, 20f), rig.CameraPosition);
        Assert.True(Vector3.Dot(Vector3.Normalize(DrivingCameraRig.CarStart - rig.CameraPosition), rig.Camera.Transform.Forward) > 0.9999f);

        // Four seconds at 30 m/s cover 120 m, which takes the car about 100 m past the first spot.
        // The camera must still be within maxDistance and aimed at the car.
        rig.Drive(new Vector3(0f, 0f, 30f));
        world.Run(4f);
        var car = rig.Car.Transform.Position;
        Assert.True(Vector3.Distance(car, rig.CameraPosition) <= spot.maxDistance);
        Assert.True(rig.CameraPosition.Z > car.Z - spot.maxDistance);
        Assert.True(Vector3.Dot(Vector3.Normalize(car - rig.CameraPosition), rig.Camera.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void CinematicModeCirclesTheCarWithItsOwnFieldOfView()
    {
        using var world = new TestWorld();
        var shot = world.Create("Cinematic View").AddComponent<VDX_CinematicCamera>();
        // The shot brings its own field of view. 25 is far from the 50 to 65 degrees seen in the
        // other perspective modes, so a mix-up would show.
        shot.targetFOV = 25f;
        var rig = new DrivingCameraRig(world, c => c.cinematicCam = shot).Follow();

        rig.Driving.ChangeCameraMode(CameraMode.CINEMATIC);
        world.Run(2f);

        Assert.Equal(25f, rig.Driving.targetFieldOfView);
        Assert.InRange(rig.Camera.fieldOfView, 25f, 25.1f);
        Assert.Equal(12f, Horizontal(DrivingCameraRig.CarStart, rig.CameraPosition), 2);
        // About 30 degrees after two seconds, which is 15 degrees per second counted from zero.
        Assert.InRange(shot.angle, 29.9f, 30.1f);
    }

    [Fact]
    public void TopDownHangsHighAboveTheCarLookingAheadWithSpeed()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        rig.Driving.ChangeCameraMode(CameraMode.TOP);
        world.Run(1f);

        Assert.True(rig.Camera.orthographic);
        Assert.Equal(10f, rig.Camera.orthographicSize, 3);
        // The rig itself stays on the car and the pivot backs off 100 m along the tilted view. At
        // a pitch of 45 the camera hangs about 71 m up. The projection is orthographic, so the
        // visible area depends on orthographicSize and not on this distance.
        Assert.Equal(new Vector3(0f, 0f, -100f), rig.Pivot.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(Maths.Euler(45f, 45f, 0f), rig.Rig.Transform.Rotation) > 0.99999f);
        Assert.True(Vector3.Distance(DrivingCameraRig.CarStart, rig.Rig.Transform.Position) < 1e-3f);

        // 100 km/h, about 27.8 m/s. At that speed the view size has doubled from 10 to 20 and the
        // rig leads the car by 10 m.
        rig.Drive(new Vector3(0f, 0f, 100f / 3.6f));
        world.Run(4f);
        Assert.Equal(20f, rig.Camera.orthographicSize, 1);
        Assert.Equal(10f, rig.Driving.distanceOffset, 1);
        var lead = rig.Car.Transform.Position + Vector3.UnitZ * 10f;
        // The loose 1.5 m leaves room for the lag of a damped follow behind a moving car.
        Assert.True(Vector3.Distance(lead, rig.Rig.Transform.Position) < 1.5f, $"rig at {rig.Rig.Transform.Position}, car at {rig.Car.Transform.Position}");
    }

    [Fact]
    public void TopDownHoldsItsPlaceWhileThePauseStopsTime()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        rig.Drive(new Vector3(0f, 0f, 10f));
        rig.Driving.ChangeCameraMode(CameraMode.TOP);
        world.Run(1f);
        var before = rig.Rig.Transform.Position;

        // Frames go on running with a time step of zero. Damping that divides by the step would
        // give NaN or infinity, hence the finite check before the exact comparison.
        Time.TimeScale = 0f;
        world.Run(0.5f);

        var paused = rig.Rig.Transform.Position;
        Assert.True(float.IsFinite(paused.X) && float.IsFinite(paused.Y) && float.IsFinite(paused.Z));
        Assert.Equal(before, paused);
        // Time.TimeScale is shared by the whole game, so it is set back here, and the follow has
        // to pick up again from the held place.
        Time.TimeScale = 1f;
        world.Run(0.5f);
        Assert.True(rig.Rig.Transform.Position.Z > before.Z);
    }

    [Fact]
    public void OrbitTurnsAroundTheCarByDragWithPitchLimits()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        rig.Driving.ChangeCameraMode(CameraMode.ORBIT);
        world.Step();
        // Orbit starts straight behind at the height of the follow point, without the chase's 1.5
        // m.
        Assert.True(Vector3.Distance(DrivingCameraRig.CarStart - Vector3.UnitZ * 6f, rig.CameraPosition) < 1e-3f);
        Assert.Equal(50f, rig.Driving.targetFieldOfView);

        rig.Driving.OnDrag(new PointerEventData { Delta = new Vector2(100f, -150f) });
        world.Step();
        Assert.Equal(20f, rig.Driving.orbitY, 3);
        Assert.Equal(30f, rig.Driving.orbitX, 3);
        // 100 x 0.2 turns 20 degrees, and -150 x 0.2 with the sign reversed pitches 30. Rotating
        // the 6 m offset by both raises the camera by 6 x sin 30 = 3 m.
        var expected = DrivingCameraRig.CarStart + Vector3.Transform(new Vector3(0f, 0f, -6f), Maths.Euler(30f, 20f, 0f));
        Assert.True(Vector3.Distance(expected, rig.CameraPosition) < 1e-3f);
        Assert.True(Vector3.Dot(Vector3.Normalize(DrivingCameraRig.CarStart - rig.CameraPosition), rig.Camera.Transform.Forward) > 0.9999f);

        // 30 + 200 would be 230 and is held at 80. The next drag takes off 400 and is held at -20.
        // No step runs in between, so the limit has to act inside OnDrag.
        rig.Driving.OnDrag(new PointerEventData { Delta = new Vector2(0f, -1000f) });
        Assert.Equal(80f, rig.Driving.orbitX, 3);
        rig.Driving.OnDrag(new PointerEventData { Delta = new Vector2(0f, 2000f) });
        Assert.Equal(-20f, rig.Driving.orbitX, 3);
    }

    [Fact]
    public void SlowMotionKeySlowsTimeWhileHeldAndReleasingOrSwitchingOffRestoresIt()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();

        world.Runtime.Input.Press(KeyCode.G);
        world.Step();
        Assert.Equal(0.2f, Time.TimeScale);
        world.Runtime.Input.Release(KeyCode.G);
        world.Step();
        Assert.Equal(1f, Time.TimeScale);

        world.Runtime.Input.Press(KeyCode.G);
        world.Step();
        // G is still held here, so the normal time scale comes back through switching the rig off
        // and not through a key release. Otherwise the shared time scale would stay at 0.2 with no
        // camera left to reset it.
        rig.Rig.SetActive(false);
        Assert.Equal(1f, Time.TimeScale);
    }
}

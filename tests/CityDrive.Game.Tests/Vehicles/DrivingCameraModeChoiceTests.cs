/*
 * Covers how VDX_Camera picks, saves and announces its mode. GameState.CameraMode holds the mode's
 * name and is read while the rig is built, so a test that needs a saved value writes it before
 * creating DrivingCameraRig. Changes go through ChangeCameraMode or NextCameraMode after Follow
 * has given the camera a car, and each test then compares the camera's mode with the saved name or
 * the raised event.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Vehicles.VDX_Camera;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The saved camera mode, cycling through the offered modes and the mode-changed event.</summary>
public class DrivingCameraModeChoiceTests
{
    [Fact]
    public void AFreshSaveWakesInTheConfiguredModeAndWritesItsName()
    {
        using var world = new TestWorld();
        // The callback sets the fallback mode before the camera wakes. With nothing saved that
        // mode wins, and its name is written back at once.
        var rig = new DrivingCameraRig(world, c => c.cameraMode = CameraMode.FPS);

        Assert.Equal(CameraMode.FPS, rig.Driving.cameraMode);
        Assert.Equal("FPS", GameState.CameraMode);
    }

    [Theory]
    [InlineData("TOP", CameraMode.TOP)]
    [InlineData("orbit", CameraMode.ORBIT)]
    [InlineData("Fps", CameraMode.FPS)]
    public void TheSavedModeIsReadByNameIgnoringCase(string saved, CameraMode expected)
    {
        using var world = new TestWorld();
        GameState.CameraMode = saved;

        var rig = new DrivingCameraRig(world);

        Assert.Equal(expected, rig.Driving.cameraMode);
    }

    /// <summary>
    /// Enum.TryParse alone would not do here: .NET also takes numbers such as 42 or 3 and comma
    /// lists such as TPS,FPS. The saved text has to match exactly one mode name.
    /// </summary>
    [Theory]
    [InlineData("42")]
    [InlineData("3")]
    [InlineData("Helicopter")]
    [InlineData("TPS,FPS")]
    public void ASavedValueThatIsNoModeNameLeavesTheConfiguredModeAndIsLogged(string saved)
    {
        using var world = new TestWorld();
        GameState.CameraMode = saved;

        // TOP is configured rather than the usual chase, so the assert can tell the configured
        // mode from a general fallback.
        var rig = new DrivingCameraRig(world, c => c.cameraMode = CameraMode.TOP);

        Assert.Equal(CameraMode.TOP, rig.Driving.cameraMode);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Saved camera mode is not a camera mode: " + saved));
        // The damaged value is not silently replaced; the next mode change writes a good one.
        Assert.Equal(saved, GameState.CameraMode);
        rig.Follow();
        rig.Driving.ChangeCameraMode(CameraMode.TPS);
        Assert.Equal("TPS", GameState.CameraMode);
    }

    [Fact]
    public void ChangingTheModeSavesItsNameAndAnnouncesIt()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();
        var heard = new List<(VDX_Camera, CameraMode)>();
        // Subscribed after Follow, so only the change below is recorded. The list must hold
        // exactly one entry, which also catches an event raised twice.
        onCameraChanged += (camera, mode) => heard.Add((camera, mode));

        rig.Driving.ChangeCameraMode(CameraMode.ORBIT);

        Assert.Equal("ORBIT", GameState.CameraMode);
        Assert.Equal(new[] { (rig.Driving, CameraMode.ORBIT) }, heard);
        Assert.Equal(6, rig.Driving.cameraModeIndex);
    }

    [Fact]
    public void CyclingWithTheDefaultsMovesBetweenChaseAndHood()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();

        rig.Driving.NextCameraMode();
        Assert.Equal(CameraMode.FPS, rig.Driving.cameraMode);
        Assert.Equal("FPS", GameState.CameraMode);
        // No wheel, fixed or cinematic viewpoint and TOP and ORBIT off: back to the chase.
        rig.Driving.NextCameraMode();
        Assert.Equal(CameraMode.TPS, rig.Driving.cameraMode);
    }

    [Fact]
    public void CyclingVisitsEveryOfferedModeInOrder()
    {
        using var world = new TestWorld();
        // Without a hood the FPS mode has no viewpoint and is skipped. From the chase the cycle
        // runs TOP, ORBIT, TPS, and the fourth call shows that it wraps round to TOP.
        var rig = new DrivingCameraRig(world, c =>
        {
            c.useTopCameraMode = true;
            c.useOrbitCameraMode = true;
        }, withHood: false).Follow();

        var visited = new List<CameraMode>();
        for (int i = 0; i < 4; i++)
        {
            rig.Driving.NextCameraMode();
            visited.Add(rig.Driving.cameraMode);
        }

        Assert.Equal(new[] { CameraMode.TOP, CameraMode.ORBIT, CameraMode.TPS, CameraMode.TOP }, visited);
    }

    /// <summary>
    /// With the flags off the viewpoint modes are not offered. With them on they are offered but
    /// have no viewpoint on this car. Both ways the cycle has to end on the chase, even though
    /// useTPSCameraMode is false.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CyclingWithNothingPlayableOfferedEndsOnTheChase(bool viewpointFlagsOn)
    {
        using var world = new TestWorld();
        // Flags for viewpoints the car does not have, and the chase itself switched off.
        var rig = new DrivingCameraRig(world, c =>
        {
            c.useTPSCameraMode = false;
            c.useHoodCameraMode = viewpointFlagsOn;
            c.useWheelCameraMode = viewpointFlagsOn;
            c.useFixedCameraMode = viewpointFlagsOn;
            c.useCinematicCameraMode = viewpointFlagsOn;
        }, withHood: false).Follow();
        // Leaves the chase first, so that ending on TPS is the work of NextCameraMode and not the
        // starting state.
        rig.Driving.ChangeCameraMode(CameraMode.ORBIT);

        rig.Driving.NextCameraMode();

        Assert.Equal(CameraMode.TPS, rig.Driving.cameraMode);
        Assert.Equal("TPS", GameState.CameraMode);
    }

    [Fact]
    public void TheChangeCameraKeyCyclesModes()
    {
        using var world = new TestWorld();
        var rig = new DrivingCameraRig(world).Follow();

        world.Runtime.Input.Press(KeyCode.C);
        world.Step();
        Assert.Equal(CameraMode.FPS, rig.Driving.cameraMode);
        // The key is still down in this step. Only the press itself counts, so holding it must not
        // cycle again.
        world.Step();
        Assert.Equal(CameraMode.FPS, rig.Driving.cameraMode);
        // Release and press both fall between two steps, and the camera still has to see a new
        // press.
        world.Runtime.Input.Release(KeyCode.C);
        world.Runtime.Input.Press(KeyCode.C);
        world.Step();
        Assert.Equal(CameraMode.TPS, rig.Driving.cameraMode);
    }
}

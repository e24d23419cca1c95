/*
 * Checks where the vehicle settings singleton gets its values: from the JSON asset when that can
 * be used, and from built-in defaults when it is missing, of another type or cut short. Tests that
 * read VDX_Settings.Instance first create a TestWorld and put any content at SettingsPath, since
 * the instance is kept once it has been loaded. The steering flags are tested on a settings object
 * built directly, with no world. The last test reads the game's own content, so an edit to the
 * shipped asset can break it.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Tests.Vehicles.VehicleFixtures;

namespace CityDrive.Game.Tests.Vehicles;

public class VehicleSettingsTests
{
    [Fact]
    public void TheAssetLoadsOnceAndRunTimeWritesLastForTheProcess()
    {
        using var world = new TestWorld();
        // The three values differ from the defaults (ARROWS, 3 and 6), so the asserts below cannot
        // pass on an object that never read the file.
        world.Content.Add(SettingsPath, """{"type": "VDX_Settings", "fields": {"controllsType": "STEERING_WHEEL", "UIButtonSensitivity": 5, "maxAngularVelocity": 8}}""");

        var settings = VDX_Settings.Instance;
        Assert.Equal(ControllsType.STEERING_WHEEL, settings.controllsType);
        Assert.Equal(5f, settings.UIButtonSensitivity);
        Assert.Equal(8f, settings.maxAngularVelocity);
        Assert.Equal(2f, settings.gyroSensitivity); // not in the file: the default

        settings.controllerType = ControllerType.Mobile;
        world.Runtime.Resources.UnloadUnused(); // a fresh read of the resource would lose the write
        Assert.Same(settings, VDX_Settings.Instance);
        Assert.Equal(ControllerType.Mobile, VDX_Settings.Instance.controllerType);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("""{"type": "CarSettings", "fields": {}}""")]
    [InlineData("""{"type": "VDX_Settings", "fields": """)]
    public void AMissingOrWrongAssetIsLoggedAndReplacedByTheDefaults(string? content)
    {
        // The cases are no asset, an asset of another type, and JSON that breaks off after
        // "fields"; they must end in the same error and the same defaults.
        using var world = new TestWorld();
        if (content is not null)
        {
            world.Content.Add(SettingsPath, content);
        }

        var settings = VDX_Settings.Instance;

        Assert.True(world.Logs.Contains(LogLevel.Error, "Vehicle settings not found in resources: VDXAssets/VDX_Settings"));
        // The fallback is kept just like a loaded asset, so a second access gives the same object
        // and not a fresh set of defaults.
        Assert.Same(settings, VDX_Settings.Instance);
        Assert.Equal(
            (6f, ControllerType.Keyboard, ControllsType.ARROWS, KeyCode.C, KeyCode.G, 3f, 2f),
            (settings.maxAngularVelocity, settings.controllerType, settings.controllsType, settings.changeCameraKB, settings.slowMotionKB, settings.UIButtonSensitivity, settings.gyroSensitivity));
        Assert.True(settings.useAutomaticGear && settings.keepEnginesAlive && settings.autoReverse && settings.autoReset);
        Assert.False(settings.useTelemetry || settings.dontUseAnyParticleEffects || settings.dontUseChassisJoint || settings.useLightProjectorForLightingEffect);
        Assert.Equal(
            (0.25f, 0.1f, 0.1f, 1f, 1f, 1f),
            (settings.maxGearShiftingSoundVolume, settings.maxWindSoundVolume, settings.maxBrakeSoundVolume, settings.maxBlowSoundVolume, settings.engineStartVolume, settings.engineStopVolume));
        Assert.Empty(settings.gearShiftingClips);
    }

    [Theory]
    [InlineData(ControllsType.ARROWS, false, false)]
    [InlineData(ControllsType.STEERING_WHEEL, false, true)]
    [InlineData(ControllsType.ACCELEROMETER, true, false)]
    public void TheSteeringSourceFollowsTheControlType(ControllsType type, bool accelerometer, bool wheel)
    {
        // ARROWS must leave both flags false; each of the other two types turns on just its own.
        var settings = new VDX_Settings { controllsType = type };
        Assert.Equal(accelerometer, settings.useAccelerometerForSteering);
        Assert.Equal(wheel, settings.useSteeringWheelForSteering);
    }

    [Fact]
    public void TheShippedAssetLoadsCleanly()
    {
        using var world = new TestWorld(useGameContent: true);

        var settings = VDX_Settings.Instance;

        Assert.Equal(0, world.Logs.Count(LogLevel.Error) + world.Logs.Count(LogLevel.Warning));
        Assert.Equal(6f, settings.maxAngularVelocity);
        Assert.Equal(3f, settings.UIButtonSensitivity);
        Assert.Equal(KeyCode.C, settings.changeCameraKB);
    }
}

/*
 * Tests the day cycle, which is driven by the sun's angle: 90 degrees is noon, 0 is six in the
 * evening, 270 is midnight, and the angle falls as time passes. The Environment helper builds a
 * controller with its sun; the tests then let the world run, or set SunAngle by hand and call
 * RefreshEnvironment to apply it. Lights, fog, shadows and the event that street lamps listen to
 * all follow from that angle. A second class runs the shipped cycle at high speed to measure its
 * allocations.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

public class DayNightTests
{
    /// <summary>A day cycle with its sun, started at <paramref name="start"/> degrees; <paramref name="beforeEnable"/> sees it before it is first enabled.</summary>
    internal static EnvironmentController Environment(TestWorld world, float start = 90f, Action<EnvironmentController>? beforeEnable = null)
    {
        var sunObject = world.Create("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.type = Light.LightType.Directional;
        var obj = world.Create("Environment");
        // Kept inactive until the sun, the start angle and any listeners from beforeEnable are in
        // place, so that listeners can hear what the first enable raises.
        obj.SetActive(false);
        var environment = obj.AddComponent<EnvironmentController>();
        environment.sun = sun;
        environment.defaultPosition = start;
        beforeEnable?.Invoke(environment);
        obj.SetActive(true);
        world.Frames(1);
        return environment;
    }

    /// <summary>
    /// An hour is 15 degrees and the angle falls from 90 at noon: 18:00 gives 90 − 6 × 15 = 0, and
    /// midnight gives 90 + 12 × 15 = 270. The remainder by 24 lets midnight come back as either 0
    /// or 24.
    /// </summary>
    [Theory]
    [InlineData(12f, 90f)]
    [InlineData(18f, 0f)]
    [InlineData(0f, 270f)]
    [InlineData(6f, 180f)]
    public void HoursMapToSunAnglesAndBack(float hour, float angle)
    {
        Assert.Equal(angle, EnvironmentController.AngleOfHour(hour), 3);
        Assert.Equal(hour, EnvironmentController.HourOfAngle(angle) % 24f, 3);
    }

    [Fact]
    public void TheSunTurnsThreeDegreesASecondByDayAndSixByNight()
    {
        using var world = new TestWorld();
        var environment = Environment(world, start: 90f);
        // Ten seconds at 3 degrees take 90 down to 60; after the jump to midnight, five seconds at
        // 6 degrees take 270 down to 240. Both are compared in whole degrees, which leaves room
        // for frame steps.
        world.Run(10f);
        Assert.Equal(60f, environment.SunAngle, 0);

        environment.SunAngle = 270f;
        environment.RefreshEnvironment(true);
        world.Run(5f);
        Assert.Equal(240f, environment.SunAngle, 0);
    }

    [Fact]
    public void LightsComeOnOnceAtDuskAndStreetLampsFollow()
    {
        using var world = new TestWorld();
        var environment = Environment(world, start: 15f);
        var lamps = world.Create("Lamps").AddComponent<StreetLightsController>();
        var flare = world.Create("Flare", lamps.SceneObject);
        flare.AddComponent<LensFlare>();
        flare.AddComponent<StreetLightFlare>();
        var heard = new List<bool>();
        environment.onLightsStateChanged.AddListener(heard.Add);
        environment.onLightsStateChanged.AddListener(lamps.SetLightsEnabled);

        world.Run(3f); // 15 → 6 degrees: below the 9.2 degree threshold
        Assert.True(environment.IsLightsEnabled);
        Assert.Equal(new[] { true }, heard);
        Assert.True(flare.ActiveSelf);
        // The sun sinks further, from 6 to about 3 degrees, and the list must not grow, because
        // the event marks a change of state and not each frame below the threshold.
        world.Run(1f);
        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void EnablingTheCycleRaisesTheLightsEventOnlyWhenTheLightsWereOn()
    {
        using var world = new TestWorld();
        var heard = new List<bool>();
        var environment = Environment(world, start: 90f, e => e.onLightsStateChanged.AddListener(heard.Add));
        Assert.Empty(heard); // noon: the lights start off and stay off

        // A mission forces the night and stops the cycle, then hands back noon.
        environment.SunAngle = 270f;
        environment.RefreshEnvironment(true);
        // The cycle is stopped before the angle goes back to noon, so the lights are still on when
        // it is enabled again; that enable then has to raise the single false.
        environment.Enabled = false;
        environment.SunAngle = 90f;
        environment.Enabled = true;
        world.Frames(2);

        Assert.Equal(new[] { true, false }, heard);
        Assert.False(environment.IsLightsEnabled);
    }

    [Fact]
    public void FogAndAmbientFollowTheSunsHeightAndTheUnderwaterSetBelowTheWaterLevel()
    {
        using var world = new TestWorld();
        var environment = Environment(world);
        // A stopped cycle leaves the sun where the test puts it, so each RefreshEnvironment call
        // shows the effect of one chosen angle and water level.
        environment.Enabled = false;
        // Without a camera the view stands at the origin: above a water level below it, under one above it.
        environment.waterLevel = -1f;

        environment.SunAngle = 90f;
        environment.RefreshEnvironment(true);
        Assert.Equal(1f, environment.dot, 3);
        Assert.Equal(0.004f, RenderSettings.fogDensity, 4);
        Assert.Equal(Light.LightShadows.Soft, environment.sun!.shadows);

        // Only the water level changes here, to just above the view at the origin, so the rise in
        // fog from 0.004 to 0.02 comes from being underwater and not from the sun.
        environment.waterLevel = 0.1f;
        environment.RefreshEnvironment(true);
        Assert.True(environment.IsPlayerUnderwater);
        Assert.Equal(0.02f, RenderSettings.fogDensity, 4);

        environment.SunAngle = 270f;
        environment.waterLevel = -1f;
        environment.RefreshEnvironment(true);
        // The height at midnight is −2/3 and not −1, so dot is not simply the sine of the sun's
        // angle.
        Assert.Equal(-2f / 3f, environment.dot, 3);
        Assert.Equal(Light.LightShadows.None, environment.sun.shadows);
    }

    /// <summary>
    /// 3930 s are 1 h, 5 min and 30 s; the odd seconds are dropped and both figures padded to two
    /// digits.
    /// </summary>
    [Fact]
    public void TheTimeOfDayReadsHoursAndMinutes() => Assert.Equal("01:05", EnvironmentController.FormatTime(3930f));
}

public class DayNightAllocationTests
{
    /// <summary>The shipped day cycle with its street lamps, dusk and dawn included, allocates nothing per frame once it has gone round once.</summary>
    [Fact]
    public void AWholeDayOfTheShippedCycleAllocatesNothing()
    {
        using var world = new TestWorld(useGameContent: true);
        var template = world.Runtime.Resources.Load<ObjectTemplate>("City/World/Environment")!;
        var root = World.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var environment = root.GetComponentInChildren<EnvironmentController>()!;
        // A turn now takes 6 + 3 = 9 s. The rotation speeds have to be set along with the
        // durations so that each half still covers 180 degrees, 30 a second by day and 60 by
        // night.
        environment.dayDuration = 6f;
        environment.nightDuration = 3f;
        environment.dayRotateSpeed = new System.Numerics.Vector3(-180f / 6f, 0f, 0f);
        environment.nightRotateSpeed = new System.Numerics.Vector3(-180f / 3f, 0f, 0f);
        var lamps = root.GetComponentInChildren<StreetLightsController>()!;
        int changes = 0;
        environment.onLightsStateChanged.AddListener(_ => changes++);
        // Longer than one full turn, so whatever is allocated only the first time through dusk and
        // dawn is done before measuring.
        world.Run(12f);

        long allocated = Allocations.InQuietWindow(() =>
        {
            // The measured action can run more than once, so the count restarts each time; 10 s
            // hold one 9 s turn, with one dusk and one dawn.
            changes = 0;
            world.Run(10f);
        });

        Assert.Equal(2, changes); // dusk and dawn, in each of the windows looked at
        Assert.Equal(0, allocated);
        Assert.False(lamps.LightsEnabled && !environment.IsLightsEnabled);
    }
}

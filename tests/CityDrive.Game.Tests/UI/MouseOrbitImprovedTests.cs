/*
 * Runs the menu's orbit camera through simulated time and reads back its yaw (targetX), pitch
 * (targetY) and place. The camera must stand still without a target, turn by itself around one,
 * yield to a drag for five seconds, and bring given angles into range. Tests that need a target
 * get both objects from Showcase, each in a fresh TestWorld.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class MouseOrbitImprovedTests
{
    /// <summary>
    /// The target stands away from the origin, so an orbit around the wrong point shows up in the
    /// distance checks.
    /// </summary>
    private static (MouseOrbitImproved Orbit, SceneObject Target) Showcase(TestWorld world)
    {
        var target = world.Create("Car");
        target.Transform.Position = new Vector3(1f, 0f, 2f);
        var orbit = world.Add<MouseOrbitImproved>("Menu Camera");
        orbit.target = target.Transform;
        return (orbit, target);
    }

    [Fact]
    public void WithoutATargetTheCameraStaysStill()
    {
        using var world = new TestWorld();
        var orbit = world.Add<MouseOrbitImproved>("Menu Camera");
        orbit.Transform.Position = new Vector3(3f, 4f, 5f);

        world.Run(1f);

        Assert.Equal(new Vector3(3f, 4f, 5f), orbit.Transform.Position);
        Assert.Equal(0f, orbit.targetX);
    }

    [Fact]
    public void TheCameraTurnsByItselfOnTheOrbitAroundTheTarget()
    {
        using var world = new TestWorld();
        var (orbit, target) = Showcase(world);

        world.Run(1f);

        Assert.InRange(orbit.targetX, 174f, 176f);
        // Pitch is held inside the limits, so the orbit sits above the target.
        Assert.Equal(10f, orbit.targetY);
        Assert.Equal(orbit.distance, Vector3.Distance(orbit.position, target.Transform.Position), 4);
        world.Run(1f);
        Assert.InRange(Vector3.Distance(orbit.Transform.Position, target.Transform.Position), 1.4f, 1.6f);
    }

    [Fact]
    public void AutomaticTurningResumesFiveSecondsAfterTheLastDrag()
    {
        using var world = new TestWorld();
        var (orbit, _) = Showcase(world);
        world.Run(0.5f);

        orbit.OnDrag(new PointerEventData { Delta = new Vector2(600f, -600f) });
        float dragged = orbit.targetX;
        Assert.True(orbit.isManualRotate);
        Assert.InRange(orbit.targetY, 19.9f, 20.1f);

        // 4.9 s is still inside the wait, so the yaw must equal the dragged one exactly. Another
        // 0.2 s passes the five seconds and clears the flag, and 0.1 s more lets the turning show.
        world.Run(4.9f);
        Assert.Equal(dragged, orbit.targetX);
        world.Run(0.2f);
        Assert.False(orbit.isManualRotate);
        world.Run(0.1f);
        Assert.True(orbit.targetX > dragged);
    }

    /// <summary>
    /// Yaw 270 becomes 270 - 360 = -90 and -200 becomes -200 + 360 = 160. Pitch 100 is cut to 80
    /// and -30 raised to 10, while 90 and 45 are in range and stay.
    /// </summary>
    [Theory]
    [InlineData(270f, 100f, -90f, 80f)]
    [InlineData(-200f, -30f, 160f, 10f)]
    [InlineData(90f, 45f, 90f, 45f)]
    public void SetAngleWrapsOnceAndTheFramePitchStaysInsideTheLimits(float yaw, float pitch, float wantedYaw, float wantedPitch)
    {
        using var world = new TestWorld();
        var (orbit, _) = Showcase(world);
        // Turning by itself would add to the yaw during the step and spoil the comparison.
        orbit.autoRotate = false;

        orbit.SetAngle(yaw, pitch);
        world.Step();

        Assert.Equal(wantedYaw, orbit.targetX, 3);
        Assert.Equal(wantedPitch, orbit.targetY, 3);
        Assert.Equal(wantedYaw, orbit.GetTargetAngle(0f, yaw), 3);
    }
}

/*
 * Checks how a car lying on its side is put back on its wheels. TipOver lays a settled CarRig on
 * its side at rest, the world is stepped, and the tests read the roll angle together with the
 * car's resetTime and resetCount. The first two tests let the car's own timer trigger the reset,
 * while the last calls ResetCar directly to look at the lift height and the sideways push.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class RollOverTests
{
    private static float Roll(CarRig rig) => Maths.ToEuler(rig.Root.Transform.Rotation).Z;

    /// <summary>
    /// Angles run from 0 to 360, so a lean of 30 degrees to the other side reads 330 and counts as
    /// upright, while 90 and 270 count as lying.
    /// </summary>
    private static bool OnItsSide(CarRig rig) => Roll(rig) is > 60f and < 300f;

    private static void TipOver(TestWorld world, CarRig rig)
    {
        var t = rig.Root.Transform;
        t.SetPositionAndRotation(new Vector3(t.Position.X, 0.9f, t.Position.Z), Maths.Euler(0f, 30f, 90f));
        // Without clearing both velocities, motion left from before could roll the car on and
        // change the time it spends on its side.
        rig.Body.velocity = Vector3.Zero;
        rig.Body.angularVelocity = Vector3.Zero;
    }

    [Fact]
    public void ACarLyingOnItsSideIsPutBackOnItsWheelsAfterThreeSeconds()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var rig = new CarRig(world, Vector3.Zero);
        world.Run(0.5f);
        TipOver(world, rig);

        // Counts simulated time until the reset turns the car; the 5 s limit ends the loop if no
        // reset comes, and the range check then fails.
        float waited = 0f;
        while (OnItsSide(rig) && waited < 5f)
        {
            world.Step();
            waited += TestWorld.Frame;
        }
        Assert.InRange(waited, 3f, 3.1f);
        Assert.True(rig.Root.Transform.Position.Y > 2f); // lifted clear before it drops onto its wheels
        Assert.Equal(30f, Maths.ToEuler(rig.Root.Transform.Rotation).Y, 0); // keeps its heading
        world.Run(3f);
        Assert.False(OnItsSide(rig));
        Assert.True(rig.Wheels.All(w => w.IsGrounded));
        Assert.Equal(0, rig.Car.resetCount); // upright again
    }

    [Fact]
    public void TheTimerStartsAgainEachTimeTheCarIsUpright()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var rig = new CarRig(world, Vector3.Zero);
        world.Run(0.5f);

        TipOver(world, rig);
        world.Run(2f);
        // Set upright one unit higher, so that it drops onto its wheels instead of starting inside
        // the ground.
        rig.Root.Transform.SetPositionAndRotation(rig.Root.Transform.Position + Vector3.UnitY, Quaternion.Identity);
        world.Run(1f);
        Assert.Equal(0f, rig.Car.resetTime);

        TipOver(world, rig);
        world.Run(2f);
        // Four seconds on its side in all, but never three in one go: no reset.
        Assert.Equal(0, rig.Car.resetCount);
        Assert.True(OnItsSide(rig));
        Assert.InRange(rig.Car.resetTime, 1.9f, 2.1f);
    }

    [Fact]
    public void AResetLiftsTheCarUnderWhatIsAboveAndARepeatPushesItSideways()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var roof = world.Create("Roof");
        roof.Transform.Position = new Vector3(0f, 4.5f, 0f);
        // One unit thick and centred at 4.5, so the underside is at 4.
        roof.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var rig = new CarRig(world, Vector3.Zero);
        world.Run(0.5f);
        // Taken after the car has settled, because the lift is measured from its resting height.
        float y = rig.Root.Transform.Position.Y;
        rig.Body.velocity = Vector3.Zero;

        rig.Car.ResetCar(false);
        // The roof's underside is 4 m above the car: lifted 4 - 2 = 2 m, not the full 3.
        Assert.Equal(y + 2f, rig.Root.Transform.Position.Y, 2);
        world.Step(0.02f);
        Assert.True(new Vector2(rig.Body.velocity.X, rig.Body.velocity.Z).Length() < 0.1f);

        rig.Car.ResetCar(true);
        world.Step(0.02f);
        // Height is left out, since the car is falling and gravity would hide whether it was
        // pushed sideways.
        var push = new Vector2(rig.Body.velocity.X, rig.Body.velocity.Z);
        Assert.True(push.Length() > 0.1f);
        // The limit applies to each axis by itself, so a diagonal push may be longer than 4.1.
        Assert.True(MathF.Abs(push.X) <= 4.1f && MathF.Abs(push.Y) <= 4.1f);
    }
}

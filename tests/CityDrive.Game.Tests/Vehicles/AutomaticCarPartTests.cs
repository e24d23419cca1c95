/*
 * Checks vehicle parts that open and close by themselves with speed and braking. These parts
 * decide on every twentieth frame, so a test either runs long enough to cover a check or stops
 * just before one with ToFrameBeforeCheck and steps across it. Drive sets the body's speed in
 * km/h, Spoiler builds a car with one configured air brake, and IsOpened shows the decision.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class AutomaticCarPartTests
{
    /// <summary>Runs to the next frame the 20th-frame check runs on, without running it.</summary>
    private static void ToFrameBeforeCheck(TestWorld world)
    {
        // Frame 19 ends the loop, as 20 is next; when the count already stands there, no frame is
        // run.
        while ((Time.FrameCount + 1) % 20 != 0)
        {
            world.Step();
        }
    }

    /// <summary>Holds the car at a speed (km/h) straight ahead; the floating body keeps it.</summary>
    private static void Drive(CarModel car, float kmh) => car.Body.velocity = new Vector3(0f, 0f, kmh / 3.6f);

    /// <summary>
    /// The configure callback runs inside the CarModel constructor, so spoiler is set by the time
    /// it is returned. The caller owns the world and must dispose it.
    /// </summary>
    private static (TestWorld, CarModel, AirBrakeInteraction) Spoiler()
    {
        var world = new TestWorld(useGameContent: true);
        AirBrakeInteraction? spoiler = null;
        var car = new CarModel(world, configure: m =>
        {
            spoiler = m.Part<AirBrakeInteraction>("Spoiler", CarPartType.HOPPER, new Vector3(0f, 1.2f, -2.1f), s =>
            {
                s.openSpeed = 80f;
                s.closeSpeed = 40f;
                s.time = 0.2f;
                s.targetLocalRotation = new Vector3(-30f, 0f, 0f);
            });
        });
        return (world, car, spoiler!);
    }

    [Fact]
    public void AirSpoilerRisesOnTheFirstCheckWhileBrakingFastAndFoldsWhenTheBrakeIsReleased()
    {
        var (world, car, spoiler) = Spoiler();
        using var _ = world;
        Assert.Same(car.Car, spoiler.carController);

        Drive(car, 90f);
        world.Run(1f);
        Assert.False(spoiler.IsOpened); // coasting at 90

        ToFrameBeforeCheck(world);
        car.Car.brakeInput = 0.5f;
        Assert.False(spoiler.IsOpened);
        world.Step();
        Assert.True(spoiler.IsOpened);

        world.Run(0.5f);
        Assert.True(spoiler.IsOpened);
        car.Car.brakeInput = 0f;
        world.Run(0.4f);
        Assert.False(spoiler.IsOpened);
    }

    [Fact]
    public void AirSpoilerFoldsWhenTheCarIsSlowEvenWithTheBrakeDown()
    {
        var (world, car, spoiler) = Spoiler();
        using var _ = world;
        Drive(car, 90f);
        car.Car.brakeInput = 1f;
        world.Run(0.4f);
        Assert.True(spoiler.IsOpened);

        // 30 is below closeSpeed (40) and the brake input stays at 1, so speed alone causes the
        // fold.
        Drive(car, 30f);
        world.Run(0.4f);
        Assert.False(spoiler.IsOpened);
    }

    /// <summary>
    /// With thresholds of 100 and 50, a speed of 70 changes nothing: coming from 0 the part stays
    /// shut, coming from 110 it stays open.
    /// </summary>
    [Theory]
    [InlineData(0f, 70f, false)]
    [InlineData(0f, 110f, true)]
    [InlineData(110f, 70f, true)]  // between the two speeds it stays as it is
    [InlineData(110f, 40f, false)]
    public void SpeedPartOpensAboveItsOpenSpeedAndClosesBelowItsCloseSpeed(float first, float then, bool opened)
    {
        using var world = new TestWorld(useGameContent: true);
        SpeedInteractionCarPart? wing = null;
        var car = new CarModel(world, configure: m => wing = m.Part<SpeedInteractionCarPart>("Wing", CarPartType.HOPPER, Vector3.Zero, w =>
        {
            w.openSpeed = 100f;
            w.closeSpeed = 50f;
            w.time = 0.1f;
        }));
        Drive(car, first);
        world.Run(0.5f);
        Drive(car, then);
        world.Run(0.5f);
        Assert.Equal(opened, wing!.IsOpened);
    }

    [Fact]
    public void WithoutACarAnAutomaticPartNeverOpensAndAPlainOneAlwaysCloses()
    {
        using var world = new TestWorld();
        var wing = world.Add<SpeedInteractionCarPart>("Loose Wing");
        // Any speed from 0 up exceeds -1, so the part would open if a missing car were taken as a
        // standing one.
        wing.openSpeed = -1f;
        var plain = world.Add<AutomaticCarPart>("Flap");
        plain.time = 0.1f;
        world.Run(0.5f);
        Assert.Null(wing.carController);
        Assert.False(wing.IsOpened);
        Assert.False(plain.IsOpened);

        // Opened by hand, the plain part stays open through the frames before the next check, and
        // that check closes it.
        plain.SetOpened(true, false);
        ToFrameBeforeCheck(world);
        Assert.True(plain.IsOpened);
        world.Step();
        Assert.False(plain.IsOpened);
    }

    [Fact]
    public void AutomaticPartTakesNoDependentButtons()
    {
        using var world = new TestWorld();
        var wing = world.Add<AutomaticCarPart>("Wing");
        var thumbObj = world.Create("Thumb");
        thumbObj.SetActive(false);
        var thumb = thumbObj.AddComponent<ButtonThumb>();
        // Assigned before the thumb wakes, so its waking is a moment at which it could register
        // with the part; the part's list must stay empty.
        thumb.dependedObject = wing;
        thumbObj.SetActive(true);
        Assert.Empty(wing.dependedObjects);
        Assert.True(thumb.IsVisible);
    }
}

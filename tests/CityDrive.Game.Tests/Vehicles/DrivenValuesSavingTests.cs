/*
 * Checks that fuel and distance held by the Gasoline and Odometer parts of a car reach the stored
 * record. TwoDrivenCars changes these values in memory only; a test then saves, pauses or resumes,
 * and reads the stored text back through Stored(). Values are keyed by car id, beside one total
 * distance for all cars. GameData.Load must run before the cars are created.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>Fuel and distances live in memory while cars are driven; every save and every pause must carry them.</summary>
public class DrivenValuesSavingTests
{
    /// <summary>
    /// Parses the text in Prefs afresh, so the tests see what was written and not the live record.
    /// </summary>
    private static GameData Stored() => GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));

    /// <summary>
    /// Car a burns fuel and is moved 400 m; car b only has its fuel set to 0.3 and covers no
    /// distance. The odometer counts in kilometres, so 400 m must be stored as 0.4, both for car a
    /// and as the total.
    /// </summary>
    private static (TankCar A, TankCar B) TwoDrivenCars(TestWorld world)
    {
        GameData.Load();
        var a = new TankCar(world, "car_a").Drive();
        var b = new TankCar(world, "car_b", position: new Vector3(20f, 0f, 0f));
        a.Tank.useSpeed = 0.01f;
        a.Car.RpmDot = 0.5f;
        world.Step(0.02f);
        a.Root.Transform.Position += new Vector3(0f, 0f, 400f);
        world.Run(5f, 0.02f);
        b.Tank.gasoline = 0.3f;
        return (a, b);
    }

    [Fact]
    public void AnySaveOfTheRecordCarriesTheLiveFuelAndDistancesOfEnabledCars()
    {
        using var world = new TestWorld();
        var (a, b) = TwoDrivenCars(world);

        GameSaveManager.Save(false);

        var stored = Stored();
        Assert.Equal(a.Tank.gasoline, stored.FindFloat(Gasoline.KeyOf("car_a")));
        Assert.True(a.Tank.gasoline < 0.75f);
        Assert.Equal(0.3f, stored.FindFloat(Gasoline.KeyOf("car_b")));
        Assert.Equal(0.4f, stored.FindFloat(Odometer.KeyOf("car_a")), 4);
        Assert.Equal(0.4f, stored.FindFloat(Odometer.TOTAL_DISTANCE_KEY), 4);
        Assert.True(a.Tank.Enabled && a.Odometer.Enabled); // nothing had to be switched off
    }

    [Fact]
    public void PausingTheApplicationSavesTheRecordOnceWithEveryCarsValues()
    {
        using var world = new TestWorld(persistent: true);
        var (a, _) = TwoDrivenCars(world);
        // Nothing has been saved so far, so whatever is stored below was put there by the pause.
        Assert.False(GameData.HasLocalSave);

        world.Runtime.SetPaused(true);

        var stored = Stored();
        Assert.Equal(a.Tank.gasoline, stored.FindFloat(Gasoline.KeyOf("car_a")));
        Assert.Equal(0.3f, stored.FindFloat(Gasoline.KeyOf("car_b")));
        Assert.Equal(0.4f, stored.FindFloat(Odometer.KeyOf("car_a")), 4);
        Assert.Equal(0.4f, stored.FindFloat(Odometer.TOTAL_DISTANCE_KEY), 4);

        // The next process finds them.
        float fuel = a.Tank.gasoline;
        world.Runtime.SetPaused(false);
        // The restarted world must load the record before its car is built, because the new car
        // takes its fuel and distance from it.
        using var next = world.Restart();
        GameData.Load();
        var again = new TankCar(next, "car_a");
        Assert.Equal(fuel, again.Tank.gasoline);
        Assert.Equal(0.4f, again.Odometer.mDistancePassed, 4);
        Assert.Equal(0.4f, Odometer.mTotalDistancePassed, 4);
    }

    [Fact]
    public void AStandingCopyOfTheSameCarNeverWritesItsStaleFuelOrDistanceOverTheDrivenOne()
    {
        using var world = new TestWorld();
        GameData.Load();
        // A showroom model of the driven car: same id, enabled before the drive, switched off after it.
        var model = new TankCar(world, "car_a", position: new Vector3(40f, 0f, 0f));
        var (a, _) = TwoDrivenCars(world);
        float fuel = a.Tank.gasoline;
        a.Root.SetActive(false); // parked away: its figures are written as it goes

        // The copy goes off after the driven car, so if it wrote its untouched figures they would
        // be the last ones in. The save that follows runs with both switched off, and must still
        // hold the driven car's values.
        model.Root.SetActive(false);
        GameSaveManager.Save(false);
        a.Root.SetActive(true);

        var stored = Stored();
        Assert.True(fuel < 0.75f);
        Assert.Equal(fuel, stored.FindFloat(Gasoline.KeyOf("car_a")));
        Assert.Equal(0.4f, stored.FindFloat(Odometer.KeyOf("car_a")), 4);
        // Switching the car on again must not bring back old figures either.
        Assert.Equal(fuel, a.Tank.gasoline);
        Assert.Equal(0.4f, a.Odometer.mDistancePassed, 4);
    }

    [Fact]
    public void ResumingDoesNotSave()
    {
        using var world = new TestWorld();
        TwoDrivenCars(world);

        // The cars hold unsaved changes here, so a resume that saved would leave a local save
        // behind.
        world.Runtime.SetPaused(false);

        Assert.False(GameData.HasLocalSave);
    }
}

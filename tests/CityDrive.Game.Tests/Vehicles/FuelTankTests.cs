/*
 * Checks a car's fuel tank: how fast it burns, how it stops and restarts the engine, how its level
 * is loaded and saved, and when the flap button shows. Levels are fractions from 0 to 1 of a
 * 30-litre tank. A test gets a world with the game data loaded, sets any saved level or remote
 * multiplier, and only then creates a TankCar, because the tank picks these up as it comes to
 * life. Drive() puts the player in the car, without which nothing burns.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class FuelTankTests
{
    /// <summary>
    /// The multiplier is an object so that tests can pass numbers as well as text. Null leaves the
    /// remote value unset, which gives the plain burn rate.
    /// </summary>
    private static TestWorld World(object? gasolineMod = null)
    {
        var world = new TestWorld();
        GameData.Load();
        if (gasolineMod is not null)
        {
            VehicleFixtures.Remote(world).Set(Gasoline.REMOTE_GASOLINE_TAG, gasolineMod);
        }
        return world;
    }

    /// <summary>
    /// At factor 1 the tank loses 0.01 per second, so 10 seconds take 0.1 and leave 0.9. The
    /// listener must have heard the final level, and both consumption values come to 0.01 x 30
    /// litres = 0.3.
    /// </summary>
    [Fact]
    public void DrivingBurnsUseSpeedTimesTheEngineSpeedFactorPerSecond()
    {
        using var world = World();
        var car = new TankCar(world).Drive();
        car.Tank.useSpeed = 0.01f;
        car.Tank.gasoline = 1f;
        car.Car.RpmDot = 0.5f; // factor 0.3 + 1.4 x 0.5 = 1
        float[] updates = new float[1];
        car.Tank.onGasolineUpdate.AddListener(level => updates[0] = level);

        world.Run(10f);

        Assert.Equal(0.9f, car.Tank.gasoline, 3);
        Assert.Equal(car.Tank.gasoline, updates[0]);
        Assert.Equal(0.01f * 30f, car.Tank.CalculateCurrentConsumptionValue(), 5);
        Assert.Equal(0.3f, car.Tank.CalculateConsumptionValue(), 5);
    }

    /// <summary>
    /// The remote multiplier is 2 throughout. In the last row the fraction is raised to 0, so the
    /// loss is 0.01 x 0.3 x 2 x 10 seconds = 0.06; without the clamp the factor would be negative
    /// and the tank would fill.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.27f)] // 0.01 x (0.3 + 1.4 x 0.75) x 2 per second
    [InlineData(2f, 0.34f)] // the fraction is clamped to 1: factor 1.7
    [InlineData(-1f, 0.06f)] // and to 0: factor 0.3
    public void TheEngineSpeedFractionIsClampedAndTheRemoteMultiplierScalesAll(float rpmDot, float lostIn10s)
    {
        using var world = World(2f);
        var car = new TankCar(world).Drive();
        car.Tank.useSpeed = 0.01f;
        car.Tank.gasoline = 1f;
        car.Car.RpmDot = rpmDot;

        world.Run(10f);

        Assert.Equal(1f - lostIn10s, car.Tank.gasoline, 3);
    }

    /// <summary>
    /// At factor 1 a multiplier of 1 leaves 0.9 after 10 seconds. Zero is valid and stops the
    /// burning, 2 doubles it, and the four unusable values fall back to 1 and so end at 0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0.8f)]
    [InlineData(-1f, 0.9f)]
    [InlineData("NaN", 0.9f)]
    [InlineData("Infinity", 0.9f)]
    [InlineData("lots", 0.9f)]
    public void TheRemoteMultiplierIsUsedOnlyWhenFiniteAndNotNegative(object mod, float levelAfter10s)
    {
        using var world = World(mod);
        var car = new TankCar(world).Drive();
        car.Tank.useSpeed = 0.01f;
        car.Tank.gasoline = 1f;
        car.Car.RpmDot = 0.5f;

        world.Run(10f);

        Assert.Equal(levelAfter10s, car.Tank.gasoline, 3);
        Assert.True(Gasoline.remoteModifier >= 0f);
    }

    [Fact]
    public void NothingBurnsWhileThePlayerIsNotInTheCarOrTheEngineIsOff()
    {
        using var world = World();
        var car = new TankCar(world);
        car.Tank.useSpeed = 0.01f;
        car.Tank.gasoline = 0.5f;
        // Engine running at full revs: the only thing missing is the player, so the level must
        // stay exactly the same.
        car.Car.SetEngineRunning(true);
        car.Car.RpmDot = 1f;
        world.Run(2f);
        Assert.Equal(0.5f, car.Tank.gasoline);

        // In the car with the engine off: the fuel logic starts it once; switched off by hand, it stays off.
        car.Drive();
        car.Car.SetEngineRunning(false);
        world.RunUntil(() => car.Car.engineRunning, 2f);
        // A short drive burns a little fuel, so the check below 0.5 shows that burning had begun
        // before the engine was switched off by hand.
        world.Run(0.1f);
        car.Car.KillEngine();
        world.RunUntil(() => car.Car.engineState == VDX_CarControllerV3.EngineState.ShutDown, 2f);
        float level = car.Tank.gasoline;
        world.Run(2f);
        Assert.True(level < 0.5f);
        Assert.Equal(level, car.Tank.gasoline);
    }

    [Fact]
    public void AnEmptyTankStopsTheEngineAndFuelStartsItAgainWithoutThePlayer()
    {
        using var world = World();
        var car = new TankCar(world).Drive();
        car.Tank.useSpeed = 0.05f;
        // At factor 1, 0.01 lasts 0.01 / 0.05 = 0.2 seconds, well inside the 2 seconds allowed for
        // the shutdown.
        car.Tank.gasoline = 0.01f;
        car.Car.RpmDot = 0.5f;

        Assert.True(world.RunUntil(() => car.Car.engineState == VDX_CarControllerV3.EngineState.ShutDown, 2f));
        Assert.True(car.Tank.gasoline <= 0f);
        Assert.Equal(0f, car.Car.fuelInput);
        world.Run(1f);
        Assert.Equal(VDX_CarControllerV3.EngineState.ShutDown, car.Car.engineState); // stays off while empty

        car.Tank.Refuel(1f);

        Assert.True(world.RunUntil(() => car.Car.engineRunning, 2f));
        // The restart may take up to 2 seconds, in which at most 2 x 0.05 = 0.1 can burn from the
        // full tank.
        Assert.True(car.Tank.gasoline > 0.9f);
    }

    /// <summary>
    /// The two .5 cases round in different directions, 7.5 up to 8 and 22.5 down to 22, which tells
    /// rounding to even apart from rounding half up.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.5f, 15)]
    [InlineData(0.75f, 8)] // 7.5 litres, halves to the even number
    [InlineData(0.25f, 22)] // 22.5 litres
    [InlineData(0f, 30)]
    public void LitresNeededAreTheMissingFractionOfTheCapacityRoundedHalfToEven(float level, int litres)
    {
        using var world = World();
        var car = new TankCar(world);
        car.Tank.gasoline = level;

        Assert.Equal(litres, car.Tank.CalculateFueldNeeded());
    }

    [Theory]
    [InlineData(null, 0.75f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0.75f)]
    public void TheLevelLoadsFromTheSavedGameClampedWithTheDefaultWhenAbsentOrBroken(float? saved, float level)
    {
        using var world = World();
        // Written before the car is created, as the tank reads its level then. With null no key is
        // written, which is the case of a car never saved.
        if (saved is { } value)
        {
            GameData.SetFloat(Gasoline.KeyOf("car_a"), value);
        }

        var car = new TankCar(world);

        Assert.Equal(level, car.Tank.gasoline);
        // The error is expected for NaN only. An absent value is replaced by 0 here, so it counts
        // as a normal case and must log nothing.
        Assert.Equal(float.IsNaN(saved ?? 0f), world.Logs.Contains(LogLevel.Error, "Saved fuel level is not valid"));
    }

    [Fact]
    public void ADisabledTankBurnsNothingIsSavedWhenDisabledAndReloadsWhenEnabled()
    {
        using var world = World();
        var car = new TankCar(world).Drive();
        car.Tank.useSpeed = 0.05f;
        car.Car.RpmDot = 0.5f;
        car.Tank.gasoline = 0.6f;

        car.Tank.Enabled = false;
        world.Run(2f);

        Assert.Equal(0.6f, car.Tank.gasoline);
        // Disabling writes the level to the game data without any call to save from the test.
        Assert.Equal(0.6f, GameData.GetFloat(Gasoline.KeyOf("car_a")));

        // The stored value is changed behind the tank's back, so reading 0.3 right after enabling
        // proves a reload and not a remembered 0.6.
        GameData.SetFloat(Gasoline.KeyOf("car_a"), 0.3f);
        car.Tank.Enabled = true;
        Assert.Equal(0.3f, car.Tank.gasoline);
    }

    [Fact]
    public void AStaticTankKeepsItsLevelAndNeverTouchesTheSavedGame()
    {
        using var world = World();
        GameData.SetFloat(Gasoline.KeyOf("car_lent"), 0.2f);
        var car = new TankCar(world, "car_lent", configure: c =>
        {
            // Set through configure so that the tank is already static when it would load. It must
            // keep its 1 and ignore the stored 0.2.
            c.Tank.isStaticGasoline = true;
            c.Tank.gasoline = 1f;
        });

        Assert.Equal(1f, car.Tank.gasoline);
        // Neither disabling the tank nor saving the game may write the changed level over the
        // stored one.
        car.Tank.gasoline = 0.5f;
        car.Tank.Enabled = false;
        GameData.Save();

        Assert.Equal(0.2f, GameData.GetFloat(Gasoline.KeyOf("car_lent")));
    }

    [Fact]
    public void RefuelAddsClampedSavesPlaysTheRefuelSoundAndAsksForASave()
    {
        // The game content is needed for the audio configuration whose refuel clip is compared
        // below.
        using var world = new TestWorld(useGameContent: true);
        GameData.Load();
        var car = new TankCar(world);
        car.Tank.gasoline = 0.7f;
        int sounds = GlobalAudioSystem.GuiSoundCount;

        car.Tank.Refuel(0.5f);

        Assert.Equal(1f, car.Tank.gasoline);
        Assert.Equal(sounds + 1, GlobalAudioSystem.GuiSoundCount);
        Assert.Same(GlobalAudioSystem.Config.refuelClip, GlobalAudioSystem.LastGuiSound);
        var stored = GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));
        Assert.Equal(1f, stored.FindFloat(Gasoline.KeyOf("car_a")));

        // NaN has to be ignored: had it reached the level, the following -2 could not bring it to
        // 0. The second call also shows the clamp at the empty end.
        car.Tank.AddGas(float.NaN);
        car.Tank.AddGas(-2f);
        Assert.Equal(0f, car.Tank.gasoline);
    }

    [Fact]
    public void ClearingACarsFuelDeletesItsSavedLevel()
    {
        using var world = World();
        GameData.SetFloat(Gasoline.KeyOf("car_sold"), 0.1f);

        Gasoline.ClearGasoline("car_sold");

        Assert.False(GameData.HasKey(Gasoline.KeyOf("car_sold")));
        // A new tank for the same car finds no saved level and starts at the default of 0.75.
        Assert.Equal(0.75f, new TankCar(world, "car_sold").Tank.gasoline);
    }

    [Fact]
    public void TheFlapButtonIsOfferedOnlyWhileNoPistolSitsInTheTank()
    {
        using var world = World();
        var car = new TankCar(world);
        world.Frames(2);
        var button = car.FlapButton!;
        Assert.True(button.IsVisible);

        // Any object placed under pistolPosition stands for a pistol in the tank. The flap logic
        // does not have to react in the same frame, so 11 frames are allowed each time.
        var pistol = world.Create("Pistol", car.Tank.pistolPosition!.SceneObject);
        world.Frames(11);
        Assert.False(button.IsVisible);

        World_Destroy(pistol);
        world.Frames(11);
        Assert.True(button.IsVisible);

        // While the player drives, the flap button is left alone.
        car.Drive();
        // Hidden by hand with no pistol in place: were the logic still active while driving, it
        // would show the button again.
        button.SetVisible(false);
        world.Frames(11);
        Assert.False(button.IsVisible);
    }

    /// <summary>
    /// Each row leaves out a part of the car that the flap logic works with. The 30 frames must
    /// pass without an exception, the level must not change, and a button that exists must stay
    /// visible although a pistol is in the tank.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void CarsWithoutFlapButtonOrCarBehaviourAreSkippedByTheFlapLogic(bool flap, bool flapButton, bool carBehaviour)
    {
        using var world = World();
        var car = new TankCar(world, flap: flap, flapButton: flapButton, carBehaviour: carBehaviour);
        world.Create("Pistol", car.Tank.pistolPosition!.SceneObject);

        world.Frames(30);

        if (car.FlapButton is not null)
        {
            Assert.True(car.FlapButton.IsVisible); // without a car behaviour the flap is not found
        }
        Assert.Equal(0.75f, car.Tank.gasoline);
    }

    private static void World_Destroy(SceneObject obj)
    {
        // Detached first, so the tank position has lost its child whatever the moment at which the
        // destruction takes effect.
        obj.Transform.SetParent(null);
        // Qualified because the plain name World means this class's own factory method here.
        Engine.World.Destroy(obj);
    }
}

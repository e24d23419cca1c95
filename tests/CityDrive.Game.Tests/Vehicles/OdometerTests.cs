/*
 * Moves cars through a simulated world and checks how their distance is counted per car and in
 * total, saved, and reported as achievement steps and leaderboard scores. World creates the test
 * world and loads GameData before a car is built; Drive then shifts a car's transform and steps
 * physics, so no engine or wheel force is involved. The total and its whole-kilometre count are
 * static on Odometer and shared by the cars, while saved distances are kept in GameData under a
 * key per car. The last test follows a plate text from CarNumber to its label instead.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class OdometerTests
{
    /// <summary>
    /// Seconds per physics step. Drive covers up to 10 m in each, so 1200 m take 120 steps, or 2.4
    /// s on the clock.
    /// </summary>
    private const float Step = 0.02f;

    private static TestWorld World()
    {
        var world = new TestWorld();
        GameData.Load();
        return world;
    }

    /// <summary>Moves the car ahead by <paramref name="metres"/> in 10 m physics steps.</summary>
    private static void Drive(TestWorld world, TankCar car, float metres)
    {
        // The 0.001 m margin keeps float rounding from adding a nearly empty last step, and
        // Math.Min shortens the last one: 25 m go as 10, 10 and 5.
        for (float done = 0f; done < metres - 0.001f; done += 10f)
        {
            car.Root.Transform.Position += new Vector3(0f, 0f, Math.Min(10f, metres - done));
            world.Step(Step);
        }
    }

    private static EmbeddedGameServices SignedIn(TestWorld world)
    {
        var services = VehicleFixtures.SignIn(world, "player@localhost");
        var social = world.Create("Social");
        // The object is inactive while the component is added, so autoConnect is already false
        // when activation starts it.
        social.SetActive(false);
        social.AddComponent<SocialInstance>().autoConnect = false;
        social.SetActive(true);
        return services;
    }

    [Fact]
    public void EachCarCountsItsOwnKilometresAndTheTotalStepsTheAchievementsPerWholeKilometre()
    {
        using var world = World();
        var services = SignedIn(world);
        var a = new TankCar(world, "car_a");
        var b = new TankCar(world, "car_b", position: new Vector3(50f, 0f, 0f));

        a.Drive();
        // Stepping before the first move lets the 1200 m be measured from where the car stands
        // once the player is in.
        world.Step(Step);
        Drive(world, a, 1200f);
        a.EnterExit.Exit();
        b.Drive();
        world.Step(Step);
        // Car a leaves the shared total at 1.2 km, so b crosses the second whole kilometre after
        // 0.8 km, although its own count stays below 1.
        Drive(world, b, 900f);

        Assert.Equal(1.2f, a.Odometer.mDistancePassed, 3);
        Assert.Equal(0.9f, b.Odometer.mDistancePassed, 3);
        Assert.Equal(2.1f, Odometer.mTotalDistancePassed, 3);
        Assert.Equal(2, Odometer.mTotalPassedKilometers);
        var steps = services.Reports.Where(r => r.Kind == "increment").ToList();
        Assert.Equal(8, steps.Count); // four achievements, one step each at the first and at the second kilometre
        Assert.All(steps, r => Assert.Equal(1.0, r.Value));
        // Order matters too: the complete id list for the first kilometre, then the same list for
        // the second.
        Assert.Equal(Odometer.DistanceAchievements.Select(x => x.Id).Concat(Odometer.DistanceAchievements.Select(x => x.Id)), steps.Select(r => r.Id));
    }

    [Fact]
    public void MovesWhileThePlayerIsNotInTheCarAreNotDriving()
    {
        using var world = World();
        var car = new TankCar(world);

        Drive(world, car, 500f); // pushed or towed with nobody inside
        car.Drive();
        world.Step(Step);
        Assert.Equal(0f, car.Odometer.mDistancePassed);

        Drive(world, car, 300f);
        car.EnterExit.Exit();
        // The jump and one step happen with the driver out, and another step follows re-entry.
        // Measuring from the place where the player left would add 2 km to the 0.3 expected below.
        car.Root.Transform.Position += new Vector3(0f, 0f, 2000f); // placed elsewhere by a mission
        world.Step(Step);
        car.EnterExit.Enter(null);
        world.Step(Step);

        Assert.Equal(0.3f, car.Odometer.mDistancePassed, 4);
        Assert.Equal(0.3f, Odometer.mTotalDistancePassed, 4);
    }

    [Fact]
    public void AJumpWhileThePlayerSitsInTheCarCountsAsDriven()
    {
        using var world = World();
        var car = new TankCar(world).Drive();
        world.Step(Step);

        // A 3-4-5 triangle: 3000 m and 4000 m sideways and ahead make a straight line of 5000 m,
        // or 5 km.
        car.Root.Transform.Position += new Vector3(3000f, 0f, 4000f);
        world.Step(Step);

        Assert.Equal(5f, car.Odometer.mDistancePassed, 3);
    }

    [Fact]
    public void WithoutSignInTheCountingGoesOnAndNothingIsReported()
    {
        using var world = World();
        var car = new TankCar(world).Drive();
        world.Step(Step);

        Drive(world, car, 1500f);

        Assert.Equal(1, Odometer.mTotalPassedKilometers);
        Assert.Equal(1.5f, car.Odometer.mDistancePassed, 3);
    }

    [Fact]
    public void EveryTenSecondsOfPhysicsTheTotalIsStoredAndPostedInHundredthsOfAKilometre()
    {
        using var world = World();
        var services = SignedIn(world);
        GameData.SetFloat(Odometer.TOTAL_DISTANCE_KEY, 1234.5f);
        var car = new TankCar(world).Drive();
        // Building the car has already read the saved total. The whole-kilometre count drops the
        // fraction, so 1234.5 gives 1234.
        Assert.Equal(1234.5f, Odometer.mTotalDistancePassed);
        Assert.Equal(1234, Odometer.mTotalPassedKilometers);
        // Zeroed after the car has read it, so a score of 123450 has to come from the running
        // total: 1234.5 km times 100.
        GameData.SetFloat(Odometer.TOTAL_DISTANCE_KEY, 0f);

        world.Run(10.5f, Step);

        // At the clock's 0 s and 10 s.
        var scores = services.Reports.Where(r => r.Kind == "score").ToList();
        Assert.Equal(2, scores.Count);
        Assert.All(scores, s => Assert.Equal(new EmbeddedGameServices.Report("score", Odometer.DISTANCE_LEADERBOARD, 123450.0), s));
        Assert.Equal(1234.5f, Odometer.TotalDistancePassed);
    }

    [Fact]
    public void SellingACarClearsItsDistanceAndTheSameCarStartsAtZeroAgain()
    {
        using var world = World();
        var car = new TankCar(world, "car_sold").Drive();
        world.Step(Step);
        Drive(world, car, 700f);
        // The car is deactivated before its saved value is read. The 70 driving steps last only
        // 1.4 s, so the save at ten seconds has not come round yet.
        car.Root.SetActive(false);
        Assert.Equal(0.7f, GameData.GetFloat(Odometer.KeyOf("car_sold")), 3);

        Odometer.ClearDistance("car_sold");

        Assert.False(GameData.HasKey(Odometer.KeyOf("car_sold")));
        Assert.Equal(0f, new TankCar(world, "car_sold").Odometer.mDistancePassed);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABrokenSavedDistanceIsLoggedAndCountsFromZero(float saved)
    {
        using var world = World();
        // Stored before the car exists, because the saved distance is read while the car is built.
        // A negative number is rejected just like NaN and infinity.
        GameData.SetFloat(Odometer.KeyOf("car_a"), saved);

        var car = new TankCar(world);

        Assert.Equal(0f, car.Odometer.mDistancePassed);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Saved distance is not valid"));
    }

    [Fact]
    public void APlateTextReachesTheBoundElementsAndThePlateLabelThroughTheWordFilter()
    {
        using var world = World();
        var car = world.Create("Car");
        var number = car.AddComponent<CarNumber>();
        var label = world.Create("Plate", car);
        var text = label.AddComponent<Text>();
        var plate = label.AddComponent<CarNumberText>();
        // The label hears of a number only through this event, so it has to be bound before
        // UpdateNumber is called.
        number.onNumberUpdate.AddListener(plate.UpdateNumber);

        number.UpdateNumber("CD 123");

        Assert.Equal("CD 123", text.text);
        // No filter serves the game yet: the text passes unchanged and the warning says so.
        Assert.True(world.Logs.Contains(LogLevel.Warning, "BadWordsFilterProxy is not initialized"));
    }
}

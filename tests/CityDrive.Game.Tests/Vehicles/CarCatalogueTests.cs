/*
 * Checks the car catalogue: the static lookups of CarSettings, the records' cloning and model
 * creation, and the data shipped with the game. WorldWithCars sets up a test world whose catalogue
 * holds the given records in the given order, and that order decides which record a lookup
 * returns. The static methods read the catalogue of the current world, so each test creates its
 * world before calling them. The last two tests load the game's own content instead of made-up
 * records.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Tests.Vehicles.VehicleFixtures;

namespace CityDrive.Game.Tests.Vehicles;

public class CarCatalogueTests
{
    [Fact]
    public void FindCarByIdReturnsTheFirstRecordWithTheExactId()
    {
        // Two records share the id sedan. The first one wins, the second cannot be reached by id,
        // and the duplicate is reported as a warning.
        using var world = WorldWithCars(Car("sedan"), Car("coupe", lockType: "MONEY"), Car("sedan", lockType: "AD"));

        var sedan = CarSettings.FindCarById("sedan");
        Assert.NotNull(sedan);
        Assert.Same(CarSettings.Instance!.cars[0], sedan);
        Assert.Same(CarSettings.Instance.cars[1], CarSettings.FindCarById("coupe"));
        Assert.Null(CarSettings.FindCarById("Sedan")); // ordinal
        Assert.Null(CarSettings.FindCarById("truck"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "\"sedan\" more than once"));
    }

    [Fact]
    public void EmptyIdsAreNotFoundWithoutTouchingTheCatalogue()
    {
        using var world = new TestWorld(); // no catalogue at all
        Assert.Null(CarSettings.FindCarById(""));
        Assert.Null(CarSettings.FindCarById(null));
        // Reading a missing catalogue logs an error, so a count of zero proves that null and empty
        // ids return before the catalogue is touched.
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void AMissingOrWronglyTypedCatalogueIsLoggedAndLoadedOnALaterCall()
    {
        using var world = new TestWorld();
        // There is an asset at the path, but of another type. It is treated just like a missing
        // one.
        world.Content.Add(CarsPath, """{"type": "VDX_Settings", "fields": {}}""");

        Assert.Null(CarSettings.Instance);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Car catalogue not found in resources: Cars"));
        // Callers get null or an empty result from a missing catalogue, not an exception.
        Assert.Null(CarSettings.FindFirstAvailable());
        Assert.Empty(CarSettings.FindCarsByCloserWeight(100, CarSettings.WEIGHT_SPREAD));

        world.Content.Add("Resources/Cars.asset.json", Catalogue(Car("sedan")));
        world.Runtime.Resources.UnloadUnused();
        // The earlier failure must not be remembered: once a valid asset is there, the next call
        // finds it.
        Assert.Equal("sedan", CarSettings.FindFirstAvailable()?.id);
    }

    [Fact]
    public void FindFirstAvailableWalksTheCatalogueOrder()
    {
        // The coupe is held back by its lockType and the truck by its primary lock. Sedan and van
        // are both free, and the sedan comes first.
        using var world = WorldWithCars(Car("coupe", lockType: "MONEY"), Car("truck", primary: "LOCKED_ALWAYS"), Car("sedan"), Car("van"));
        Assert.Equal("sedan", CarSettings.FindFirstAvailable()?.id);

        // Setting Available opens a car despite its money lock, and as the coupe stands first in
        // the catalogue it now wins.
        CarSettings.FindCarById("coupe")!.Available = true;
        Assert.Equal("coupe", CarSettings.FindFirstAvailable()?.id);
    }

    [Fact]
    public void NoAvailableCarGivesNull()
    {
        // Here LOCKED_ALWAYS sits in lockType and not in the primary lock; either place is enough
        // to block a car.
        using var world = WorldWithCars(Car("coupe", lockType: "MONEY"), Car("truck", lockType: "LOCKED_ALWAYS"));
        Assert.Null(CarSettings.FindFirstAvailable());
    }

    /// <summary>
    /// For target 128 the differences are 28, 2 and 32, so index 1 wins. For 110 both are 10 and
    /// index 0 stays. The weights need no order: 120, 100, 80 against 90 gives 30, 10, 10 and so
    /// index 1. A car without tiers also gives 0, so a result of 0 does not prove that a tier
    /// exists. In the last row both differences are too large for an int, yet the smaller one must
    /// still win.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 130, 160 }, 128, 1)]
    [InlineData(new[] { 100, 130, 160 }, 1000, 2)]
    [InlineData(new[] { 100, 120 }, 110, 0)] // a tie keeps the lower index
    [InlineData(new[] { 120, 100, 80 }, 90, 1)]
    [InlineData(new int[0], 100, 0)]
    [InlineData(new[] { int.MaxValue, 0 }, int.MinValue, 1)] // extremes do not overflow
    public void TheClosestTierIsTheOneWithTheSmallestWeightDifference(int[] weights, int target, int expected)
    {
        var car = new CarState { id = "car", tuningTearsWeights = weights.ToList() };
        Assert.Equal(expected, CarSettings.FindCloserCarTear(car, target));
    }

    [Fact]
    public void TierMatchingTakesCarsStrictlyWithinTheSpreadWithTheirClosestTier()
    {
        using var world = WorldWithCars(
            Car("sedan", weights: "[100, 130, 160]"),
            Car("coupe", weights: "[170, 200]"),
            Car("bare", weights: "[]"),
            Car("truck", weights: "[300]"));

        var matched = CarSettings.FindCarsByCloserWeight(140, CarSettings.WEIGHT_SPREAD);

        // sedan: tier 1 (130, 10 away); coupe: tier 0 (170, exactly 30 away, not taken); no tiers never match.
        Assert.Equal(new[] { ("sedan", 1) }, matched.Select(kv => (kv.Key.id, kv.Value)));
        // With target 141 and spread 31 the coupe's 170 is 29 away and now matches. The truck's
        // 300 is 159 away and stays out.
        Assert.Equal(new[] { ("sedan", 1), ("coupe", 0) }, CarSettings.FindCarsByCloserWeight(141, 31).Select(kv => (kv.Key.id, kv.Value)));
        // The keys are the catalogue's own records, not copies.
        Assert.Same(CarSettings.FindCarById("sedan"), matched.Keys.Single());
    }

    [Fact]
    public void TierMatchingOverChosenIdsSkipsTheOthers()
    {
        using var world = WorldWithCars(Car("sedan", weights: "[100]"), Car("coupe", weights: "[110]"), Car("van", weights: "[105]"));

        // The sedan would match exactly but is not among the ids, and the unknown id is passed
        // over without an error.
        var matched = CarSettings.FindCarsByCloserWeight(new[] { "van", "coupe", "missing" }, 100, CarSettings.WEIGHT_SPREAD);

        Assert.Equal(new[] { "coupe", "van" }, matched.Keys.Select(c => c.id)); // catalogue order
        // An empty choice means no cars; it is not read as "no filter", however wide the spread.
        Assert.Empty(CarSettings.FindCarsByCloserWeight(Array.Empty<string>(), 100, 1000));
    }

    [Fact]
    public void SpawnedModelsPointBackToTheirRecordAndKeepTheWorldPose()
    {
        using var world = WorldWithCars(Car("sedan", model: "Cars/test/Drivable"), Car("coupe", model: "Cars/test/WithHolder"));
        // This template has no CarStateHolder, so one must be added to the model. The next
        // template brings its own, which must be reused and not doubled.
        world.Content.Add("Resources/Cars/test/Drivable.template.json", """{"name": "TestCar", "children": [{"name": "Body"}]}""");
        world.Content.Add("Resources/Cars/test/WithHolder.template.json", """{"name": "HeldCar", "components": [{"type": "CarStateHolder"}]}""");
        // The parent is moved and turned so that world and local pose differ. A position taken as
        // local to the parent would put the model somewhere else.
        var parent = world.Create("Garage");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = Maths.Euler(0f, 90f, 0f);

        var sedan = CarSettings.FindCarById("sedan")!;
        var model = sedan.InstantiateGameModel(new Vector3(1f, 2f, 3f), Quaternion.Identity, parent.Transform);

        Assert.NotNull(model);
        Assert.Same(parent.Transform, model!.Transform.Parent);
        // The conversion between world and local space rounds, so the position is compared with a
        // small tolerance.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), model.Transform.Position) < 1e-4f);
        Assert.Same(sedan, model.GetComponent<CarStateHolder>()!.state);

        var coupe = CarSettings.FindCarById("coupe")!;
        var held = coupe.InstantiateGameModel(Vector3.Zero, Quaternion.Identity);
        Assert.Single(held!.GetComponents<CarStateHolder>());
        Assert.Same(coupe, held.GetComponent<CarStateHolder>()!.state);
    }

    [Theory]
    [InlineData("Cars/none/Drivable")]
    [InlineData("")]
    [InlineData("../outside")]
    public void AModelPathThatDoesNotResolveLogsAnErrorAndYieldsNoCar(string path)
    {
        using var world = WorldWithCars(Car("sedan", model: path));
        var car = CarSettings.FindCarById("sedan")!;
        // All three kinds of model get the same bad path, so each of the three methods is checked
        // against it.
        car.garageModel = path;
        car.aiModel = path;

        Assert.Null(car.InstantiateGameModel(Vector3.Zero, Quaternion.Identity));
        Assert.Null(car.InstantiateGarageModel(Vector3.Zero, Quaternion.Identity));
        Assert.Null(car.InstantiateAIModel(Vector3.Zero, Quaternion.Identity));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find model \"" + path + "\" of car sedan"));
        // Inactive objects are searched too, so that a hidden, half-built model left behind would
        // be found.
        Assert.Null(world.Runtime.FindObjectOfType<CarStateHolder>(includeInactive: true));
    }

    [Fact]
    public void CloneIsADeepCopyThatSharesOnlyThePictures()
    {
        var icon = new Sprite("sedan");
        var car = new CarState
        {
            icon = icon, id = "sedan", gameModel = "Cars/sedan/Drivable", primaryLock = LockType.SOCIAL, lockType = LockType.MONEY,
            cost = 1500, missionId = "race", tuningTearsWeights = new() { 1, 2 }, aIConfigs = new() { new CarState.AIConfig { weight = 7, turbo = 3 } },
        };

        var copy = car.Clone();
        // The copy is changed in two depths, the list itself and a field of a list element. The
        // second catches a clone that copies the list but shares its elements.
        copy.tuningTearsWeights.Add(3);
        copy.aIConfigs[0].turbo = 9;

        Assert.Same(icon, copy.icon);
        // The 30 minutes and IsNew were not set above; they are default values that the copy must
        // have as well.
        Assert.Equal(("sedan", "Cars/sedan/Drivable", LockType.SOCIAL, LockType.MONEY, 1500, "race", 30f, true),
            (copy.id, copy.gameModel, copy.primaryLock, copy.lockType, copy.cost, copy.missionId, copy.deliverMinutes, copy.IsNew));
        Assert.Equal(new[] { 1, 2 }, car.tuningTearsWeights);
        Assert.Equal(3, car.aIConfigs[0].turbo);
        Assert.Equal(7, copy.aIConfigs[0].weight);
    }

    [Fact]
    public void TheShippedCatalogueHoldsCarsOfDifferentLockKinds()
    {
        using var world = new TestWorld(useGameContent: true);

        var cars = CarSettings.Instance!.cars;

        Assert.True(cars.Count >= 3);
        // A lookup by id returns only the first of several equal ids, so a duplicate would make a
        // shipped car unreachable.
        Assert.Equal(cars.Count, cars.Select(c => c.id).Distinct().Count());
        Assert.Contains(cars, c => c.primaryLock == LockType.NONE && c.lockType == LockType.NONE);
        Assert.Contains(cars, c => c.lockType == LockType.MONEY && c.cost > 0);
        Assert.Contains(cars, c => c.primaryLock == LockType.SOCIAL);
        // A car without tiers can never be found by weight matching.
        Assert.All(cars, c => Assert.NotEmpty(c.tuningTearsWeights));
        Assert.All(cars, c => Assert.False(string.IsNullOrEmpty(c.gameModel)));
        Assert.Equal(0, world.Logs.Count(LogLevel.Error) + world.Logs.Count(LogLevel.Warning));
        Assert.Equal("sedan", CarSettings.FindFirstAvailable()?.id);
    }

    [Fact]
    public void EveryShippedCarNamesModelsThatResolveToTemplates()
    {
        using var world = new TestWorld(useGameContent: true);

        foreach (var car in CarSettings.Instance!.cars)
        {
            foreach (var path in new[] { car.gameModel, car.garageModel, car.aiModel })
            {
                // The id and path are the failure message, as a bare false would not tell which of
                // the many models is missing.
                Assert.True(Resources.Load<ObjectTemplate>(path) is not null, car.id + ": " + path);
            }
        }
    }
}

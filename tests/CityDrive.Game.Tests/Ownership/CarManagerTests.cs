/*
 * Covers the garages and CarManagerV2: which car counts as current, where each car is parked, how
 * a damaged save is repaired, and how parked cars are spawned and wrapped. The saved game is the
 * shared state. Tests write parked cars and ownership into GameData first, build garages under an
 * inactive root, and then activate that root, at which point the manager reads the save and
 * repairs it. A catalogue made by GarageRig.World decides which cars exist and which are owned
 * from the start.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

public class CarManagerTests
{
    /// <summary>
    /// Adds the manager under the inactive root and then activates the root, so garages and manager
    /// wake together. Garages must therefore be created, and save data written, before this call.
    /// </summary>
    private static CarManagerV2 Manager(TestWorld world, SceneObject root)
    {
        var manager = world.Create("Car Manager", root).AddComponent<CarManagerV2>();
        root.SetActive(true);
        return manager;
    }

    private static SceneObject Root(TestWorld world)
    {
        var root = world.Create("Scene");
        // Kept inactive so that nothing placed under it wakes until the scene is complete.
        root.SetActive(false);
        return root;
    }

    [Theory]
    [InlineData("coupe", "sedan")] // bought car no longer owned: the catalogue's first car
    [InlineData("bus", "bus")] // an id the catalogue does not know stays
    [InlineData("truck", "truck")] // an available car stays
    public void ASavedCurrentCarThePlayerDoesNotHaveGivesWayToTheFirstCatalogueCar(string saved, string expected)
    {
        // The first catalogue car is not even available: the rule takes it regardless.
        using var world = GarageRig.World(GarageRig.Car("sedan", "MONEY"), GarageRig.Car("coupe", "MONEY"), GarageRig.Car("truck"));
        // Set before the manager wakes, because the replacement happens during waking.
        GameState.CurrentCar = saved;
        var root = Root(world);
        GarageRig.Garage(world, root, "g", places: 1);
        Manager(world, root);
        Assert.Equal(expected, GameState.CurrentCar);
    }

    [Fact]
    public void FindPlaceOfWalksUnlockedGaragesInOrderAndLogsAMissingCar()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("coupe", "MONEY"));
        GameData.SetString(GarageRig.PlaceKey("locked", 0), "coupe");
        GameData.SetString(GarageRig.PlaceKey("home", 1), "sedan");
        // Ownership is stored by car id, so a throwaway CarState carrying only the id is enough to
        // make the catalogue's coupe available.
        new CarState { id = "coupe" }.Available = true;
        var root = Root(world);
        // The price keeps this garage locked, so the coupe saved in it does not count as parked.
        var locked = GarageRig.Garage(world, root, "locked", places: 1, price: 5000);
        var home = GarageRig.Garage(world, root, "home", places: 2);
        var manager = Manager(world, root);

        // Counted after start-up, so errors logged while waking do not disturb the check that a
        // successful search logs nothing.
        int errors = world.Logs.Count(LogLevel.Error);
        Assert.Same(home.Places[1], manager.FindPlaceOf("sedan"));
        Assert.Equal(errors, world.Logs.Count(LogLevel.Error));

        // The coupe stands in a garage the player has not bought: it is nowhere, and the repair
        // already put it into the free place of the unlocked garage.
        Assert.Equal("coupe", locked.Places[0].Car);
        Assert.Same(home.Places[0], manager.FindPlaceOf("coupe"));

        Assert.Null(manager.FindPlaceOf("bus"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find place of the car: bus"));
    }

    [Fact]
    public void GaragePlacesReadAndWriteTheirParkedCarInTheSavedGame()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        GameData.SetString(GarageRig.PlaceKey("g", 1), "sedan");
        var root = Root(world);
        var garage = GarageRig.Garage(world, root, "g", places: 2);
        // Activated without a manager: no repair runs, and the places show just what the save
        // holds.
        root.SetActive(true);
        var (free, parked) = (garage.Places[0], garage.Places[1]);

        Assert.Same(garage, parked.Garage);
        Assert.Equal("g_p1", parked.ID);
        Assert.Equal("sedan", parked.Car);
        Assert.Equal("sedan", parked.CarState?.id);
        Assert.True(free.Free);
        // A place with no saved entry reads as the empty marker, not as null.
        Assert.Equal(GaragePlace.CAR_NONE, free.Car);
        Assert.Same(free, garage.GetFreePlace());

        free.AttachCar("sedan");
        Assert.Equal("sedan", GameData.GetString("g_p0"));
        // Set by hand so the test can see Clear reset it along with the saved car.
        parked.Spawned = true;
        parked.Clear();
        // Clearing stores the marker text under the place's id instead of deleting the entry.
        Assert.Equal(" - ", GameData.GetString("g_p1"));
        Assert.False(parked.Spawned);
        Assert.Null(parked.CarState);
    }

    /// <summary>
    /// The save has car a twice and a car that is not owned. The first a stays in g1_p0, while
    /// g1_p1 and g2_p0 are emptied. That leaves two free places for b, c and d, so b and c are
    /// parked and d is only reported.
    /// </summary>
    [Fact]
    public void TheRepairClearsDuplicatesAndCarsNotOwnedAndPlacesOwnedCarsInCatalogueOrder()
    {
        using var world = GarageRig.World(
            GarageRig.Car("a"), GarageRig.Car("b"), GarageRig.Car("c"), GarageRig.Car("d"), GarageRig.Car("sold", "MONEY"));
        GameData.SetString(GarageRig.PlaceKey("g1", 0), "a");
        GameData.SetString(GarageRig.PlaceKey("g1", 1), "sold");
        GameData.SetString(GarageRig.PlaceKey("g2", 0), "a");
        var root = Root(world);
        var first = GarageRig.Garage(world, root, "g1", places: 2);
        var second = GarageRig.Garage(world, root, "g2", places: 1, x: 50f);
        var placed = new List<string>();
        // Subscribed before the manager is created, since the repair raises this event while
        // waking.
        CarManagerV2.onCarPlacesToGarage += (car, place) => placed.Add(car.id + "@" + place.ID);
        var manager = Manager(world, root);

        Assert.True(world.Logs.Contains(LogLevel.Warning, "CLEAR garage place g2_p0 - duplicated car in garages a"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "g1_p1"));
        // Three owned cars without a place and two free places: the first two in catalogue order.
        Assert.Equal(new[] { "b@g1_p1", "c@g2_p0" }, placed);
        Assert.Equal(new[] { "a", "b", "c" }, new[] { first.Places[0].Car, first.Places[1].Car, second.Places[0].Car });
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find place of the car: d"));
        Assert.Null(manager.FreeGaragePlace);
    }

    [Fact]
    public void OpeningTheGarageSpawnsEachParkedCarOnceAndClosingHidesThem()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var root = Root(world);
        var garage = GarageRig.Garage(world, root, "g", places: 2);
        var manager = Manager(world, root);
        // No place was saved for the sedan; the repair at start-up has parked it.
        var place = manager.FindPlaceOf("sedan")!;

        garage.Open();
        var car = place.CarInPlace!;
        Assert.True(car.ActiveInHierarchy);
        Assert.Equal(place.Transform.Position, car.Transform.Position);
        Assert.Same(car, manager.GetPlayerCar("sedan").sceneObject);
        Assert.Equal("sedan", car.GetComponent<TuningController>()!.carId);
        // Gives the door time to finish opening before the state is checked.
        world.Run(1f);
        Assert.True(garage.IsOpened);

        garage.Close();
        Assert.True(car.ActiveInHierarchy); // until the door has shut
        world.Run(1f);
        Assert.False(car.ActiveInHierarchy);

        garage.Open();
        // Reopening shows the hidden car again instead of building a new one, so state on the
        // spawned object survives a closed door.
        Assert.Same(car, place.CarInPlace);
        Assert.True(car.ActiveInHierarchy);
        Assert.Single(World.FindObjectsOfType<VDX_EnterExitCar>());
        // Unlike FindPlaceOf, which returns null, asking for a car that was not spawned throws.
        var error = Assert.Throws<ArgumentException>(() => manager.GetPlayerCar("coupe"));
        Assert.StartsWith("Cannot find player car coupe", error.Message);
    }

    [Fact]
    public void CarsSharingOneModelKeepTheirOwnFuelAndDistance()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("coupe"));
        // Ownership, fuel and distance are written under the hashed keys the game uses, before any
        // car is spawned, so the components load them.
        GameData.SetInt(StringExtensions.GetStableHashString("car_available_coupe"), 1);
        GameData.SetFloat(StringExtensions.GetStableHashString("coupe_gasoline"), 0.4f);
        GameData.SetFloat(StringExtensions.GetStableHashString("coupe_passed_distance"), 2.5f);
        // The shared model names one car in its tank and odometer, as a shipped template does.
        world.Content.Add("Resources/" + GarageRig.ModelPath + ".template.json", GarageRig.Model
            .Replace("\"isStaticGasoline\": true", "\"carId\": \"sedan\"")
            .Replace("{\"type\": \"TuningController\"},", "{\"type\": \"TuningController\"}, {\"type\": \"Odometer\", \"fields\": {\"carId\": \"sedan\"}},"));
        var root = Root(world);
        var garage = GarageRig.Garage(world, root, "g", places: 2);
        var manager = Manager(world, root);
        garage.Open();

        // The template says sedan, so the coupe's own id must replace it before fuel and distance
        // are loaded. Otherwise both cars would read and write the sedan's values.
        var coupe = manager.FindPlaceOf("coupe")!.CarInPlace!;
        Assert.Equal("coupe", coupe.GetComponent<Gasoline>()!.carId);
        Assert.Equal(0.4f, coupe.GetComponent<Gasoline>()!.gasoline);
        Assert.Equal("coupe", coupe.GetComponent<Odometer>()!.carId);
        Assert.Equal(2.5f, coupe.GetComponent<Odometer>()!.mDistancePassed, 3);

        // Saving writes each car under its own keys: the coupe does not overwrite the sedan's fuel.
        manager.FindPlaceOf("sedan")!.CarInPlace!.GetComponent<Gasoline>()!.gasoline = 1f;
        GameData.Save();
        Assert.Equal(1f, GameData.GetFloat(StringExtensions.GetStableHashString("sedan_gasoline"), 0f));
        Assert.Equal(0.4f, GameData.GetFloat(StringExtensions.GetStableHashString("coupe_gasoline"), 0f));
    }

    [Fact]
    public void TheCarBundleFindsTheComponentsOnTheCarAndAmongItsChildren()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var model = CarSettings.FindCarById("sedan")!.InstantiateGameModel(default, System.Numerics.Quaternion.Identity)!;
        // A child of the model, so the bundle has to search below the car's root to find its
        // blinker.
        var hidden = world.Create("Second Bar", model);
        hidden.AddComponent<PoliceBlinker>();

        var car = new CarManagerV2.Car(model);

        Assert.Same(model, car.sceneObject);
        Assert.Same(model.Transform, car.transform);
        Assert.Same(model.GetComponent<VDX_CarControllerV3>(), car.controller);
        Assert.Same(model.GetComponent<VDX_EnterExitCar>(), car.enterExit);
        Assert.Same(model.GetComponent<Rigidbody>(), car.rigidbody);
        Assert.Same(model.GetComponent<TuningController>(), car.tuningController);
        Assert.Equal("sedan", car.stateHolder?.state?.id);
        Assert.NotNull(car.horn);
        Assert.Same(model.GetComponentInChildren<Horn>(), car.horn);
        Assert.Equal(2, car.policeBlinkers.Length); // the switched-off bar included
        Assert.NotNull(car.gasoline);
        Assert.Same(model.GetComponent<Gasoline>(), car.gasoline);
        // The model carries neither component, and a missing one is left null rather than added.
        Assert.Null(car.behaviour);
        Assert.Null(car.raceCar);

        // The array is a snapshot taken when the bundle was built. A bar added later appears only
        // after GetAllBlinckers collects again.
        hidden.AddComponent<PoliceBlinker>();
        car.GetAllBlinckers();
        Assert.Equal(3, car.policeBlinkers.Length);

        var bare = new CarManagerV2.Car(world.Create("Crate"));
        Assert.Null(bare.controller);
        Assert.Null(bare.horn);
        // With no bars the array is empty, not null, so callers can loop over it.
        Assert.Empty(bare.policeBlinkers);
    }

    [Fact]
    public void SwitchingLightBarsSetsBothFlagsAndToleratesNoArray()
    {
        using var world = new TestWorld();
        var bars = new[] { world.Add<PoliceBlinker>("A"), world.Add<PoliceBlinker>("B") };
        CarManagerV2.SetBlinckersEnabled(bars, true);
        Assert.All(bars, b => Assert.True(b.IsActive && b.SoundActive));
        CarManagerV2.SetBlinckersEnabled(bars, false);
        Assert.All(bars, b => Assert.False(b.IsActive || b.SoundActive));
        // Passes by not throwing: a null array is accepted and ignored.
        CarManagerV2.SetBlinckersEnabled(null, true);
    }
}

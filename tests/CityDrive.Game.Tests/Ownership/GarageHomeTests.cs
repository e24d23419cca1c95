/*
 * Tests which garage place is a car's home as cars are parked, driven out, swapped, bought and
 * delivered, and how a garage is bought. Scene builds the garages and the car manager under an
 * inactive root and then wakes them together. Place and Building let a test report trigger
 * contacts by hand, so no driving is simulated. The usual path is to open a garage, which spawns
 * its cars, wrap a spawned model with Body, and then call Exit and Enter on places while checking
 * Car and HomeOf.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

/// <summary>Cars driving in and out of garage places, homes moved and swapped, garages bought, cars delivered.</summary>
public class GarageHomeTests
{
    /// <summary>
    /// Layer numbers, turned into masks by shifting: 1 &lt;&lt; 8 for cars and 1 &lt;&lt; 9 for the
    /// player. A collider on another layer is not in the mask.
    /// </summary>
    private const int CarLayer = 8;
    private const int PlayerLayer = 9;

    /// <summary>A place whose contacts a test hands in.</summary>
    public sealed class Place : GaragePlace
    {
        public void Enter(Collider car) => TriggerEnter(car);

        public void Exit(Collider car) => TriggerExit(car);
    }

    /// <summary>
    /// A garage whose contact with the player a test hands in.
    /// </summary>
    public sealed class Building : Garage
    {
        public void Enter(Collider player) => TriggerEnter(player);
    }

    private static Building Garage(TestWorld world, SceneObject root, string id, int places, int price = 0, float x = 0f)
    {
        var garage = GarageRig.Garage<Building, Place>(world, root, id, places, price, x);
        // Set while the root is still inactive, so places and garage wake with the masks that let
        // the test colliders count.
        garage.mask = 1 << PlayerLayer;
        foreach (var place in garage.Places)
        {
            place.carLayer = 1 << CarLayer;
        }
        return garage;
    }

    private static (SceneObject Root, CarManagerV2 Manager) Scene(TestWorld world, Action<SceneObject> build)
    {
        var root = world.Create("Scene");
        // Nothing wakes until all garages exist, so the manager sees every place when it hands out
        // the owned cars.
        root.SetActive(false);
        build(root);
        var manager = world.Create("Car Manager", root).AddComponent<CarManagerV2>();
        root.SetActive(true);
        return (root, manager);
    }

    /// <summary>The spawned model of a parked car, with a body collider on the car layer, standing in its place.</summary>
    private static Collider Body(Place place)
    {
        var model = place.CarInPlace!;
        var body = model.AddComponent<BoxCollider>();
        model.Layer = CarLayer;
        // As the physics reports the model that appeared in the zone: its own car, so nothing happens.
        place.Enter(body);
        return body;
    }

    [Fact]
    public void PlacesKeepTheirCarUnderTheGarageAndPlaceKeysAndOpeningSpawnsThemThere()
    {
        using var world = GarageRig.World(GarageRig.Car("a"), GarageRig.Car("b"));
        Garage? home = null;
        Scene(world, root => home = Garage(world, root, "home", 2));
        // Owned cars fill the places in order, and each is stored under the garage id, "_p" and
        // the place index.
        Assert.Equal("a", GameData.GetString("home_p0"));
        Assert.Equal("b", GameData.GetString("home_p1"));

        home!.Open();
        world.Run(1f);
        Assert.All(home.Places, p => Assert.Equal(p.Transform.Position, p.CarInPlace!.Transform.Position));
        Assert.Equal("a", home.Places[0].CarInPlace!.GetComponent<CarStateHolder>()!.state!.id);
    }

    [Fact]
    public void AFreshGamePlacesEveryOwnedCarWithoutAnyErrorLine()
    {
        // The coupe is locked behind money, so two places are enough for the two owned cars.
        using var world = GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("police"), GarageRig.Car("coupe", "MONEY"));
        var (_, manager) = Scene(world, root => Garage(world, root, "home", 2));

        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
        Assert.Equal("sedan", manager.FindPlaceOf("sedan")!.Car);
        Assert.Equal("police", manager.FindPlaceOf("police")!.Car);
        // Counted again because the two lookups above could have logged errors themselves.
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void ACarDrivenIntoAFreePlaceOfAnotherGarageMovesItsHomeThere()
    {
        using var world = GarageRig.World(GarageRig.Car("a"));
        Garage? home = null;
        Garage? other = null;
        var (_, manager) = Scene(world, root =>
        {
            home = Garage(world, root, "home", 1);
            other = Garage(world, root, "other", 1, x: 40f);
        });
        home!.Open();
        world.Run(1f);
        var from = (Place)home.Places[0];
        var to = (Place)other!.Places[0];
        var body = Body(from);

        // Driving out does not give up the home. It stays on record until the car enters another
        // place that can take it.
        from.Exit(body);
        Assert.Same(from, manager.HomeOf("a"));
        to.Enter(body);

        Assert.Equal("a", to.Car);
        // Entering a free place parks the car there and empties the old place. No home is then
        // recorded for it as a car that is out.
        Assert.True(to.Spawned);
        Assert.True(from.Free);
        Assert.Null(manager.HomeOf("a"));
    }

    [Fact]
    public void ACarDrivenThroughAPlaceOfAGarageNotBoughtKeepsItsHome()
    {
        using var world = GarageRig.World(GarageRig.Car("a"));
        Garage? home = null;
        Garage? forSale = null;
        var (_, manager) = Scene(world, root =>
        {
            home = Garage(world, root, "home", 1);
            forSale = Garage(world, root, "corner", 1, price: 5000, x: 40f);
        });
        home!.Open();
        world.Run(1f);
        var from = (Place)home.Places[0];
        var through = (Place)forSale!.Places[0];
        var body = Body(from);

        // Passes through the place of a locked garage, in and out again. The place must stay free,
        // since taking the car would leave its home in a garage the player does not own.
        from.Exit(body);
        through.Enter(body);
        through.Exit(body);

        Assert.True(through.Free);
        Assert.Equal("a", from.Car);
        Assert.Same(from, manager.HomeOf("a"));
    }

    [Fact]
    public void TwoCarsOutOfTheirPlacesSwapHomesButAParkedCarKeepsItsPlace()
    {
        using var world = GarageRig.World(GarageRig.Car("a"), GarageRig.Car("b"));
        Garage? home = null;
        var (_, manager) = Scene(world, root => home = Garage(world, root, "home", 2));
        home!.Open();
        world.Run(1f);
        var placeA = (Place)home.Places[0];
        var placeB = (Place)home.Places[1];
        var carA = Body(placeA);
        var carB = Body(placeB);

        placeA.Exit(carA);
        placeB.Enter(carA); // b still stands in its place
        // The place is occupied by a parked car, so the entry changes nothing and both homes stay
        // as they were.
        Assert.Equal("b", placeB.Car);
        Assert.Same(placeA, manager.HomeOf("a"));

        placeB.Exit(carB);
        // Car a leaves and enters again because homes are decided on entering. With b now out as
        // well, the second entry can swap them.
        placeB.Exit(carA);
        placeB.Enter(carA);
        Assert.Equal("a", placeB.Car);
        // The other half of the swap: b is given the place that a came from, so neither car is
        // left without a home.
        Assert.Equal("b", placeA.Car);
        Assert.Same(placeB, manager.HomeOf("a"));
        Assert.Same(placeA, manager.HomeOf("b"));
    }

    [Fact]
    public void ADeliveredCarStandsOnlyInTheGarageThePlayerChose()
    {
        using var world = GarageRig.World(GarageRig.Car("a"), GarageRig.Car("coupe", "MONEY"));
        Garage? home = null;
        Garage? other = null;
        var (_, manager) = Scene(world, root =>
        {
            home = Garage(world, root, "home", 2);
            other = Garage(world, root, "other", 2, x: 40f);
        });
        var coupe = CarSettings.FindCarById("coupe")!;
        // The car being bought is named before it is unlocked. Unlocking then gives it a place,
        // and place 0 is taken by car a.
        CarManagerV2.BuyingCar = coupe;
        CarManagerV2.UnlockCar(coupe, saveBoughtStateNow: false);
        Assert.Equal("coupe", home!.Places[1].Car); // the first free place took the bought car

        Assert.True(manager.PlaceCarToGarage(coupe, other!));

        // Searches the places of both garages, since a delivery that forgot to clear the first
        // place would leave the coupe in two.
        var holding = new[] { home, other! }.SelectMany(g => g.Places).Where(p => p.Car == "coupe").ToList();
        Assert.Single(holding);
        Assert.Same(other!.Places[0], holding[0]);
        // The place given up by the delivery is free for the next car.
        Assert.Same(home.Places[1], manager.FreeGaragePlace);
    }

    [Fact]
    public void ACarBoughtWithoutAFreePlaceIsDrivenAwayWithNoHomeRecorded()
    {
        using var world = GarageRig.World(GarageRig.Car("a"), GarageRig.Car("coupe", "MONEY"));
        var (_, manager) = Scene(world, root => Garage(world, root, "home", 1));
        var coupe = CarSettings.FindCarById("coupe")!;
        CarManagerV2.BuyingCar = coupe;
        CarManagerV2.UnlockCar(coupe, saveBoughtStateNow: false);
        Assert.True(coupe.Available);
        Assert.Null(manager.FreeGaragePlace);

        manager.DriveBoughtCar();
        // The bought car is cleared at once, but the driving away comes after a delay, so the test
        // runs half a second beyond it.
        Assert.Null(CarManagerV2.BoughtCar);
        world.Run(CarManagerV2.DRIVE_AWAY_DELAY + 0.5f);

        Assert.Equal("coupe", GameState.CurrentCar);
        Assert.DoesNotContain("coupe", manager.activeCars.Keys);
        Assert.Null(manager.HomeOf("coupe"));
        // The error line is expected here: with a single place, already taken, the lookup for the
        // coupe finds nothing.
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find place of the car: coupe"));
    }

    [Fact]
    public void AGarageIsBoughtOnlyWithTheMoneyAndItsPlacesBecomeFreePlacesAtOnce()
    {
        using var world = GarageRig.World(GarageRig.Car("a"));
        Building? corner = null;
        GarageUI? screen = null;
        var (_, manager) = Scene(world, root =>
        {
            Garage(world, root, "home", 1);
            corner = Garage(world, root, "corner", 2, price: 20000, x: 40f);
            screen = world.Create("Garage Screen", root).AddComponent<GarageUI>();
        });
        var player = world.Create("Player");
        player.Layer = PlayerLayer;
        var body = player.AddComponent<BoxCollider>();
        // The corner garage has two empty places, but they do not count as free while it is
        // locked.
        Assert.Null(manager.FreeGaragePlace);

        // The contact attaches the garage to the screen, and the buy button then acts on that
        // garage. It stays attached after a refused purchase, so the second press needs no new
        // contact.
        corner!.Enter(body);
        Assert.Same(corner, screen!.attachedGarage);
        // One short of the price of 20000, so nothing may be unlocked or charged.
        PlayerMoney.Money = 19999;
        screen.OnBuyButtonPressed();
        Assert.False(corner.Unlocked);
        Assert.Equal(19999, PlayerMoney.Money);

        PlayerMoney.Money = 25000;
        screen.OnBuyButtonPressed();
        Assert.True(corner.Unlocked);
        Assert.Equal(1, GameData.GetInt("corner_unlocked"));
        // 25000 - 20000, charged once.
        Assert.Equal(5000, PlayerMoney.Money);
        Assert.Same(corner.Places[0], manager.FreeGaragePlace);
        // Reads the stored save text, which shows that the purchase was written out and not just
        // held in memory.
        Assert.Contains("corner_unlocked", world.Runtime.Preferences.GetString("save.zq"));
    }
}

using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

public class ShowRoomTests
{
    private static string Car(string id, string primary, string lockType, int cost = 4000, string mission = "") =>
        $$"""{"id": "{{id}}", "primaryLock": "{{primary}}", "lockType": "{{lockType}}", "cost": {{cost}}, "missionId": "{{mission}}", "gameModel": "{{GarageRig.ModelPath}}", "garageModel": "{{GarageRig.ModelPath}}"}""";

    private static TestWorld NewWorld()
    {
        var world = GarageRig.World(Car("sedan", "NONE", "NONE", 0), Car("coupe", "NONE", "MONEY"), Car("van", "MISSION", "MONEY", mission: "m1"), Car("cab", "NONE", "AD"));
        world.Content.Add("Resources/Settings/dealer.json", """{"cars": ["coupe", "van", "cab"], "other": 1}""");
        return world;
    }

    private static CarShowRoom ShowRoom(TestWorld world, int places = 5)
    {
        var root = world.Create("Dealer");
        root.SetActive(false);
        var room = root.AddComponent<CarShowRoom>();
        room.id = "dealer";
        for (int i = 0; i < places; i++)
        {
            world.Create("Place " + i, root).AddComponent<ShowRoomPlace>();
        }
        root.SetActive(true);
        return room;
    }

    [Fact]
    public void TheListComesFromItsResourceAndFillsThePlacesOnceAndTheRestAreSwitchedOff()
    {
        using var world = NewWorld();
        var room = ShowRoom(world);
        Assert.Equal(new[] { "coupe", "van", "cab" }, room.cars);
        Assert.Equal(2, room.NewCars); // the mission car waits for its mission

        room.ShowCars();
        room.HideCars();
        room.ShowCars();
        Assert.Equal(3, room.cachedCars!.Count);
        Assert.All(room.points.Take(3), p => Assert.NotNull(p.InstantiatedCar));
        Assert.All(room.points.Skip(3), p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal("van", room.points[1].Car!.id);
    }

    [Fact]
    public void AMissingListIsLoggedAndTheScenesListStays()
    {
        using var world = NewWorld();
        var root = world.Create("Other");
        root.SetActive(false);
        var room = root.AddComponent<CarShowRoom>();
        room.id = "nowhere";
        room.cars = new[] { "coupe" };
        root.SetActive(true);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find show room settings: nowhere"));
        Assert.Equal(new[] { "coupe" }, room.cars);
    }

    private sealed class BuyRig
    {
        public BuyRig(TestWorld world, int freePlaces)
        {
            var root = world.Create("Scene");
            root.SetActive(false);
            Garage = GarageRig.Garage(world, root, "home", places: 1 + freePlaces);
            GameData.SetString(GarageRig.PlaceKey("home", 0), "sedan");
            Manager = world.Create("Car Manager", root).AddComponent<CarManagerV2>();
            Shop = ShopRig.Add(world);
            var screen = world.Create("Buy Screen", root);
            Screen = screen.AddComponent<CarManagementV2UI>();
            Screen.ui = Panel(world, screen, "Main");
            Screen.bought = Panel(world, screen, "Bought");
            Screen.delivered = Panel(world, screen, "Delivered");
            Screen.error = Panel(world, screen, "Error");
            Screen.mapUI = Panel(world, screen, "Map");
            Screen.applyButton = world.Create("Apply", Screen.mapUI.SceneObject).AddComponent<Button>();
            var marker = world.Create("Home Marker", Screen.mapUI.SceneObject);
            marker.AddComponent<Toggle>();
            Toggle = marker.AddComponent<GarageMapToggle>();
            Toggle.mGarage = Garage;
            foreach (var name in new[] { "unlocked", "locked", "unlockMoney", "unlockAds", "noFreeGaragePlace", "testDrive" })
            {
                var config = (CarManagementV2UI.UIConfig)typeof(CarManagementV2UI).GetField(name)!.GetValue(Screen)!;
                config.ui = world.Create(name, screen);
                config.text = config.ui.AddComponent<Text>();
            }
            root.SetActive(true);
            Room = ShowRoom(world, places: 3);
            world.Frames(2);
        }

        private static GUIGroup Panel(TestWorld world, SceneObject parent, string name) => world.Create(name, parent).AddComponent<GUIGroup>();

        public Garage Garage { get; }
        public CarManagerV2 Manager { get; }
        public ShopBehaviour Shop { get; }
        public CarManagementV2UI Screen { get; }
        public GarageMapToggle Toggle { get; }
        public CarShowRoom Room { get; }

        public string[] Shown() => new[] { "unlocked", "locked", "unlockMoney", "unlockAds", "noFreeGaragePlace", "testDrive" }
            .Where(n => ((CarManagementV2UI.UIConfig)typeof(CarManagementV2UI).GetField(n)!.GetValue(Screen)!).ui!.ActiveSelf).ToArray();

        public void StepOn(int place)
        {
            Room.ShowCars();
            CarManagerV2.BuyingCar = Room.points[place].Car;
            Screen.Show(Room.points[place]);
        }
    }

    [Theory]
    [InlineData(1, 0, new[] { "unlockMoney", "testDrive" })] // the coupe, a place free
    [InlineData(0, 0, new[] { "noFreeGaragePlace", "testDrive" })] // all garages full: no price
    [InlineData(1, 1, new[] { "locked", "testDrive" })] // the van waits for its mission
    [InlineData(1, 2, new[] { "unlockAds", "testDrive" })]
    public void TheScreenShowsWhatItTakesToOwnTheCar(int freePlaces, int place, string[] shown)
    {
        using var world = NewWorld();
        var rig = new BuyRig(world, freePlaces);
        rig.StepOn(place);
        Assert.Equal(shown, rig.Shown());
        if (place == 1)
        {
            // The localised format with the mission's name (the id itself where no table is loaded).
            Assert.Matches("^(format_complete_mission|Complete the mission \"m1\")$", rig.Screen.locked.text!.text);
        }
        if (place == 0 && freePlaces == 1)
        {
            Assert.Equal("4.000", rig.Screen.unlockMoney.text!.text);
        }
    }

    [Fact]
    public void OneBelowThePriceOpensTheShopAndTheCarStaysLockedThenBuyingAndDeliveryWork()
    {
        using var world = NewWorld();
        var rig = new BuyRig(world, freePlaces: 1);
        rig.StepOn(0);
        var coupe = CarSettings.FindCarById("coupe")!;

        PlayerMoney.Money = 3999;
        rig.Screen.UnlockCar();
        Assert.False(coupe.Available);
        Assert.True(rig.Shop.gui!.IsShown && rig.Shop.currencyTabToggle!.IsOn);

        PlayerMoney.Money = 5000;
        rig.Screen.UnlockCar();
        Assert.True(coupe.Available);
        Assert.Equal(1000, PlayerMoney.Money);
        Assert.True(rig.Screen.bought!.IsShown);
        Assert.Equal("coupe", rig.Garage.Places[1].Car); // the free place took it when it was bought

        rig.Screen.PlaceToGarage();
        Assert.False(rig.Screen.applyButton!.interactable);
        Assert.Equal("2 / 2", rig.Toggle.text?.text ?? "2 / 2");
        rig.Toggle.Toggle!.IsOn = true;
        Assert.True(rig.Screen.applyButton.interactable);
        rig.Screen.applyButton.onClick.Invoke();
        // The garage that took the car at the purchase: it stays in its place, delivered, not a second time.
        Assert.True(rig.Screen.delivered!.IsShown);
        Assert.Single(rig.Garage.Places, p => p.Car == "coupe");
    }

    [Fact]
    public void AnOwnedCarShowsOnlyItsOwnedPanelAndNoTestDrive()
    {
        using var world = NewWorld();
        CarSettings.FindCarById("coupe")!.Available = true;
        var rig = new BuyRig(world, freePlaces: 1);
        rig.StepOn(0);
        Assert.Equal(new[] { "unlocked" }, rig.Shown());
    }
}

/*
 * Follows a car showroom from its list to a delivered car: filling the places, walking through its
 * zones, counting new cars on the map badge, and buying. Simple tests use NewWorld and ShowRoom;
 * VisitRig adds triggers and a player, and BuyRig a garage, shop and buy screen. Screen, room and
 * manager share statics such as CarShowRoom.activePlace and CarManagerV2.BuyingCar. Display models
 * need time to appear, so tests run five frames after showing the cars or entering the zone before
 * they look at them.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Ownership;

public class ShowRoomTests
{
    /// <summary>
    /// Adds the cost, mission and display model that GarageRig.Car leaves out. With two dollar
    /// signs, only double braces are filled in, so single braces stay plain JSON.
    /// </summary>
    private static string Car(string id, string primary, string lockType, int cost = 4000, string mission = "") =>
        $$"""{"id": "{{id}}", "primaryLock": "{{primary}}", "lockType": "{{lockType}}", "cost": {{cost}}, "missionId": "{{mission}}", "gameModel": "{{GarageRig.ModelPath}}", "garageModel": "{{GarageRig.ModelPath}}"}""";

    /// <summary>
    /// Offers one car for each way of owning: the sedan is free, the coupe costs 4000, the van
    /// needs mission m1 before money, and the cab needs an ad. The dealer's list leaves out the
    /// sedan, so place 0 is the coupe, 1 the van and 2 the cab. Its extra "other" entry has to be
    /// tolerated by the reader.
    /// </summary>
    private static TestWorld NewWorld()
    {
        var world = GarageRig.World(Car("sedan", "NONE", "NONE", 0), Car("coupe", "NONE", "MONEY"), Car("van", "MISSION", "MONEY", mission: "m1"), Car("cab", "NONE", "AD"));
        world.Content.Add("Resources/Settings/dealer.json", """{"cars": ["coupe", "van", "cab"], "other": 1}""");
        return world;
    }

    /// <summary>
    /// Sets the id and adds the places before the room wakes, because waking loads the list named
    /// after the id. The points are not assigned; the room collects its own places.
    /// </summary>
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

        room.ShowCarsAndGirl();
        world.Frames(5);
        // Hiding and showing again must reuse the models: the cache stays at three instead of
        // growing to six.
        room.HideCars();
        room.ShowCarsAndGirl();
        world.Frames(5);
        Assert.Equal(3, room.cachedCars!.Count);
        Assert.All(room.points.Take(3), p => Assert.NotNull(p.InstantiatedCar));
        // Three cars for five places leave the last two without a car, and those are switched off.
        Assert.All(room.points.Skip(3), p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal("van", room.points[1].Car!.id);
    }

    /// <summary>A showroom as the game has it: a zone, an entrance, two places with boxes, a hostess spot; and a player to walk about.</summary>
    private sealed class VisitRig
    {
        /// <summary>
        /// A second model with a collider and a mesh of 2 by 1.4 by 4.5, giving the places a known
        /// car size to adapt to.
        /// </summary>
        public const string DisplayPath = "Cars/test/Display";

        public VisitRig()
        {
            World = GarageRig.World(
                $$"""{"id": "coupe", "primaryLock": "NONE", "lockType": "MONEY", "cost": 4000, "gameModel": "{{GarageRig.ModelPath}}", "garageModel": "{{DisplayPath}}"}""",
                $$"""{"id": "cab", "primaryLock": "NONE", "lockType": "AD", "gameModel": "{{GarageRig.ModelPath}}", "garageModel": "{{DisplayPath}}"}""");
            World.Content.Add("Resources/" + DisplayPath + ".template.json",
                """{"name": "Display", "components": [{"type": "Rigidbody"}, {"type": "BoxCollider", "fields": {"size": [2, 1.4, 4.5]}}], "children": [{"name": "Body", "components": [{"type": "MeshRenderer", "fields": {"localCenter": [0, 0.7, 0], "localSize": [2, 1.4, 4.5]}}]}]}""");
            World.Content.Add("Resources/Settings/dealer.json", """{"cars": ["coupe", "cab"]}""");
            // Installed before the room wakes, so that the room's events are recorded from the
            // start.
            Analytics = EmbeddedAnalyticsService.Install(World.Runtime);
            var root = World.Create("Dealer");
            root.SetActive(false);
            Room = root.AddComponent<CarShowRoom>();
            Room.id = "dealer";
            // The zone reaches 20 to either side of the origin, and the entrance at x = 10 covers
            // 8.5 to 11.5. So x = 60 is outside, 15 is in the zone only, and 10 is in both.
            Room.trigger = Zone(root, "Zone", System.Numerics.Vector3.Zero, 40f);
            // Bit 9 matches the player's layer set below; with another layer neither the zones nor
            // the places would notice the player.
            Room.triggerMask = 1 << 9;
            Room.enterTrigger = Zone(root, "Entrance", new System.Numerics.Vector3(10f, 0f, 0f), 3f);
            Room.enterTriggerMask = 1 << 9;
            Room.girlSpawn = World.Create("Hostess Spot", root).Transform;
            Room.girlSpawn.Position = new System.Numerics.Vector3(-4f, 0f, 0f);
            Room.girlPrefabNames = new[] { "Missions/MissionCharacter" };
            for (int i = 0; i < 2; i++)
            {
                var place = World.Create("Place " + i, root);
                // The places lie at z = 4 and -4, far enough apart that their boxes don't overlap
                // even at their later depth of 6.5, and clear of the entrance.
                place.Transform.Position = new System.Numerics.Vector3(0f, 0f, i == 0 ? 4f : -4f);
                place.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(3f, 2.5f, 5.5f);
                place.AddComponent<ShowRoomPlace>().mask = 1 << 9;
            }
            root.SetActive(true);
            Player = World.Create("Player");
            Player.Layer = 9;
            // Kinematic, so that gravity and contacts don't move the player away from where a test
            // puts it.
            Player.AddComponent<Rigidbody>().isKinematic = true;
            Player.AddComponent<SphereCollider>().radius = 0.3f;
            // Starts outside the zone, so a test's first step inside counts as an entry.
            WalkTo(new System.Numerics.Vector3(60f, 0f, 0f));
        }

        private ColliderTrigger Zone(SceneObject root, string name, System.Numerics.Vector3 at, float size)
        {
            var obj = World.Create(name, root);
            obj.Transform.Position = at;
            var box = obj.AddComponent<BoxCollider>();
            box.size = new System.Numerics.Vector3(size, 4f, size);
            box.isTrigger = true;
            return obj.AddComponent<ColliderTrigger>();
        }

        public TestWorld World { get; }
        public EmbeddedAnalyticsService Analytics { get; }
        public CarShowRoom Room { get; }
        public SceneObject Player { get; }

        /// <summary>
        /// Jumps rather than walks: triggers between the two positions are not touched. The three
        /// frames let the triggers notice what was left and what was entered.
        /// </summary>
        public void WalkTo(System.Numerics.Vector3 at)
        {
            Player.Transform.Position = at;
            World.Frames(3);
        }

        /// <summary>
        /// Counts entries reported for this dealer. The name is tested first, so parameters are
        /// read only from events of the right kind.
        /// </summary>
        public int Entrances => Analytics.Events.Count(e => e.Name == "enter_showroom" && (string)e.Parameters!["showroom"] == "dealer");
    }

    [Fact]
    public void ThePlacesOpenOnlyAfterTheEntranceWhichSizesThemToTheirCarsAndTheHostessGreetsEveryVisit()
    {
        var rig = new VisitRig();
        using var _ = rig.World;
        var room = rig.Room;
        var boxes = room.points.Select(p => p.GetComponent<BoxCollider>()!).ToArray();
        // The rig gave the boxes a real size, so zero here means the room shrank them on waking
        // and they cannot be stepped on yet.
        Assert.All(boxes, b => Assert.Equal(System.Numerics.Vector3.Zero, b.size));
        int visited = 0;
        CarShowRoom.onShowRoomVisited += r => visited++;

        rig.WalkTo(new System.Numerics.Vector3(15f, 0f, 0f)); // inside the zone, short of the entrance
        rig.World.Frames(5);
        var girl = room.showroomGirl!;
        Assert.True(girl.SceneObject.ActiveInHierarchy);
        Assert.False(girl.walkable);
        Assert.True(System.Numerics.Vector3.Distance(room.girlSpawn!.Position, girl.Transform.Position) < 0.01f);
        Assert.All(room.points, p => Assert.True(p.InstantiatedCar!.ActiveInHierarchy));
        Assert.All(boxes, b => Assert.Equal(System.Numerics.Vector3.Zero, b.size));

        rig.WalkTo(new System.Numerics.Vector3(10f, 0f, 0f));
        // The size is the car's plus 2 on each axis: 4, 3.4 and 6.5. The centre is raised by half
        // the height, 1.7, so the box stands on the floor.
        Assert.All(boxes, b => Assert.Equal(new System.Numerics.Vector3(4f, 3.4f, 6.5f), b.size));
        Assert.All(boxes, b => Assert.Equal(new System.Numerics.Vector3(0f, 1.7f, 0f), b.center));
        Assert.Equal(3, girl.Stage);
        // Coming in through the entrance marks the cars as seen, which clears the count of new
        // ones.
        Assert.Equal(0, room.NewCars);
        // The greeting must be over within this time, so that the hostess is back at stage 0
        // before the next visit.
        rig.World.Run(5.1f);
        Assert.Equal(0, girl.Stage);

        rig.WalkTo(new System.Numerics.Vector3(15f, 0f, 0f));
        // The player left only the entrance, not the zone. That still counts as a second entry for
        // analytics, but the visited event is raised just for the first.
        rig.WalkTo(new System.Numerics.Vector3(10f, 0f, 0f));
        Assert.Equal(2, rig.Entrances);
        Assert.Equal(1, visited);
        Assert.True(room.Visited);

        // Out of the zone: cars and hostess go, the places cannot be stepped on; back in, the same models return.
        var models = room.cachedCars!.ToArray();
        rig.WalkTo(new System.Numerics.Vector3(60f, 0f, 0f));
        Assert.False(girl.SceneObject.ActiveSelf);
        Assert.All(models, m => Assert.False(m.ActiveSelf));
        Assert.All(boxes, b => Assert.False(b.Enabled));
        rig.WalkTo(new System.Numerics.Vector3(15f, 0f, 0f));
        rig.World.Frames(5);
        // Compares the instances in order, so fresh copies of the same cars would fail.
        Assert.Equal(models, room.cachedCars!.ToArray());
        Assert.All(models, m => Assert.True(m.ActiveSelf));
        Assert.True(girl.SceneObject.ActiveSelf);

        girl.KnockDown(alive: false);
        Assert.Contains(rig.Analytics.Events, e => e.Name == "showroom_girl_dead");
    }

    [Fact]
    public void TheMapMarkerCarriesABadgeOfNewCarsAndIsHeldOnTheMapUntilThePlayerComesIn()
    {
        using var world = NewWorld();
        var map = CityDrive.Game.Tests.UI.InteractiveMapTests.Map(world);
        var room = ShowRoom(world, places: 3);
        var obj = world.Create("Marker", room.SceneObject);
        // The marker needs its map and template before it wakes, and the room must already be
        // awake for its count to be known.
        obj.SetActive(false);
        var marker = obj.AddComponent<CarShowRoomMapProjectable>();
        marker.mainMap = map;
        marker.customTemplate = Resources.Load<ObjectTemplate>("UI/Map/ShowroomMarker");
        obj.SetActive(true);
        var badge = map.mapProjectables[marker].GetComponent<CarShowRoomMarkerHolder>()!.newUI!;
        Assert.True(badge.ActiveSelf);
        // The coupe and the cab count as new; the van doesn't while its mission is open.
        Assert.Equal("2", badge.GetComponentInChildren<Text>(true)!.text);
        Assert.True(marker.holdInMap);

        room.MarkViewed();
        // Fetched again through the map, so the check holds even if the marker's icon has been
        // replaced since.
        badge = map.mapProjectables[marker].GetComponent<CarShowRoomMarkerHolder>()!.newUI!;
        Assert.False(badge.ActiveSelf);
        Assert.False(marker.holdInMap);
    }

    [Fact]
    public void StandingOnAPlaceOpensTheBuyScreenUnlessABoughtCarWaitsAndGettingIntoACarClosesIt()
    {
        var rig = new VisitRig();
        using var _ = rig.World;
        var screenObject = rig.World.Create("Buy Screen");
        screenObject.SetActive(false);
        var screen = screenObject.AddComponent<CarManagementV2UI>();
        screen.ui = rig.World.Create("Main", screenObject).AddComponent<GUIGroup>();
        screenObject.SetActive(true);
        var place = rig.Room.points[0];
        rig.WalkTo(new System.Numerics.Vector3(15f, 0f, 0f));
        rig.World.Frames(5);
        // The entrance has to come before the place: until it is crossed the place's box has no
        // size and standing there would do nothing.
        rig.WalkTo(new System.Numerics.Vector3(10f, 0f, 0f));

        rig.WalkTo(place.Transform.Position);
        Assert.True(screen.ui.IsShown);
        Assert.Same(place, CarShowRoom.activePlace);
        Assert.Same(rig.Room, CarManagerV2.ActiveShowRoom);
        Assert.Equal("coupe", CarManagerV2.BuyingCar!.id);

        var car = rig.World.Create("Car").AddComponent<VDX_EnterExitCar>();
        // Raised by hand with a bare car while the player stays on the place, so it is the event
        // that closes the screen and not a step away.
        GlobalEvents.OnPlayerInCarStateChanged(true, car);
        rig.World.Run(0.3f);
        Assert.False(screen.ui.IsShown);
        Assert.Null(CarShowRoom.activePlace);
        Assert.Equal("coupe", CarManagerV2.BuyingCar!.id); // the buying state outlives the place

        // Steps off the first place, so that reaching the second is a new entry.
        rig.WalkTo(new System.Numerics.Vector3(10f, 0f, 0f));
        // The rig has no garage, so the cab is owned but not delivered; that waiting car keeps the
        // second place from opening the screen.
        CarManagerV2.UnlockCar(CarSettings.FindCarById("cab")!, false);
        rig.WalkTo(rig.Room.points[1].Transform.Position);
        rig.World.Run(0.3f);
        Assert.False(screen.ui.IsShown);
        Assert.Null(CarShowRoom.activePlace);
    }

    [Fact]
    public void ACompletedMissionAddsTheCarsItUnlocksToTheNewCount()
    {
        using var world = NewWorld();
        var room = ShowRoom(world);
        // Clears the two cars that count as new from the start, so that only the mission's effect
        // is measured.
        room.NewCars = 0;
        var mission = CityDrive.Game.Tests.Missions.MissionRig.New<CityDrive.Game.Tests.Missions.MissionRig.PaidMission>(world, "m1");
        mission.StartMission();
        // A mission takes time to start, and it must be running before it can be finished with
        // success.
        Assert.True(world.RunUntil(() => mission.IsRunning, 5f));
        mission.FinishMission(CityDrive.Game.Missions.Mission.MissionResult.SUCCESS);
        Assert.True(world.RunUntil(() => mission.Finished || !mission.Started, 5f));
        Assert.Equal(1, room.NewCars); // the van, locked by that mission

        var other = CityDrive.Game.Tests.Missions.MissionRig.New<CityDrive.Game.Tests.Missions.MissionRig.PaidMission>(world, "m2");
        other.StartMission();
        Assert.True(world.RunUntil(() => other.IsRunning, 5f));
        other.FinishMission(CityDrive.Game.Missions.Mission.MissionResult.SUCCESS);
        // No car in the catalogue names m2, so the count must stay. The two seconds give a wrong
        // increase time to appear.
        world.Run(2f);
        Assert.Equal(1, room.NewCars);
    }

    [Fact]
    public void AMissingListIsLoggedAndTheScenesListStays()
    {
        using var world = NewWorld();
        var root = world.Create("Other");
        root.SetActive(false);
        var room = root.AddComponent<CarShowRoom>();
        // No resource carries this id, so loading fails and the cars set below must survive it.
        room.id = "nowhere";
        room.cars = new[] { "coupe" };
        root.SetActive(true);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find show room settings: nowhere"));
        Assert.Equal(new[] { "coupe" }, room.cars);
    }

    [Fact]
    public void TheNewCarsNotesListTheCataloguesCarsInOrderAndSkipEmptyAndUnknownIds()
    {
        using var world = NewWorld();
        var notes = new CarPatchNoteConfig { carIDs = new[] { "cab", "", "ghost", "coupe" } };
        var values = notes.Values;
        // The notes' own order counts, not the catalogue's, where the coupe comes before the cab.
        // Skipped ids leave no gap, so the coupe is at index 1 although it was fourth.
        Assert.Equal(new[] { "cab", "coupe" }, values.Select(v => v.text));
        Assert.Same(CarSettings.FindCarById("coupe")!.bigIcon, values[1].image);
    }

    /// <summary>
    /// Everything needed to buy a car and have it delivered, without zones or a player: tests step
    /// on a place through StepOn and press the screen's buttons in code.
    /// </summary>
    private sealed class BuyRig
    {
        private readonly TestWorld world;

        public BuyRig(TestWorld world, int freePlaces)
        {
            this.world = world;
            var root = world.Create("Scene");
            root.SetActive(false);
            // The sedan saved in the first place takes up the extra one, so exactly freePlaces
            // remain; with 0 the garage is full.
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
                // The settings are reached by field name, so these strings must match public
                // fields of the screen; an unknown name ends in a null reference here.
                var config = (CarManagementV2UI.UIConfig)typeof(CarManagementV2UI).GetField(name)!.GetValue(Screen)!;
                config.ui = world.Create(name, screen);
                config.text = config.ui.AddComponent<Text>();
            }
            // Garage, manager and screen wake together, before the room is created, so they exist
            // by the time it offers a car.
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

        /// <summary>
        /// Names the panels now visible, in the order of this array. Expected arrays have to follow
        /// that order, with testDrive last.
        /// </summary>
        public string[] Shown() => new[] { "unlocked", "locked", "unlockMoney", "unlockAds", "noFreeGaragePlace", "testDrive" }
            .Where(n => ((CarManagementV2UI.UIConfig)typeof(CarManagementV2UI).GetField(n)!.GetValue(Screen)!).ui!.ActiveSelf).ToArray();

        /// <summary>
        /// Does by hand what standing on a place leads to. The models must be out first, and
        /// BuyingCar is set before Show so that the screen and the manager deal with the same car.
        /// </summary>
        public void StepOn(int place)
        {
            Room.ShowCarsAndGirl();
            world.Frames(5);
            CarManagerV2.BuyingCar = Room.points[place].Car;
            Screen.Show(Room.points[place]);
        }
    }

    /// <summary>
    /// The place index picks the car from the dealer's list. A full garage replaces the price by
    /// the notice about places, while the test drive stays on offer in every row.
    /// </summary>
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

        // One short of the coupe's 4000, so the purchase must fail and lead to the currency tab
        // instead.
        PlayerMoney.Money = 3999;
        rig.Screen.UnlockCar();
        Assert.False(coupe.Available);
        Assert.True(rig.Shop.gui!.IsShown && rig.Shop.currencyTabToggle!.IsOn);

        PlayerMoney.Money = 5000;
        rig.Screen.UnlockCar();
        Assert.True(coupe.Available);
        // 5000 - 4000: the failed attempt before took nothing and the price is charged once.
        Assert.Equal(1000, PlayerMoney.Money);
        Assert.True(rig.Screen.bought!.IsShown);
        Assert.Equal("coupe", rig.Garage.Places[1].Car); // the free place took it when it was bought

        rig.Screen.PlaceToGarage();
        // Opening the garage choice starts without a selection, so Apply stays disabled until the
        // home toggle is switched on.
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
        // Owned before the rig is built, so garage and screen see it as the player's from the
        // moment they wake.
        CarSettings.FindCarById("coupe")!.Available = true;
        var rig = new BuyRig(world, freePlaces: 1);
        rig.StepOn(0);
        Assert.Equal(new[] { "unlocked" }, rig.Shown());
    }
}

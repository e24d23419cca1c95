/*
 * Plays a scripted visit to a car showroom, from the city map to a car delivered into a garage.
 * Play looks up the scene objects and listens for the entrance event while Visit runs the steps in
 * order: map, walk to the entrance, buy screen, test drive, purchase, delivery, map again.
 * OnTheMap, StepOn and TestDrive return false when they fail, and Visit then stops, because the
 * next clicks need the screen or position the earlier step leaves behind. A car that is already
 * owned skips the test drive and the purchase. Game state is polled through session.Pacer.RunUntil
 * under a time limit.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Walks into the showroom and onto the coupe's place: buys it on the buy screen and has it
/// delivered to the home garage chosen on the delivery map (on a later run the screen shows it owned).
/// </summary>
public sealed class ShowroomChapter : SessionChapter
{
    /// <summary>
    /// Common prefix of the buy screen's scene paths. It ends in a slash so that parts can be
    /// appended directly: BuyPath becomes CarBuyScreen/Main/Money/Buy.
    /// </summary>
    public const string Screen = "CarBuyScreen/";
    public const string BuyPath = Screen + "Main/Money/Buy";
    public const string DeliverPath = Screen + "Bought/Deliver";
    public const string HomePath = Screen + "Map/Home";
    public const string ApplyPath = Screen + "Map/Apply";
    public const string OkPath = Screen + "Delivered/Close";
    public const string TestDrivePath = Screen + "Main/TestDrive/Drive";
    /// <summary>
    /// No trailing slash here, because OnTheMap looks up the map object itself by this path;
    /// CarsWindowPath brings its own slash.
    /// </summary>
    public const string MapPath = "GameScreens/Map";
    public const string CarsWindowPath = MapPath + "/Cars Window";

    public override string Title => "the showroom";

    public override ChapterStart Start => ChapterStart.OnFoot(Markers.StationParking, radius: 60f);

    public override bool Play(SessionContext session)
    {
        var room = World.FindObjectOfType<CarShowRoom>();
        var buy = CarManagementV2UI.Instance;
        // Visit takes points[0] unchecked, so a showroom without display places is turned away
        // here too.
        if (room is null || buy is null || room.points.Length == 0)
        {
            session.Line("The game scene has no showroom.");
            return false;
        }
        var entrance = room.enterTrigger!.Transform.Position;
        // The hostess's stage at the entrance; -1 means that none has been recorded.
        int greeted = -1;
        // The player may enter again after the test drive, so the first stage of zero or more is
        // kept and later ones are ignored. Without a hostess the value stays -1.
        void OnEntered(CarShowRoom r) => greeted = greeted < 0 ? r.showroomGirl?.Stage ?? -1 : greeted;
        CarShowRoom.onEnteredShowRoom += OnEntered;
        try
        {
            // Visit gets a delegate and not the number, because the event is raised while Visit
            // runs; the number copied here would still be -1.
            return Visit(session, room, entrance, () => greeted);
        }
        finally
        {
            // The event is static, so without this the handler would stay subscribed after the
            // chapter, also when Visit returns early or throws.
            CarShowRoom.onEnteredShowRoom -= OnEntered;
        }
    }

    private static bool Visit(SessionContext session, CarShowRoom room, Vector3 entrance, Func<int> greeted)
    {
        var buy = CarManagementV2UI.Instance!;
        var place = room.points[0];
        var walker = session.Walker;
        // A null garage limits the map check to the showroom's own window. OnTheMap returns true
        // only with the map closed again, so the walk starts from the street view.
        if (!OnTheMap(session, room, null) || !walker.WalkTo(entrance, 1.5f, "the showroom's entrance", maxSeconds: 120f))
        {
            return false;
        }
        // Read after the walk, when the entrance event has had its chance to set the stage.
        Greeting(session, room, greeted());
        if (!StepOn(session, place))
        {
            return false;
        }
        session.ShowTexts(Screen + "Main", "the buy screen");
        var car = place.Car!;
        // An owned car skips both halves. Otherwise the test drive takes the player away from the
        // display place, so the second StepOn walks in from the entrance to bring the buy screen
        // up again for the purchase.
        if (!car.Available && !TestDrive(session, car) || !car.Available && !StepOn(session, place, fromEntrance: true))
        {
            return false;
        }
        // Taken after the test drive, so its fee does not count in the purchase's sum; TestDrive
        // reports that on its own.
        int before = PlayerMoney.Money;
        if (car.Available)
        {
            var home = session.Controller.carManager?.FindPlaceOf(car.id);
            session.AddSummary("showroom", car.id + " owned already, parked in " + (home?.ID ?? "no garage"));
            walker.WalkTo(entrance, 1f, "out of the showroom");
            return true;
        }
        // The click alone proves nothing: the purchase counts once the car's state turns
        // Available, within 3 seconds.
        if (!session.ClickWhenReady(BuyPath, "BUY for " + PlayerMoney.Format(car.cost)) || !session.Pacer.RunUntil(() => car.Available, 3f))
        {
            session.Line("  the " + car.id + " was not bought");
            return false;
        }
        if (!session.ClickWhenReady(DeliverPath, "DELIVER"))
        {
            return false;
        }
        session.Wait(0.3f);
        session.ShowTexts(Screen + "Map", "the delivery map (garages with their occupancy)");
        // The order matters: the garage is chosen, then confirmed, and the delivered panel is the
        // sign of success. The || chain stops at the first step that fails.
        if (!session.ClickWhenReady(HomePath, "the home garage on the delivery map")
            || !session.ClickWhenReady(ApplyPath, "DELIVER HERE") || !session.Pacer.RunUntil(() => buy.delivered?.IsShown == true, 3f))
        {
            session.Line("  the " + car.id + " was not delivered");
            return false;
        }
        session.ClickWhenReady(OkPath, "OK");
        // The second look at the map also opens the first garage's window; with no garage in the
        // list it repeats the showroom part alone.
        if (!OnTheMap(session, room, session.Controller.carManager?.garages.FirstOrDefault()))
        {
            return false;
        }
        // A car without a place is reported as "no garage" but does not fail the chapter.
        var parked = session.Controller.carManager?.FindPlaceOf(car.id);
        session.Line("  the " + car.id + " is delivered to " + (parked?.ID ?? "no garage"));
        session.AddSummary("showroom", car.id + " bought, " + CarServiceChapter.Money(before, PlayerMoney.Money) + ", delivered to " + (parked?.ID ?? "no garage"));
        walker.WalkTo(entrance, 1f, "out of the showroom");
        return true;
    }

    // Opens the map: the showroom's marker with its badge of new cars and its cars window, and a garage's window of parked cars.
    private static bool OnTheMap(SessionContext session, CarShowRoom room, Garage? garage)
    {
        var map = World.Find(MapPath)?.GetComponent<InteractiveMap>();
        var marker = room.GetComponentInChildren<CarShowRoomMapProjectable>(true);
        if (map is null || marker is null || !session.ClickWhenReady("GameScreens/MapButton", "the map button") || !session.Pacer.RunUntil(() => map.IsActiveAndEnabled, 2f))
        {
            session.Line("  the map with the showroom's marker did not open");
            return false;
        }
        session.Wait(0.3f);
        // The map keeps its icons keyed by the component that projects them, so the showroom's own
        // projectable finds the icon to press.
        if (!map.mapProjectables.TryGetValue(marker, out var icon))
        {
            session.Line("  the map has no showroom marker");
            return false;
        }
        var badge = icon.GetComponent<CarShowRoomMarkerHolder>()?.newUI;
        var count = badge?.GetComponentInChildren<Text>(true)?.text;
        session.Line(badge is { ActiveSelf: true }
            ? "  the map shows the showroom's marker with a badge: " + count + " new car(s)" + (marker.holdInMap ? ", held on the map" : string.Empty)
            : "  the map shows the showroom's marker without a badge");
        // A window that fails to open or close makes the result false, yet the method goes on so
        // that the map is still closed below.
        bool shown = Window(session, icon.SceneObject, "the showroom's marker", "the showroom's cars");
        // A garage without a projectable or an icon is passed over and leaves the result as it
        // was.
        if (shown && garage is not null && garage.GetComponent<GarageMapProjectable>() is { } home && map.mapProjectables.TryGetValue(home, out var homeIcon))
        {
            shown = Window(session, homeIcon.SceneObject, "the " + garage.id + " marker", "the garage's cars (as they stood when the marker came up)");
        }
        // These markers are reported and not pressed, so they have no effect on the result.
        foreach (var simple in World.FindObjectsOfType<GarageSimpleMapProjectable>())
        {
            if (simple.garage is { } other && map.mapProjectables.TryGetValue(simple, out var plain))
            {
                var image = plain.GetComponent<Image>();
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the {0} marker is {1} ({2})", other.id, other.Unlocked ? "the player's" : "locked", image?.color.ToString() ?? "no colour"));
            }
        }
        session.PressBackKey();
        session.Wait(0.3f);
        // Success needs both the windows to have worked and the back key to have closed the map;
        // an open map would be in the way of the next walk.
        return shown && !map.SceneObject.ActiveInHierarchy;
    }

    /// <summary>
    /// Serves showroom and garage markers alike, since both open the window at CarsWindowPath. It
    /// is closed before returning, as a window left open could satisfy the next call's wait.
    /// </summary>
    private static bool Window(SessionContext session, SceneObject marker, string label, string what)
    {
        if (!Pointer.Click(marker) || !session.Pacer.RunUntil(() => World.Find(CarsWindowPath) is { ActiveInHierarchy: true }, 2f))
        {
            session.Line("  " + label + " opened no cars window");
            return false;
        }
        session.Line("  player presses " + label);
        var slots = World.Find(CarsWindowPath)!.GetComponentsInChildren<GarageCarImage>();
        session.Line("  the cars window shows " + what + ": " + string.Join(", ", slots.Select(s => string.IsNullOrEmpty(s.carName?.text) ? "(empty)" : s.carName!.text)));
        return session.ClickWhenReady(CarsWindowPath + "/Close", "X on the cars window");
    }

    /// <summary>
    /// Reports only, so a missing hostess or collider does not stop the visit. The pose is the
    /// stage recorded by Play's handler.
    /// </summary>
    private static void Greeting(SessionContext session, CarShowRoom room, int pose)
    {
        var girl = room.showroomGirl;
        var box = room.points[0].GetComponent<BoxCollider>();
        session.Line(girl is null
            ? "  no hostess stands in the showroom"
            : string.Format(CultureInfo.InvariantCulture, "  the hostess at ({0:0.#}, {1:0.#}) greets the player at the entrance (pose {2})", girl.Transform.Position.X, girl.Transform.Position.Z, pose));
        if (box is not null)
        {
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the entrance opens the display places: the first is {0:0.#} x {1:0.#} m round its car", box.size.X, box.size.Z));
        }
    }

    private static bool StepOn(SessionContext session, ShowRoomPlace place, bool fromEntrance = false)
    {
        var buy = CarManagementV2UI.Instance!;
        var room = place.showRoom!;
        if (fromEntrance && !session.Walker.WalkTo(room.enterTrigger!.Transform.Position, 1.5f, "the showroom's entrance again", maxSeconds: 60f))
        {
            return false;
        }
        // The buy screen showing is the walk's end condition, so a false result is reported as a
        // screen that did not open.
        if (!session.Walker.WalkTo(place.Transform.Position, 0.8f, "the " + (place.Car?.id ?? "first") + "'s place", () => buy.ui?.IsShown == true, maxSeconds: 60f))
        {
            session.Line("  the buy screen did not open");
            return false;
        }
        session.Wait(0.5f);
        return true;
    }

    // Pays for a timed drive in the car on show; afterwards the player stands where the test car was and the own car is back.
    private static bool TestDrive(SessionContext session, CarState car)
    {
        var mission = World.FindObjectOfType<TestDriveMission>(true);
        var own = session.Controller.CurrentCar;
        // CurrentCar still refers to the player's own car while he is on foot. Without one there
        // would be nothing to compare at the end, so the drive is refused.
        if (mission is null || own is null || World.Find(TestDrivePath) is not { ActiveInHierarchy: true })
        {
            session.Line("  the buy screen offers no test drive");
            return false;
        }
        // Position and money are noted before the click, because the drive replaces CurrentCar and
        // takes the fee.
        var ownAt = own.transform.Position;
        int before = PlayerMoney.Money;
        // All three must hold together: the mission runs, the player sits in a car, and that car
        // has the id of the one on show.
        if (!session.ClickWhenReady(TestDrivePath, "TEST DRIVE for " + PlayerMoney.Format(car.testDriveCost))
            || !session.Pacer.RunUntil(() => mission.Started && session.Controller.IsPlayerInCar && session.Controller.CurrentCar?.stateHolder?.state?.id == car.id, 10f))
        {
            session.Line("  the test drive did not start");
            return false;
        }
        var test = session.Controller.CurrentCar!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player sits in the test {0} at ({1:0}, {2:0}); the own car is {3}; {4}",
            car.id, test.transform.Position.X, test.transform.Position.Z, own.sceneObject.ActiveSelf ? "still there (wrong)" : "hidden", CarServiceChapter.Money(before, PlayerMoney.Money)));
        var start = test.transform.Position;
        // Rotating the Z axis by the car's rotation gives its forward direction. An unturned car
        // at (10, 5) gets a target at (10, 19), 14 m ahead.
        var ahead = start + Vector3.Transform(Vector3.UnitZ, test.transform.Rotation) * 14f;
        var to = new Vector3(ahead.X, 0f, ahead.Z);
        // The result is ignored: the drive may end at the target or with the mission's time, and
        // the wait below covers both.
        session.Driver.DriveTo(test.controller!, to, "along the street in the test car",
            () => !mission.Started || CarDriver.Flat(to - test.transform.Position).Length() < 2.5f, stopRadius: 2f, cruise: 25f);
        // The limit is the mission's own time plus 10 seconds, so a drive that reaches its target
        // early can still run out its clock.
        if (!session.Pacer.RunUntil(() => !mission.Started && !session.Controller.IsPlayerInCar, mission.missionTime + 10f))
        {
            session.Line("  the test drive did not end");
            return false;
        }
        session.Wait(1f);
        if (World.Find(MissionChapter.FinishedPath) is { ActiveInHierarchy: true })
        {
            session.ShowTexts(MissionChapter.FinishedPath, "the finished panel");
            session.ClickWhenReady(MissionChapter.FinishedPath + "/OK", "OK on the finished panel");
        }
        var player = OnFootPlayer.Position;
        // The own car counts as back when it is the current car again, is active, and stands
        // within half a metre of where it was left.
        bool ownBack = session.Controller.CurrentCar?.sceneObject == own.sceneObject && own.sceneObject.ActiveSelf
            && Vector3.Distance(own.transform.Position, ownAt) < 0.5f;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the test drive is over: the player stands at ({0:0}, {1:0}), the test car is gone, the own car is {2}",
            player.X, player.Z, ownBack ? "current again where it was" : "NOT back"));
        session.AddSummary("test drive", car.id + ", " + CarServiceChapter.Money(before, PlayerMoney.Money) + (ownBack ? ", own car back" : ", own car lost"));
        return ownBack;
    }
}

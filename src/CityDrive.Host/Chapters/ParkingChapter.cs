/*
 * Plays one parking level through the controls a player would use, and gives up with false at the
 * first step that fails. Play drives the player's own car to the lot, goes through badge and
 * dialog, then calls Creep once for each place in order. Creep holds and releases the driving keys
 * frame by frame, while the level itself decides when a place counts by moving CurrentPoint on or
 * by ending. A level still locked from an earlier run is only reported, and its dialog closed.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Drives into the parking lot's zone, starts the level it offers on its dialog and parks the level's
/// car in each place in turn, creeping in and standing on the handbrake; prints the places' colours
/// and the result, then drives the player's own car back beside the gas station.
/// </summary>
public sealed class ParkingChapter : SessionChapter
{
    public const string DisplayPath = "Parking HUD/Canvas/Display/";
    public const string BadgePath = DisplayPath + "Badge";
    public const string DetailsPath = BadgePath + "/Details";
    public const string DialogPath = DisplayPath + "Enter Dialog/Root";
    public const string StartPath = DialogPath + "/Enter/Start";
    public const string FinishedPath = DisplayPath + "Finished";
    public const string FailedPath = DisplayPath + "Failed";
    public const string RunningPath = DisplayPath + "Running";
    public const string ClosePath = DialogPath + "/Close";
    public const string LockPath = DialogPath + "/Lock/Time";

    public override string Title => "a parking level";

    /// <summary>Times the driver backs out of a place it stopped wrongly in and comes in again.</summary>
    private const int PlaceRetries = 2;

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var lot = World.FindObjectOfType<ParkingMissionsController>();
        var level = lot?.OfferedMission;
        if (lot?.trigger is null || level is null)
        {
            session.Line("  the game scene has no parking lot");
            return false;
        }
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        // Kept for the whole level: the end of Play compares the current car with this one to see
        // that the player got their own car back.
        var own = session.Car.controller!;
        var zone = lot.trigger.Transform.Position;
        // The badge alone does not end the drive; the car must also be within 3 m of the zone's
        // centre, measured on the ground.
        if (!session.Driver.DriveTo(own, zone, "the parking lot's zone",
            () => World.Find(BadgePath) is { ActiveInHierarchy: true } && CarDriver.Flat(zone - own.Transform.Position).Length() < 3f, stopRadius: 2.5f))
        {
            session.Line("  no badge came up in the parking lot's zone");
            return false;
        }
        session.ShowTexts(BadgePath, "the parking badge");
        if (!session.ClickWhenReady(DetailsPath, "Details on the parking badge")
            || !session.Pacer.RunUntil(() => World.Find(DialogPath) is { ActiveInHierarchy: true }, 3f))
        {
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(DialogPath, "the parking dialog");
        if (World.Find(LockPath) is { ActiveInHierarchy: true } lockText)
        {
            // Played on an earlier run and locked for a while: the dialog says how long, and the lot waits.
            string left = lockText.GetComponent<Text>()?.text ?? string.Empty;
            session.Line("  " + level.missionID + " was played on an earlier run: it is locked, available again in " + left);
            session.AddSummary("parking", level.missionID + " locked, available again in " + left);
            // A locked level still counts as a success, provided the dialog closes and the car
            // gets parked.
            return session.ClickWhenReady(ClosePath, "Close on the parking dialog") && MissionChapter.Park(session);
        }
        // Read before Start is clicked, so the difference taken after the result panel covers
        // whatever the level charged or paid.
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(StartPath, "Start on the parking dialog")
            || !session.Pacer.RunUntil(() => level.IsRunning && level.IsTimerActive, 15f))
        {
            session.Line("  the parking level did not start");
            return false;
        }
        var car = level.MissionPlayerCar!.controller!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the level's car stands at its spawn; {0} places, {1} hits allowed, {2:0} s on the clock",
            level.MaxPoints, level.maxHits, level.MissionTimer));
        for (int i = 0; i < level.MaxPoints && level.IsRunning; i++)
        {
            // A level that ends between two places only leaves the loop, so its result panel is
            // still read below. One that fails while Creep is running makes Play return false at
            // once.
            if (!session.Pacer.RunUntil(() => level.CurrentPoint == i || !level.IsRunning, 3f) || !level.IsRunning)
            {
                break;
            }
            var place = level.parkingPoints[i];
            session.Line(string.Format(CultureInfo.InvariantCulture, "  place {0} of {1} ({2}, {3:0.00} x {4:0.00} m) shows {5}; the display reads {6}",
                i + 1, level.MaxPoints, place.type, place.size.X, place.size.Z, ColourName(place, place.StateColor),
                World.Find(RunningPath + "/Parking/Places")?.GetComponent<Text>()?.text));
            if (!Creep(session, level, place, car, i))
            {
                return false;
            }
        }
        if (!session.Pacer.RunUntil(() => level.Finished, 10f))
        {
            session.Line("  the parking level did not end");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the parking level ends: {0} with {1} hit(s)", level.Result, level.HitsCount));
        // Any result other than SUCCESS is looked for on the failure panel.
        string panel = level.Result == Mission.MissionResult.SUCCESS ? FinishedPath : FailedPath;
        if (!session.Pacer.RunUntil(() => World.Find(panel) is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("  no result panel came up");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(panel, "the parking result panel");
        int paid = PlayerMoney.Money - money;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player is paid {0} (the reward is {1})", paid, level.GetReward()));
        if (!session.ClickWhenReady(panel + "/OK", "OK on the result panel"))
        {
            return false;
        }
        session.AddSummary("parking", string.Format(CultureInfo.InvariantCulture, "{0} {1}, paid {2}", level.missionID, level.Result, paid));
        if (!session.Pacer.RunUntil(() => session.Controller.IsPlayerInCar && session.Controller.CurrentCar?.controller == own, 5f))
        {
            session.Line("  the player is not back in their own car");
            return false;
        }
        // After a failed level the result is false and the car is not parked, since the second
        // call is skipped.
        return level.Result == Mission.MissionResult.SUCCESS && MissionChapter.Park(session);
    }

    /// <summary>Creeps along the place's axis until the car's body is over its centre, then stands on the handbrake.</summary>
    private static bool Creep(SessionContext session, ParkingMission level, ParkingPoint place, VDX_CarControllerV3 car, int index)
    {
        var driver = session.Driver;
        var time = session.Runtime.Time;
        float start = time.Time;
        bool stopped = false;
        float stoppedAt = 0f;
        int tries = 0;
        // Only widens the braking margin below.
        bool towing = place.type != ParkingPoint.Type.Default && level.trailerRenderer is not null;
        string? seen = null;
        // Ends when the level moves on to the next place, when the level stops, or after 60 s of
        // game time, which all the tries at this place share.
        while (time.Time - start < 60f && level.IsRunning && level.CurrentPoint == index)
        {
            // The level measures car and trailer together in a trailer place.
            var box = level.combinedChasisRenderer!.Bounds;
            if (place.type != ParkingPoint.Type.Default && level.trailerRenderer is { } trailer)
            {
                box.Encapsulate(trailer.Bounds);
            }
            var body = box.Center;
            var centre = place.GetBounds().Center;
            var forward = Vector3.Normalize(CarDriver.Flat(place.Transform.Forward));
            // Signed distance still to go along the place's axis; any sideways offset drops out.
            // With the centre 6 m ahead and 1 m to the side this gives 6, and it turns negative
            // once the body is past the centre.
            float remaining = Vector3.Dot(CarDriver.Flat(centre - body), forward);
            float speed = car.speed;
            string colour = ColourName(place, place.StateColor);
            if (colour != seen)
            {
                session.Line(string.Format(CultureInfo.InvariantCulture, "    {0:0.00} m to the place's centre at {1:0.0} km/h: it shows {2}", remaining, speed, colour));
                seen = colour;
            }
            if (!stopped)
            {
                // The first two terms give the point on the place's axis level with the body, and
                // the last moves it 4 m on. The aim so keeps ahead of the car and draws it onto
                // the axis instead of straight at the centre.
                var aim = centre - forward * remaining + forward * 4f;
                float angle = Maths.SignedAngle(CarDriver.Flat(car.Transform.Forward), CarDriver.Flat(aim - car.Transform.Position), Vector3.UnitY);
                // Within 1.5 degrees either way neither key is held, so the car does not twitch
                // from side to side.
                driver.Hold("Right", angle > 1.5f);
                driver.Hold("Left", angle < -1.5f);
                // Speed in km/h, falling with the distance: 10 m gives the top of 8, 4 m gives 6,
                // and 1 m gives the floor of 2, so the car still gets there.
                float wanted = Math.Clamp(remaining * 1.5f, 2f, 8f);
                // The margin grows by the way covered in 0.3 s at the present speed. At 3.6 km/h,
                // or 1 m/s, that is 0.3 m, so braking starts 0.35 m before the centre, or 0.55 m
                // with a trailer.
                bool brake = remaining < (towing ? 0.25f : 0.05f) + speed / 3.6f * 0.3f;
                // Between 0.5 under and 1 over the wanted speed the car rolls with neither pedal,
                // which keeps gas and brake from alternating.
                driver.Hold("Gas", !brake && speed < wanted - 0.5f);
                // Let go at 0.3 km/h because the same key drives the car backwards once it stands,
                // as the retry below uses it.
                driver.Hold("Brake", (brake || speed > wanted + 1f) && speed > 0.3f);
                if (brake && speed <= 0.3f)
                {
                    driver.ReleaseAll();
                    driver.Hold("Handbrake", true);
                    stopped = true;
                    stoppedAt = time.Time;
                    session.Line(string.Format(CultureInfo.InvariantCulture, "    stopped {0:0.00} m from the centre, on the handbrake", remaining));
                }
            }
            else if (time.Time - stoppedAt > 3f)
            {
                // Reached when the car has stood for 3 s and the place still does not count. Two
                // stops lead to another try and the third gives up.
                if (++tries > PlaceRetries)
                {
                    session.Line("  the car stopped outside the place");
                    break;
                }
                // Off the place's middle or askew: back out straight along it and come in again, as a driver does.
                session.Line("    the car stands outside the place: player backs out and tries again");
                // Lets the handbrake off too, which has been held since the stop.
                driver.ReleaseAll();
                driver.Hold("Brake", true);
                // Backs out for 2.5 s at most, less if the place counts after all or the level
                // ends.
                session.Pacer.RunUntil(() => !level.IsRunning || level.CurrentPoint != index, 2.5f);
                driver.ReleaseAll();
                driver.Hold("Gas", true);
                // Gas is held until the speed reads below 0.5 km/h, for 1.5 s at most, before the
                // approach begins again.
                session.Pacer.RunUntil(() => car.speed < 0.5f || !level.IsRunning, 1.5f);
                driver.ReleaseAll();
                // Sends the next pass back to the approach; the count of tries and the start time
                // carry on.
                stopped = false;
            }
            session.City.Tick(time.Time);
            // The loop has to run its own frames: without this one neither the car nor the clock
            // would move on, and the time limit would never come.
            session.Pacer.Frame();
        }
        // Every way out of the loop passes here, so no key, the handbrake included, stays held
        // into the next place.
        driver.ReleaseAll();
        // The last place may end the level instead of moving CurrentPoint on, so a stopped level
        // is judged by its result. Otherwise place 0 is done once CurrentPoint is 1 or more, and a
        // timeout leaves it at 0.
        bool reached = !level.IsRunning ? level.Result == Mission.MissionResult.SUCCESS : level.CurrentPoint > index;
        session.Line(reached
            ? string.Format(CultureInfo.InvariantCulture, "  place {0} done after {1:0.0} s", index + 1, time.Time - start)
            : "  place " + (index + 1).ToString(CultureInfo.InvariantCulture) + " was not completed");
        return reached;
    }

    /// <summary>
    /// Tested in this order, so the first match names a colour that two states share; one that
    /// matches none is printed as it is.
    /// </summary>
    private static string ColourName(ParkingPoint place, Color colour) =>
        colour == place.readyColor ? "green (in place)"
        : colour == place.wrongDirectionColor ? "red (wrong direction)"
        : colour == place.notReadyColor ? "yellow (not in place)"
        : colour.ToString();
}

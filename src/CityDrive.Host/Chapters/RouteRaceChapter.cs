/*
 * Starts the computer cars by driving the player's car to the race start zone, then times their
 * laps. Play gets the player into the car, reads the headlights, drives until the racers object is
 * active and splits its cars by aiType into waypoint drivers and chasers. WatchLaps then runs the
 * frames itself and times only the drivers; chasers appear in the periodic Status lines. Once the
 * player is in the car the chapter returns true, even if the route is missing or the cars never
 * start.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Drives into the race start zone by the route, which lets the two computer cars go, then watches
/// them lap the block (brake zones before the corners) and prints each lap time; the player's own
/// headlights are read on the way.
/// </summary>
public sealed class RouteRaceChapter : SessionChapter
{
    public const string StartZonePath = "Race Route/Race Start Zone";
    public const string RacersPath = "Race Route/Racers";
    /// <summary>
    /// Laps every driver must complete before WatchLaps stops early; its time limit can end the
    /// watch sooner.
    /// </summary>
    public const int LapsToWatch = 1;

    public override string Title => "computer cars on the route";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var car = session.Car.controller!;
        ShowHeadlights(session, car);
        var zone = World.Find(StartZonePath);
        var racers = World.Find(RacersPath);
        if (zone is null || racers is null)
        {
            session.Line("  the scene has no race route");
            return true;
        }
        // The drive is given the racers becoming active as its goal, and the check after it tests
        // that same condition, not how close the car came.
        session.Driver.DriveTo(car, zone.Transform.Position, "the race start zone", () => racers.ActiveInHierarchy, stopRadius: 3f, cruise: 40f);
        if (!racers.ActiveInHierarchy)
        {
            session.Line("  the computer cars did not start");
            return true;
        }
        var all = racers.GetComponentsInChildren<RaceCarController>();
        var drivers = all.Where(d => d.aiType == RaceCarController.AIType.FollowWaypoints).ToArray();
        var chasers = all.Where(d => d.aiType == RaceCarController.AIType.Chase).ToArray();
        // The route is taken from the first driver that has one; with none, the line below prints
        // zeros.
        var route = drivers.Select(d => d.raceCar?.waypoints).FirstOrDefault(w => w is not null);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} computer cars set off round the route ({1} waypoints, {2:0} m a lap)",
            drivers.Length, route?.Count ?? 0, route?.PathDistance ?? 0f));
        foreach (var chaser in chasers)
        {
            var bar = chaser.SceneObject.GetComponentInChildren<PoliceBlinker>();
            session.Line("  " + chaser.Name + " chases " + (chaser.chaseTarget?.SceneObject.Name ?? "nobody")
                + (bar is { IsActive: true } ? " with its light bar flashing" : ""));
        }
        WatchLaps(session, drivers, chasers);
        return true;
    }

    private static void ShowHeadlights(SessionContext session, VDX_CarControllerV3 car)
    {
        session.Wait(0.5f);
        var lamps = car.SceneObject.GetComponentsInChildren<VDX_Light>().Where(l => l.lightType == VDX_LightType.HeadLight).ToArray();
        // This return also protects the Average below, which throws on an empty sequence.
        if (lamps.Length == 0)
        {
            session.Line("  the car has no headlight lamps");
            return;
        }
        // A lamp counts as shining when at least one of its lights is enabled, so this can differ
        // from the car's low beam switch printed beside it.
        int lit = lamps.Count(l => l.lights.Any(s => s.Enabled));
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the car's headlights ({0}): switched {1}, lamps at {2:0.00}, {3} of {0} shining",
            lamps.Length, car.lowBeamHeadLightsOn ? "on" : "off", lamps.Average(l => l.LightIntencity), lit));
    }

    private static void WatchLaps(SessionContext session, RaceCarController[] drivers, RaceCarController[] chasers)
    {
        var runtime = session.Runtime;
        float start = runtime.Time.Time;
        // These three arrays run parallel to drivers: index i is the same car in each.
        var lastLapAt = drivers.Select(_ => start).ToArray();
        var laps = drivers.Select(d => d.raceCar?.CurrentLap ?? 0).ToArray();
        var times = drivers.Select(_ => new List<float>()).ToArray();
        float nextReport = start + 10f;
        // The limit is in game seconds and never exceeds 240, even when the session's own maximum
        // is higher.
        float limit = Math.Min(session.Options.MaxSeconds, 240f);
        // Runs until the slowest driver has its laps, so quicker cars may record more than
        // LapsToWatch. Without drivers the loop ends at once.
        while (!runtime.QuitRequested && runtime.Time.Time - start < limit && times.Any(t => t.Count < LapsToWatch))
        {
            session.Pacer.Frame();
            session.City.Tick(runtime.Time.Time);
            float now = runtime.Time.Time;
            for (int i = 0; i < drivers.Length; i++)
            {
                int lap = drivers[i].raceCar?.CurrentLap ?? 0;
                if (lap != laps[i])
                {
                    laps[i] = lap;
                    // A lap is timed from the previous change of the count, the first from the
                    // start of the watch: changes at 62 s and 120 s give 62.0 and 58.0.
                    times[i].Add(now - lastLapAt[i]);
                    session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} completes lap {1} in {2:0.0} s{3}",
                        drivers[i].Name, lap, now - lastLapAt[i], lap == 1 ? " (from a standing start)" : ""));
                    lastLapAt[i] = now;
                }
            }
            if (now >= nextReport)
            {
                // Adding to the due time, not to now, keeps reports on a ten-second grid: one
                // printed at 10.02 s is followed by one due at 20 s.
                nextReport += 10f;
                session.Line("    " + string.Join("; ", drivers.Concat(chasers).Select(Status)));
            }
        }
        var summary = drivers.Select((d, i) => d.Name + " " + (times[i].Count == 0 ? "no lap" : string.Join(", ",
            times[i].Select(t => t.ToString("0.0", CultureInfo.InvariantCulture) + " s"))));
        session.AddSummary("route laps", string.Join("; ", summary));
    }

    /// <summary>
    /// A chaser shows its remaining distance, a driver in a brake zone that zone's target speed,
    /// and any other car just position and speed.
    /// </summary>
    private static string Status(RaceCarController d)
    {
        var p = d.Transform.Position;
        string doing = d.aiType == RaceCarController.AIType.Chase
            ? string.Format(CultureInfo.InvariantCulture, " {0:0} m behind", d.RemainingDistance)
            : d.currentBrakeZone is not null ? " braking for " + d.currentBrakeZone.targetSpeed.ToString("0", CultureInfo.InvariantCulture) : "";
        return string.Format(CultureInfo.InvariantCulture, "{0} at ({1:0}, {2:0}) {3:0} km/h{4}", d.Name, p.X, p.Z, d.CurrentSpeed, doing);
    }
}

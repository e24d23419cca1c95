/*
 * Watches the boat for a fixed time without steering it. Play checks that a boat with a usable
 * path exists, then lets the game run while a callback notes top speed and each change of
 * waypoint. The chapter passes when the boat has taken at least as many points as its path holds
 * and its position is still a finite number.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Stops at the water's edge and watches the boat go round its path: each point it takes, its
/// heading against the way to the next point, and its speed.
/// </summary>
public sealed class BoatChapter : SessionChapter
{
    private const float WatchSeconds = 24f;

    public override string Title => "the boat on the water";

    public override ChapterStart Start => ChapterStart.InCar(Markers.WaterFront);

    public override bool Play(SessionContext session)
    {
        var boat = World.FindObjectsOfType<WaypointsMoveObject>().FirstOrDefault();
        if (boat?.waypoints is null)
        {
            session.Line("  the game scene has no boat on a water path");
            return false;
        }
        if (boat.SetupProblem is { } problem)
        {
            session.Line("  the boat cannot move: " + problem);
            return false;
        }
        var path = boat.waypoints.points;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the boat heads for point {0} of {1} on its path, {2:0} m from the car",
            boat.waypoint, path.Count, CarDriver.Flat(boat.Transform.Position - session.Car.transform.Position).Length()));
        int taken = 0;
        int last = boat.waypoint;
        float top = 0f;
        // The condition returns false on purpose: it serves as a hook run while the game advances,
        // so the watch lasts its full 24 seconds.
        session.Pacer.RunUntil(() =>
        {
            top = Math.Max(top, boat.rig!.velocity.Length());
            if (boat.waypoint != last)
            {
                // Updated before the lookup below, so the heading is measured against the way to
                // the new point, not the one just reached.
                last = boat.waypoint;
                taken++;
                var ahead = CarDriver.Flat(path[last].Position - boat.Transform.Position);
                // Within a millimetre of the point there is no direction to compare, so the angle
                // is given as 0.
                float off = ahead.LengthSquared() > 1e-6f ? Maths.Angle(CarDriver.Flat(boat.Transform.Forward), ahead) : 0f;
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the boat takes point {0} at ({1:0}, {2:0}), {3:0.0} m/s, seen: {4}, heading {5:0} degrees off the way on",
                    last, boat.Transform.Position.X, boat.Transform.Position.Z, boat.rig.velocity.Length(), boat.rv?.IsVisible == true ? "yes" : "no", off));
            }
            return false;
        }, WatchSeconds);
        bool finite = float.IsFinite(boat.Transform.Position.X) && float.IsFinite(boat.currentForward.X);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  in {0:0} s the boat took {1} point(s), at most {2:0.0} m/s{3}",
            WatchSeconds, taken, top, finite ? string.Empty : ", and its place is no longer a number"));
        session.AddSummary("boat", string.Format(CultureInfo.InvariantCulture, "{0} point(s) in {1:0} s", taken, WatchSeconds));
        // On a path of 8 points, 7 changes fail and 8 pass.
        return finite && taken >= path.Count;
    }
}

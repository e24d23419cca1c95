using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>The computer-driven car on the loop south of the race route, seen from the race's start.</summary>
public sealed class RouteDriverChapter : SessionChapter
{
    public override string Title => "the car on the south loop";

    public override bool Play(SessionContext session)
    {
        var driver = World.FindObjectOfType<VDX_AICarControllerV2>();
        if (driver?.waypointsContainer is null)
        {
            session.Line("  no computer-driven car laps the south loop");
            return false;
        }
        var at = driver.Transform.Position;
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  a computer-driven car laps the south loop on its own: lap {0}, {1} waypoints passed, now at ({2:0}, {3:0}) at {4:0} km/h",
            driver.lap + 1, driver.totalWaypointPassed, at.X, at.Z, driver.carController?.speed ?? 0f));
        return driver.totalWaypointPassed > 0;
    }
}

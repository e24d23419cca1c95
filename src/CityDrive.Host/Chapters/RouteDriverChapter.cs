using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>The computer-driven car on the loop south of the race route, seen from the race's start.</summary>
public sealed class RouteDriverChapter : SessionChapter
{
    public const string StartZonePath = "South Loop/Start Zone";

    public override string Title => "the car on the south loop";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        // The loop's car waits, switched off, until a car comes to its start zone by the race's start.
        if (World.FindObjectOfType<VDX_AICarControllerV2>() is null && World.Find(StartZonePath) is { } zone)
        {
            session.Driver.DriveTo(session.Car.controller!, zone.Transform.Position, "the south loop's start",
                () => World.FindObjectOfType<VDX_AICarControllerV2>() is not null, stopRadius: 3f, cruise: 40f);
        }
        var driver = World.FindObjectOfType<VDX_AICarControllerV2>();
        if (driver?.waypointsContainer is null)
        {
            return session.Fail("no computer-driven car laps the south loop");
        }
        session.Pacer.RunUntil(() => driver.totalWaypointPassed > 0, 60f);
        var at = driver.Transform.Position;
        session.Line(string.Format(CultureInfo.InvariantCulture,
            "  a computer-driven car laps the south loop on its own: lap {0}, {1} waypoints passed, now at ({2:0}, {3:0}) at {4:0} km/h",
            driver.lap + 1, driver.totalWaypointPassed, at.X, at.Z, driver.carController?.speed ?? 0f));
        return driver.totalWaypointPassed > 0;
    }
}

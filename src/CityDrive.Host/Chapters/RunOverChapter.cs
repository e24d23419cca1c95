namespace CityDrive.Host.Chapters;

/// <summary>Walks back to the car, gets in and drives at the nearest standing pedestrian until the car knocks it down.</summary>
public sealed class RunOverChapter : SessionChapter
{
    public override string Title => "a pedestrian and the car";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var car = session.Car.controller!;
        var city = session.City;
        var target = CityWatch.NearestStanding(car.Transform.Position, 120f);
        if (target is null)
        {
            session.Line("  no pedestrian is near enough to drive at");
            return true;
        }
        city.Cause = "by the player's car";
        session.Driver.DriveTo(car, target.Transform.Position, "a pedestrian", () => target.IsKnockedDown,
            stopRadius: 0f, follow: () => target.Transform.Position, cruise: 30f);
        city.Cause = null;
        return true;
    }
}

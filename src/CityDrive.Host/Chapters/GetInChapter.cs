namespace CityDrive.Host.Chapters;

/// <summary>Walks up to the car, opens the driver's door, gets in and waits for the engine.</summary>
public sealed class GetInChapter : SessionChapter
{
    public override string Title => "getting into the car";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var driving = session.Car.controller!;
        if (!session.Pacer.RunUntil(() => driving.engineRunning, 10f))
        {
            session.Line("  the engine did not start");
            return false;
        }
        return true;
    }
}

namespace CityDrive.Host.Chapters;

public sealed class CarAccidentChapter : SessionChapter
{
    public override string Title => "CarAccident";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session) => true;
}

namespace CityDrive.Host.Chapters;

public sealed class DrugBustChapter : SessionChapter
{
    public override string Title => "DrugBust";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session) => true;
}

namespace CityDrive.Host.Chapters;

public sealed class SuspectPursuitChapter : SessionChapter
{
    public override string Title => "SuspectPursuit";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session) => true;
}

namespace CityDrive.Host.Chapters;

public sealed class HostageReleaseChapter : SessionChapter
{
    public override string Title => "HostageRelease";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session) => true;
}

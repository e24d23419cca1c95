/*
 * Presses the game's share button and passes only if that adds a request to DeviceShare.Requests
 * whose file exists on disk and is not empty.
 */
using CityDrive.Engine;

namespace CityDrive.Host.Chapters;

/// <summary>The player shares a screenshot of the game through the device's share sheet.</summary>
public sealed class ShareChapter : SessionChapter
{
    public override string Title => "sharing a screenshot";

    public override ChapterStart Start => ChapterStart.InGame;

    public override bool Play(SessionContext session)
    {
        // Requests may already hold earlier shares, so the count before the press tells a new
        // request from an old one.
        int before = DeviceShare.Requests.Count;
        if (!session.ClickWhenReady("GameScreens/ShareButton", "Share"))
        {
            return false;
        }
        if (DeviceShare.Requests.Count == before)
        {
            session.Line("  nothing was shared");
            return false;
        }
        var request = DeviceShare.Requests[^1];
        string path = new Uri(request.FileUri).LocalPath;
        // A missing file counts as 0 bytes, which fails the chapter at the end.
        long size = File.Exists(path) ? new FileInfo(path).Length : 0;
        session.Line("  the share sheet gets " + path + " (" + size + " bytes, " + request.MimeType + ") with \"" + request.Text.Replace('\n', ' ') + "\"");
        session.AddSummary("shared screenshot", path);
        return size > 0;
    }
}

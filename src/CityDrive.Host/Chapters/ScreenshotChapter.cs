using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Host.Chapters;

/// <summary>
/// With --screenshot FILE: saves a PNG of the scene as the player's camera sees it, the interface
/// on top, so a person can look at the city, the car and the markers. Without it, nothing.
/// </summary>
public sealed class ScreenshotChapter : SessionChapter
{
    public override string Title => "the screenshot";

    public override bool Play(SessionContext session)
    {
        string? file = session.Options.Screenshot;
        if (file is null)
        {
            return true;
        }
        string? written = ScreenCapture.CaptureScreenshot(file);
        if (written is null)
        {
            session.Line("  the screenshot could not be saved to " + file);
            return false;
        }
        var screen = session.Runtime.Screen;
        string size = string.Format(CultureInfo.InvariantCulture, "{0} x {1}", screen.Width, screen.Height);
        session.Line("  screenshot of the player's view saved: " + written + " (" + size + ")");
        session.AddSummary("screenshot", written);
        return true;
    }
}

using System.Collections;
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.UI;

/// <summary>Shares a picture of the screen with a store link through the device's share sheet.</summary>
public class ScreenshotShare : Behaviour
{
    public const string SCREENSHOT_FILE_NAME = "screenshot.png";
    public const string MIME_TYPE = "image/png";

    public string messageFormat = "Download now! Mobile game {0}";
    public string chooserTitle = "Share with...";

    public void Share() => Share(string.Format(CultureInfo.InvariantCulture, messageFormat, Platform.ProductName));

    public void Share(string shareText)
    {
        string imagePath = (Platform.PersistentDataPath ?? string.Empty) + "/" + SCREENSHOT_FILE_NAME;
        // The picture is written before the sheet opens, so the shared file is this frame's.
        ScreenCapture.CaptureScreenshot(SCREENSHOT_FILE_NAME);
        Share(shareText, imagePath, AdsSettingsV2.Instance.AppMarketURL, string.Empty, chooserTitle);
    }

    /// <summary>Hands the picture with the text and the link to the share sheet; the subject is not used.</summary>
    public void Share(string shareText, string imagePath, string url, string subject, string chooserTitle)
    {
        _ = subject;
        DeviceShare.ShareFile(imagePath, MIME_TYPE, shareText + "\n" + url, chooserTitle);
    }

    public IEnumerator MakeScreenShot(string fileName, Action? onScreenShotCaptured)
    {
        ScreenCapture.CaptureScreenshot(fileName);
        yield return new WaitForEndOfFrame();
        onScreenShotCaptured?.Invoke();
    }
}

namespace CityDrive.Engine;

/// <summary>
/// The device's share sheet: hands a file with a message to another application the player
/// picks. Headless the request is logged and recorded; a file that does not exist is refused.
/// </summary>
public static class DeviceShare
{
    public static bool ShareFile(string path, string mimeType, string text = "", string chooserTitle = "")
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("Cannot share " + (string.IsNullOrEmpty(path) ? "(no file)" : path) + ": the file does not exist.");
            return false;
        }
        string uri = new Uri(Path.GetFullPath(path)).AbsoluteUri;
        DeviceRequests.Current.Shared.Add(new ShareRequest(uri, mimeType ?? string.Empty, text ?? string.Empty, chooserTitle ?? string.Empty));
        Log.Info("Share " + uri + " (" + mimeType + ")");
        return true;
    }

    /// <summary>The files shared so far in this runtime, oldest first.</summary>
    public static IReadOnlyList<ShareRequest> Requests => DeviceRequests.Current.Shared;
}

namespace CityDrive.Engine;

/// <summary>
/// What the application asks of the device: open an address in the browser, the store or the
/// mail program. Headless nothing opens; each request is logged and kept for the Host and tests.
/// Only web, store and mail addresses are handed on; anything else is refused and logged.
/// </summary>
public static class Application
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto", "market", "itms-apps" };

    /// <summary>Opens an address; false when it is not a web, store or mail address.</summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || Array.IndexOf(AllowedSchemes, uri.Scheme.ToLowerInvariant()) < 0)
        {
            Log.Error("Cannot open address " + (url ?? "(none)") + ": only web, store and mail addresses open.");
            return false;
        }
        DeviceRequests.Current.Opened.Add(url);
        Log.Info("Open " + url);
        return true;
    }

    /// <summary>Opens the mail program with a new message; the parts are escaped into a mail address.</summary>
    public static bool SendMail(string address, string subject = "", string body = "")
    {
        string url = "mailto:" + Uri.EscapeDataString(address ?? string.Empty).Replace("%40", "@", StringComparison.Ordinal)
            + "?subject=" + Uri.EscapeDataString(subject ?? string.Empty)
            + "&body=" + Uri.EscapeDataString(body ?? string.Empty);
        return OpenURL(url);
    }

    /// <summary>Opens the store's page of an application by its package id (this game's by default).</summary>
    public static bool OpenStorePage(string? packageId = null)
    {
        string id = string.IsNullOrWhiteSpace(packageId) ? StorePackageId : packageId;
        return OpenURL("market://details?id=" + Uri.EscapeDataString(id));
    }

    /// <summary>The package id the store knows this game by.</summary>
    public static string StorePackageId { get; set; } = "com.citydrive.game";

    /// <summary>The addresses opened so far in this runtime, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls => DeviceRequests.Current.Opened;
}

namespace CityDrive.Engine;

/// <summary>Facts about the application the game may ask: product, version, build kind, folders.</summary>
public static class Platform
{
    public static string ProductName { get; set; } = "CityDrive";

    public static string Version { get; set; } = "1.0.0";

    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>The application's persistent data folder, or null when running in memory.</summary>
    public static string? PersistentDataPath => Runtime.Current.Options.DataFolder;

    /// <summary>Runtime permissions asked for; headless, every request is answered at once and recorded.</summary>
    public static IReadOnlyList<string> RequestedPermissions => requested;

    private static readonly List<string> requested = new();

    static Platform()
    {
        ProcessState.Register(() =>
        {
            ProductName = "CityDrive";
            Version = "1.0.0";
            IsDevelopmentBuild = false;
            lock (requested)
            {
                requested.Clear();
            }
        });
    }

    public static void RequestPermission(string permission)
    {
        lock (requested)
        {
            requested.Add(permission);
        }
        Log.Info("Permission requested: " + permission);
    }

    public static void Quit() => Runtime.Current.Quit();
}

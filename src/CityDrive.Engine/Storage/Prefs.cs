/*
 * Gives static access to the preferences of whichever runtime is current, by forwarding each call
 * to that runtime's PreferenceStore, which holds the values, the dirty flag and the file handling.
 */
namespace CityDrive.Engine;

/// <summary>The current runtime's preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up again on every call and not cached here, so callers follow Runtime.Current when it
    /// changes.
    /// </summary>
    private static PreferenceStore Store => Runtime.Current.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>
    /// The default also comes back when the key holds a float or string, since the store does not
    /// convert between kinds.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now; otherwise they are written at the end of the frame.</summary>
    public static void Save() => Store.Flush();
}

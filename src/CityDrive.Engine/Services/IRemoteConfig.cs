namespace CityDrive.Engine;

/// <summary>
/// The remote-configuration service: named values set by the game's operators, read by name with
/// the caller's default for a value that is absent or of another kind. <see cref="Updated"/> is
/// raised on the main thread, in a later frame, whenever new values have arrived.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>The names of every value held now.</summary>
    IReadOnlyCollection<string> Keys { get; }

    bool HasKey(string key);

    float GetFloat(string key, float defaultValue = 0f);

    int GetInt(string key, int defaultValue = 0);

    bool GetBool(string key, bool defaultValue = false);

    string GetString(string key, string defaultValue = "");

    /// <summary>New values have arrived; readers read them again.</summary>
    event Action? Updated;
}

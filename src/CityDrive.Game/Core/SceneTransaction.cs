using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>A process-wide bag of values that one scene hands to the next.</summary>
public class SceneTransaction
{
    public const string LOADING_LEVEL_TAG = "level";
    public const string ONLINE_TAG = "online";

    private static SceneTransaction? instance;

    public readonly Dictionary<string, object?> data = new(StringComparer.Ordinal);

    static SceneTransaction()
    {
        ProcessState.Register(() => instance = null);
    }

    public static SceneTransaction Instance => instance ??= new SceneTransaction();

    /// <summary>Stores the value under the key, replacing any earlier one.</summary>
    public SceneTransaction Put(string key, object? value)
    {
        data[key] = value;
        return this;
    }

    /// <summary>The value when the key is present and holds the asked type; otherwise the default.</summary>
    public T Get<T>(string key, T defaultValue) =>
        data.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary><see cref="Get{T}"/>, then removes the key.</summary>
    public T Pop<T>(string key, T defaultValue)
    {
        var value = Get(key, defaultValue);
        data.Remove(key);
        return value;
    }

    public bool HasKey(string key) => data.ContainsKey(key);

    public SceneTransaction Remove(string key)
    {
        data.Remove(key);
        return this;
    }

    public SceneTransaction Clear()
    {
        data.Clear();
        return this;
    }
}

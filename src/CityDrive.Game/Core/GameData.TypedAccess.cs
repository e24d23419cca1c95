using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

// Typed access to the values in memory; nothing here reads or writes storage.
public partial class GameData
{
    public static int GetInt(string key, int defaultValue = 0) =>
        IntValues.TryGetValue(key, out tempInt) ? tempInt : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        FloatValues.TryGetValue(key, out tempFloat) ? tempFloat : defaultValue;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue = null) =>
        StringValues.TryGetValue(key, out tempString) ? tempString : defaultValue;

    public static long GetLong(string key, long defaultValue = 0L) =>
        LongValues.TryGetValue(key, out tempLong) ? tempLong : defaultValue;

    public static void SetInt(string key, int value) => IntValues[key] = value;

    public static void SetFloat(string key, float value) => FloatValues[key] = value;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        StringValues[key] = value;
    }

    public static void SetLong(string key, long value) => LongValues[key] = value;

    /// <summary>True when any of the four tables holds the key.</summary>
    public static bool HasKey(string key) =>
        IntValues.ContainsKey(key) || FloatValues.ContainsKey(key) || StringValues.ContainsKey(key) || LongValues.ContainsKey(key);

    /// <summary>Removes the key from the first table that holds it (int, float, string, long); namesakes in later tables stay.</summary>
    public static void DeleteKey(string key)
    {
        if (IntValues.Remove(key) || FloatValues.Remove(key) || StringValues.Remove(key))
        {
            return;
        }
        LongValues.Remove(key);
    }

    /// <summary>Empties the four tables and stores the empty record at once; the first-launch stamp survives.</summary>
    public static void DeleteAll()
    {
        // Load first: clearing tables that were never loaded would be undone by the load inside Save.
        EnsureLoaded();
        IntValues.Clear();
        FloatValues.Clear();
        StringValues.Clear();
        LongValues.Clear();
        Save();
    }

    /// <summary>
    /// Moves the value of <paramref name="oldKey"/> to <paramref name="newKey"/> in the first table
    /// that holds the old key; a value already under the new key wins. False when no table holds it.
    /// </summary>
    public static bool ChangeKey(string oldKey, string newKey)
    {
        return Move(IntValues, oldKey, newKey)
            || Move(FloatValues, oldKey, newKey)
            || Move(StringValues, oldKey, newKey)
            || Move(LongValues, oldKey, newKey);
    }

    private static bool Move<T>(Dictionary<string, T> table, string oldKey, string newKey)
    {
        if (!table.TryGetValue(oldKey, out T? value))
        {
            return false;
        }
        if (string.Equals(oldKey, newKey, StringComparison.Ordinal))
        {
            // Moving a key onto itself must not delete it.
            return true;
        }
        table.TryAdd(newKey, value);
        table.Remove(oldKey);
        return true;
    }

    /// <summary>A record stored as JSON text in the string table; the default when absent or unreadable.</summary>
    public static T Get<T>(string key, T defaultValue)
    {
        string? text = GetString(key);
        if (text is null)
        {
            return defaultValue;
        }
        try
        {
            T? value = JsonSerializer.Deserialize<T>(text, RecordJsonOptions);
            return value is null ? defaultValue : value;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            Log.ErrorFormat("Cannot get value of key {0}", key);
            return defaultValue;
        }
    }

    public static void Set<T>(string key, T value) => SetString(key, JsonSerializer.Serialize(value, RecordJsonOptions));

    /// <summary>An array stored as a <see cref="SerializableArray{T}"/> record; the default when absent or unreadable.</summary>
    public static T[] GetArray<T>(string key, T[] defaultValue)
    {
        if (!HasKey(key))
        {
            return defaultValue;
        }
        var record = Get<SerializableArray<T>?>(key, null);
        return record?.array ?? defaultValue;
    }

    public static void SetArray<T>(string key, T[] array) => Set(key, new SerializableArray<T> { array = array });
}

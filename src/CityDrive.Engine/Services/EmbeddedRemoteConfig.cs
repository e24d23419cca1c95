using System.Globalization;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// The remote configuration of a device without the service: its values are the defaults shipped in
/// the content file <see cref="DefaultsFile"/> (one JSON object of names and values) over the
/// built-in defaults it was made with. A missing or malformed file leaves the built-in defaults
/// alone, with a log line. Tests and tools change values with <see cref="Set"/> and announce them
/// with <see cref="NotifyUpdated"/>, as a fetch of the real service would.
/// </summary>
public sealed class EmbeddedRemoteConfig : IRemoteConfig
{
    /// <summary>The defaults file, relative to the content folder.</summary>
    public const string DefaultsFile = "remote_config.json";

    private readonly Runtime runtime;
    private readonly Dictionary<string, JsonElement> builtIn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    /// <param name="builtInDefaults">Values that hold when the defaults file does not give them (strings, numbers, bools).</param>
    public EmbeddedRemoteConfig(Runtime runtime, IReadOnlyDictionary<string, object?>? builtInDefaults = null)
    {
        this.runtime = runtime;
        if (builtInDefaults is not null)
        {
            foreach (var (key, value) in builtInDefaults)
            {
                builtIn[key] = JsonSerializer.SerializeToElement(value);
            }
        }
        LoadDefaults();
    }

    public event Action? Updated;

    /// <summary>True when the values came from a well-formed defaults file.</summary>
    public bool DefaultsFileLoaded { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var value))
        {
            return defaultValue;
        }
        return value.ValueKind switch
        {
            JsonValueKind.Number => (float)value.GetDouble(),
            JsonValueKind.String when float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) => parsed,
            _ => defaultValue,
        };
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var value))
        {
            return defaultValue;
        }
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (value.TryGetInt32(out int whole))
            {
                return whole;
            }
            // 2.0 is a whole number too; 2.5 or one out of range is not an int.
            double d = value.GetDouble();
            return Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue ? (int)d : defaultValue;
        }
        return value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed)
            ? parsed
            : defaultValue;
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!values.TryGetValue(key, out var value))
        {
            return defaultValue;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(value.GetString(), out bool parsed) => parsed,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var value))
        {
            return defaultValue;
        }
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? defaultValue,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => defaultValue,
        };
    }

    /// <summary>Sets one value (a string, number or bool; null removes it). Readers see it at once; announce it with <see cref="NotifyUpdated"/>.</summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null)
        {
            values.Remove(key);
            return;
        }
        values[key] = JsonSerializer.SerializeToElement(value);
    }

    /// <summary>Reads the defaults file again and announces the values.</summary>
    public void Reload()
    {
        LoadDefaults();
        NotifyUpdated();
    }

    /// <summary>Raises <see cref="Updated"/> in the next frame, as the service does after a fetch.</summary>
    public void NotifyUpdated() => FrameCallbacks.For(runtime).PostLater(() => Updated?.Invoke());

    private void LoadDefaults()
    {
        values.Clear();
        foreach (var (key, value) in builtIn)
        {
            values[key] = value;
        }
        DefaultsFileLoaded = false;
        var source = runtime.Resources.Source;
        byte[] bytes;
        try
        {
            if (!source.Exists(DefaultsFile))
            {
                Log.Warning("Remote configuration defaults not found: " + DefaultsFile + "; built-in defaults are used.");
                return;
            }
            bytes = source.ReadBytes(DefaultsFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read remote configuration defaults " + DefaultsFile + ": " + ex.Message + "; built-in defaults are used.");
            return;
        }
        var read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Remote configuration defaults " + DefaultsFile + " must be one JSON object of names and values; built-in defaults are used.");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                read[property.Name] = property.Value.Clone();
            }
        }
        catch (JsonException ex)
        {
            Log.Error("Remote configuration defaults " + DefaultsFile + " are malformed: " + ex.Message + "; built-in defaults are used.");
            return;
        }
        // Only a whole, well-formed file replaces built-in values: never half of one.
        foreach (var (key, value) in read)
        {
            values[key] = value;
        }
        DefaultsFileLoaded = true;
    }
}

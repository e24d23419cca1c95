using System.Globalization;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings by key. Changes are kept in memory
/// and written whole to one file in the data folder at the end of the frame of a change and at
/// pause and quit, through <see cref="AtomicFile"/>, so a crash loses at most that frame.
/// A store without a file (tests) keeps everything in memory.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string DamagedSuffix = ".damaged";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? filePath;
    private bool writeFailureLogged;

    /// <summary>An in-memory store.</summary>
    public PreferenceStore()
    {
    }

    /// <summary>A store persisted in <paramref name="dataFolder"/>; reads what is there now.</summary>
    public PreferenceStore(string dataFolder)
    {
        filePath = Path.Combine(dataFolder, FileName);
        LoadFromDisk();
    }

    /// <summary>Where the store is persisted, or null for an in-memory store.</summary>
    public string? FilePath => filePath;

    /// <summary>True while changes have not yet been written to disk.</summary>
    public bool IsDirty { get; private set; }

    public int Count => entries.Count;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        entries.Clear();
        IsDirty = true;
    }

    /// <summary>Writes pending changes to disk now. Does nothing for an in-memory store.</summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }
        IsDirty = false;
        if (filePath is null)
        {
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(filePath, Serialize());
            writeFailureLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept dirty, so the next frame tries again; said once, not every frame.
            IsDirty = true;
            if (!writeFailureLogged)
            {
                writeFailureLogged = true;
                Log.Error("Cannot write preferences to " + filePath + ": " + ex.Message);
            }
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = entry;
        IsDirty = true;
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float when float.IsFinite(e.Float):
                        writer.WriteNumber("float", e.Float);
                        break;
                    case Kind.Float:
                        // JSON has no NaN or infinities; they are kept as their invariant names.
                        writer.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", e.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void LoadFromDisk()
    {
        string path = filePath!;
        byte[]? main = TryRead(path, AtomicFile.TryReadMain);
        if (main is not null && TryParse(main))
        {
            return;
        }
        byte[]? backup = TryRead(path, AtomicFile.TryReadBackup);
        if (main is not null)
        {
            // Keep the damaged file aside so nothing the user had is ever thrown away.
            Log.Error(backup is null
                ? "Preferences file is damaged and has no backup, starting empty: " + path
                : "Preferences file is damaged, using its backup: " + path);
            KeepAside(path);
        }
        if (backup is not null && TryParse(backup))
        {
            // Written back at the end of the first frame, so the main file is whole again.
            IsDirty = true;
            return;
        }
        if (backup is not null)
        {
            Log.Error("Preferences backup is damaged too, starting empty: " + path + AtomicFile.BackupSuffix);
            KeepAside(path + AtomicFile.BackupSuffix);
        }
        entries.Clear();
    }

    private static byte[]? TryRead(string path, Func<string, byte[]?> read)
    {
        try
        {
            return read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read preferences " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Copies a damaged file to a name of its own; an earlier damaged copy is never overwritten.</summary>
    private static void KeepAside(string from)
    {
        try
        {
            string to = from + DamagedSuffix;
            for (int n = 1; File.Exists(to); n++)
            {
                to = from + DamagedSuffix + n.ToString(CultureInfo.InvariantCulture);
            }
            File.Copy(from, to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep damaged preferences: " + ex.Message);
        }
    }

    private static float ReadFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();

    private bool TryParse(byte[] bytes)
    {
        entries.Clear();
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Object)
                {
                    return false;
                }
                foreach (var value in property.Value.EnumerateObject())
                {
                    entries[property.Name] = value.Name switch
                    {
                        "int" => new Entry(Kind.Int, value.Value.GetInt32(), 0f, null),
                        "float" => new Entry(Kind.Float, 0, ReadFloat(value.Value), null),
                        "string" => new Entry(Kind.String, 0, 0f, value.Value.GetString() ?? string.Empty),
                        _ => throw new FormatException("unknown preference kind " + value.Name),
                    };
                }
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            entries.Clear();
            return false;
        }
    }
}

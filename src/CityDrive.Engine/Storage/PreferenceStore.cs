using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings by key. Changes are kept in memory
/// and written whole to one file in the data folder at the end of the frame of a change and at
/// pause and quit, through <see cref="AtomicFile"/>, so a crash loses at most that frame.
/// A store without a file (tests) keeps everything in memory. A file that is there but cannot be
/// read (no permission, a folder, a pipe or a locked file in its place) is never written over: the store
/// then starts empty, says why in <see cref="ReadFailure"/> and writes nothing.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string DamagedSuffix = AtomicFile.DamagedSuffix;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Saved records are JSON themselves: kept readable, not escaped character by character.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? filePath;
    private readonly StorageFiles files = StorageFiles.Disk;
    private bool writeFailureLogged;
    private readonly List<string> keptAside = new();
    private readonly ArrayBufferWriter<byte> output = new();
    private byte[] scratch = [];

    /// <summary>An in-memory store.</summary>
    public PreferenceStore()
    {
    }

    /// <summary>A store persisted in <paramref name="dataFolder"/>; reads what is there now.</summary>
    public PreferenceStore(string dataFolder, StorageFiles? files = null)
    {
        filePath = Path.Combine(dataFolder, FileName);
        this.files = files ?? StorageFiles.Disk;
        LoadFromDisk();
    }

    /// <summary>Where the store is persisted, or null for an in-memory store.</summary>
    public string? FilePath => filePath;

    /// <summary>True while changes have not yet been written to disk.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Why the file or its backup could not be read; while set, the store never writes.</summary>
    public string? ReadFailure { get; private set; }

    /// <summary>Why the last write failed; null once a write reached the disk.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>The file was damaged and the values came from its backup.</summary>
    public bool RestoredFromBackup { get; private set; }

    /// <summary>Copies of damaged files made while loading.</summary>
    public IReadOnlyList<string> KeptAside => keptAside;

    /// <summary>Everything set so far is on disk (always true for an in-memory store).</summary>
    public bool IsSaved => filePath is null || (!IsDirty && ReadFailure is null && LastWriteError is null);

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
        if (ReadFailure is not null)
        {
            // What is on disk could not be read, so it may hold what the player has: left as it is.
            IsDirty = true;
            if (!writeFailureLogged)
            {
                writeFailureLogged = true;
                Log.Error("Preferences are not saved: " + ReadFailure);
            }
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(filePath, Serialize(), files);
            writeFailureLogged = false;
            LastWriteError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept dirty, so the next frame tries again; said once, not every frame.
            IsDirty = true;
            LastWriteError = "cannot write " + filePath + ": " + ex.Message;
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

    /// <summary>The file's bytes, in <see cref="output"/> (kept from one write to the next, as is the UTF-8 scratch buffer).</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        output.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(output, WriterOptions))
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
                        if (AsJson(e.Text!, ref scratch) is int length)
                        {
                            // A text that is a JSON object or array is written as it is and read back to the same characters.
                            writer.WritePropertyName("json");
                            writer.WriteRawValue(scratch.AsSpan(0, length), skipInputValidation: true);
                        }
                        else
                        {
                            writer.WriteString("string", e.Text);
                        }
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return output.WrittenSpan;
    }

    /// <summary>The UTF-8 length, in <paramref name="utf8"/>, of a text that is one whole JSON object or array; else null.</summary>
    private static int? AsJson(string text, ref byte[] utf8)
    {
        if (text.Length < 2 || !((text[0] == '{' && text[^1] == '}') || (text[0] == '[' && text[^1] == ']')))
        {
            return null;
        }
        int size = Encoding.UTF8.GetByteCount(text);
        if (utf8.Length < size)
        {
            utf8 = new byte[Math.Max(size, utf8.Length * 3 / 2)];
        }
        // Strict: a lone surrogate has no UTF-8 form, so such a text stays an escaped string.
        if (System.Text.Unicode.Utf8.FromUtf16(text, utf8, out _, out int length, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
        {
            return null;
        }
        try
        {
            // Below the reader's depth limit by the two levels the file wraps it in.
            var reader = new Utf8JsonReader(utf8.AsSpan(0, length), new JsonReaderOptions { MaxDepth = 60 });
            while (reader.Read())
            {
            }
            return reader.BytesConsumed == length ? length : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void LoadFromDisk()
    {
        string path = filePath!;
        if (!TryRead(path, path, AtomicFile.TryReadMain, out byte[]? main))
        {
            return;
        }
        if (main is not null && TryParse(main))
        {
            return;
        }
        if (!TryRead(path, path + AtomicFile.BackupSuffix, AtomicFile.TryReadBackup, out byte[]? backup))
        {
            return;
        }
        // The backup is read before anything is said, so the one line says what the game does.
        bool fromBackup = backup is not null && TryParse(backup);
        bool mainKept = false;
        if (main is not null)
        {
            // Keep the damaged file aside so nothing the user had is ever thrown away.
            Log.Error(fromBackup ? "Preferences file is damaged, using its backup: " + path
                : backup is null ? "Preferences file is damaged and has no backup, starting empty: " + path
                : "Preferences file and its backup are both damaged, starting empty: " + path);
            mainKept = KeepAside(path);
        }
        if (fromBackup)
        {
            // Written back at the end of the first frame, so the main file is whole again. The
            // damaged one, copied aside, goes first: rotated in, it would take the good backup's place.
            if (mainKept)
            {
                TryDelete(path);
            }
            RestoredFromBackup = true;
            IsDirty = true;
            return;
        }
        if (backup is not null)
        {
            if (main is null)
            {
                Log.Error("Preferences backup is damaged and there is no preferences file, starting empty: " + path + AtomicFile.BackupSuffix);
            }
            KeepAside(path + AtomicFile.BackupSuffix);
        }
        entries.Clear();
    }

    /// <summary>False when something is there that cannot be read: the store then keeps off the disk.</summary>
    private bool TryRead(string path, string file, Func<string, byte[]?> read, out byte[]? bytes)
    {
        try
        {
            bytes = read(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            entries.Clear();
            ReadFailure = "cannot read " + file + " (" + ex.Message + "); it is left as it is";
            Log.Error("Cannot read preferences " + file + ": " + ex.Message);
            return false;
        }
    }

    private bool KeepAside(string from)
    {
        try
        {
            keptAside.Add(AtomicFile.KeepAside(from));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep damaged preferences: " + ex.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Then the write rotates it into the backup's place; its copy is kept either way.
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
                        "json" when value.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array =>
                            new Entry(Kind.String, 0, 0f, value.Value.GetRawText()),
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

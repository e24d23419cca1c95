using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// The saved game. The static members are the live tables of the running process; an instance is
/// a snapshot of the record, which is what gets written, read, compared and sent to the cloud.
/// Setters change memory only: the record reaches storage through <see cref="Save"/>.
/// </summary>
public class GameData
{
    /// <summary>Preference key of the stored record.</summary>
    public const string FILE_NAME = "save.zq";

    /// <summary>
    /// Preference key under which a stored record that does not parse is kept before anything can
    /// overwrite it; further damaged texts go to ".1", ".2"...
    /// </summary>
    public const string BACKUP_KEY = "save.zq.bad";

    public static readonly Dictionary<string, int> IntValues = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, float> FloatValues = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> StringValues = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, long> LongValues = new(StringComparer.Ordinal);

    // Scratch of the last lookup; no meaning beyond one call.
    private static int tempInt;
    private static string? tempString;
    private static float tempFloat;
    private static long tempLong;
    private static bool raisingBeforeSave;

    private static readonly ArrayBufferWriter<byte> jsonBuffer = new(16 * 1024);
    private static Utf8JsonWriter? jsonWriter;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonEncodedText IntegersName = JsonEncodedText.Encode("integers");
    private static readonly JsonEncodedText FloatsName = JsonEncodedText.Encode("floats");
    private static readonly JsonEncodedText StringsName = JsonEncodedText.Encode("strings");
    private static readonly JsonEncodedText LongsName = JsonEncodedText.Encode("longs");
    private static readonly JsonEncodedText LastSaveName = JsonEncodedText.Encode("lastSave");
    private static readonly JsonEncodedText FirstLaunchName = JsonEncodedText.Encode("firstLaunch");
    private static readonly JsonEncodedText KeyName = JsonEncodedText.Encode("key");
    private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode("value");

    /// <summary>
    /// How records and arrays kept in the string table are written: public fields by their
    /// declared names in declared order, compact, invariant numbers, non-finite floats by name.
    /// </summary>
    public static readonly JsonSerializerOptions RecordJsonOptions = CreateRecordJsonOptions();

    static GameData()
    {
        ProcessState.Register(ResetProcessState);
    }

    public List<IntValue> integers;
    public List<FloatValue> floats;
    public List<StringValue> strings;
    public List<LongValue> longs;

    /// <summary>UTC ticks of the save that produced the record; 0 in an empty snapshot.</summary>
    public long lastSave;

    /// <summary>UTC ticks of the first save ever made on this record; 0 in an empty snapshot.</summary>
    public long firstLaunch;

    /// <summary>A snapshot of the live tables (independent copies of their entries).</summary>
    public GameData()
    {
        integers = new List<IntValue>(IntValues.Count);
        foreach (var (key, value) in IntValues)
        {
            integers.Add(new IntValue(key, value));
        }
        floats = new List<FloatValue>(FloatValues.Count);
        foreach (var (key, value) in FloatValues)
        {
            floats.Add(new FloatValue(key, value));
        }
        strings = new List<StringValue>(StringValues.Count);
        foreach (var (key, value) in StringValues)
        {
            strings.Add(new StringValue(key, value));
        }
        longs = new List<LongValue>(LongValues.Count);
        foreach (var (key, value) in LongValues)
        {
            longs.Add(new LongValue(key, value));
        }
        lastSave = Date;
        firstLaunch = FirstLaunch;
    }

    /// <summary>A snapshot sharing <paramref name="source"/>'s lists; the empty snapshot when there is none.</summary>
    public GameData(GameData? source)
    {
        if (source is null)
        {
            integers = new List<IntValue>();
            floats = new List<FloatValue>();
            strings = new List<StringValue>();
            longs = new List<LongValue>();
            return;
        }
        integers = source.integers;
        floats = source.floats;
        strings = source.strings;
        longs = source.longs;
        lastSave = source.lastSave;
        firstLaunch = source.firstLaunch;
        IsUnreadable = source.IsUnreadable;
    }

    /// <summary>The tables have been filled from storage or from a snapshot in this process.</summary>
    public static bool initialized { get; private set; }

    /// <summary>Last-save ticks of the snapshot last written into the tables.</summary>
    public static long Date { get; private set; }

    /// <summary>First-launch ticks of the snapshot last written into the tables.</summary>
    public static long FirstLaunch { get; private set; }

    /// <summary>
    /// True for the empty snapshot that stands for a text or bytes that could not be read, so that
    /// callers can tell a damaged record from a genuinely empty one.
    /// </summary>
    public bool IsUnreadable { get; private set; }

    /// <summary>
    /// The stored record read in this process did not parse (its text is kept under
    /// <see cref="BACKUP_KEY"/>); the tables started empty. Cleared when a snapshot is applied.
    /// </summary>
    public static bool StoredRecordUnreadable { get; private set; }

    /// <summary>A new empty snapshot: four empty lists and zero stamps.</summary>
    public static GameData Empty => new(source: null);

    // ---- typed access (memory only) ----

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

    // ---- whole record ----

    /// <summary>The current record. Its first use in a process reads storage and fills the tables.</summary>
    public static GameData Local
    {
        get
        {
            if (initialized)
            {
                return new GameData();
            }
            GameData snapshot = ReadStored();
            WriteToStatic(snapshot);
            return snapshot;
        }
    }

    /// <summary><see cref="Local"/>, written into the tables again. Reads storage only the first time.</summary>
    public static GameData Load()
    {
        GameData snapshot = Local;
        WriteToStatic(snapshot);
        return snapshot;
    }

    /// <summary>Makes <paramref name="snapshot"/> the stored record and the live tables, stamps unchanged.</summary>
    public static void Load(GameData snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        // A damaged stored record must be kept aside before it is overwritten.
        EnsureLoaded();
        Prefs.SetString(FILE_NAME, ToJson(snapshot));
        WriteToStatic(snapshot);
        StoredRecordUnreadable = false;
    }

    /// <summary>
    /// Raised at the start of every <see cref="Save"/>, after the first load and before the record is
    /// taken from the tables: components that keep live values in memory (fuel, distances) write them
    /// here, so every save carries them. A listener that throws is logged and the save goes on.
    /// </summary>
    public static event Action? onBeforeSave;

    /// <summary>Stamps the current record (first launch when unset, last save always) and writes it under <see cref="FILE_NAME"/>.</summary>
    public static void Save()
    {
        // The values written by the listeners must not be wiped by the first load.
        EnsureLoaded();
        RaiseBeforeSave();
        GameData snapshot = Local;
        if (snapshot.firstLaunch == 0)
        {
            snapshot.firstLaunch = GameTimer.Now;
        }
        snapshot.lastSave = GameTimer.Now;
        Prefs.SetString(FILE_NAME, ToJson(snapshot));
        // The snapshot was taken from the tables just now, so only the stamps differ.
        Date = snapshot.lastSave;
        FirstLaunch = snapshot.firstLaunch;
        initialized = true;
    }

    private static void RaiseBeforeSave()
    {
        // A listener that saves must not run every listener again.
        if (raisingBeforeSave || onBeforeSave is null)
        {
            return;
        }
        raisingBeforeSave = true;
        try
        {
            foreach (var listener in onBeforeSave.GetInvocationList())
            {
                try
                {
                    ((Action)listener)();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Error("A before-save listener failed: " + ex.Message);
                }
            }
        }
        finally
        {
            raisingBeforeSave = false;
        }
    }

    /// <summary>Empties the tables, fills them from the snapshot and takes its stamps.</summary>
    public static void WriteToStatic(GameData snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        IntValues.Clear();
        if (snapshot.integers is not null)
        {
            foreach (var entry in snapshot.integers)
            {
                if (entry?.key is not null)
                {
                    IntValues[entry.key] = entry.value;
                }
            }
        }
        FloatValues.Clear();
        if (snapshot.floats is not null)
        {
            foreach (var entry in snapshot.floats)
            {
                if (entry?.key is not null)
                {
                    FloatValues[entry.key] = entry.value;
                }
            }
        }
        StringValues.Clear();
        if (snapshot.strings is not null)
        {
            foreach (var entry in snapshot.strings)
            {
                if (entry?.key is not null)
                {
                    StringValues[entry.key] = entry.value ?? string.Empty;
                }
            }
        }
        LongValues.Clear();
        if (snapshot.longs is not null)
        {
            foreach (var entry in snapshot.longs)
            {
                if (entry?.key is not null)
                {
                    LongValues[entry.key] = entry.value;
                }
            }
        }
        Date = snapshot.lastSave;
        FirstLaunch = snapshot.firstLaunch;
        initialized = true;
    }

    /// <summary>The preference store holds a stored record.</summary>
    public static bool HasLocalSave => Prefs.HasKey(FILE_NAME);

    /// <summary>Length of the current record's JSON text in UTF-16 units.</summary>
    public static int SaveFileLength => ToJson().Length;

    public static string ToJson() => ToJson(Local);

    public static string ToJson(GameData snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return Encoding.UTF8.GetString(WriteJson(snapshot));
    }

    /// <summary>The current record's JSON text as UTF-8 bytes without a byte-order mark: the cloud copy.</summary>
    public static byte[] Serialize() => WriteJson(Local).ToArray();

    /// <summary>Parses a record; logs "Cannot parse data json {0}" and returns an empty, unreadable snapshot when it does not parse.</summary>
    public static GameData FromJson(string? text)
    {
        if (TryParse(text, out var snapshot))
        {
            return snapshot;
        }
        Log.ErrorFormat("Cannot parse data json {0}", Log.Excerpt(text));
        return Unreadable();
    }

    /// <summary>
    /// Decodes cloud bytes: empty bytes stand for the current record; bytes that are missing, not
    /// UTF-8 or not a record give an empty, unreadable snapshot (logged).
    /// </summary>
    public static GameData FromBytes(byte[]? bytes)
    {
        TryFromBytes(bytes, out var snapshot);
        return snapshot;
    }

    /// <summary>
    /// <see cref="FromBytes"/> that reports whether the bytes were read: false for missing bytes,
    /// bytes that are not UTF-8 and text that is not a record, so that the caller can treat them as
    /// a failed load rather than as a rival record.
    /// </summary>
    public static bool TryFromBytes(byte[]? bytes, out GameData snapshot)
    {
        ReadOnlySpan<byte> utf8 = bytes;
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }
        if (bytes is null || !System.Text.Unicode.Utf8.IsValid(utf8))
        {
            Log.Error("Cannot read data from bytes");
            snapshot = Unreadable();
            return false;
        }
        if (utf8.IsEmpty)
        {
            snapshot = Local;
            return true;
        }
        if (TryParse(bytes.AsMemory(bytes.Length - utf8.Length), out var parsed))
        {
            snapshot = parsed;
            return true;
        }
        Log.ErrorFormat("Cannot parse data json {0}", Log.Excerpt(Encoding.UTF8.GetString(utf8)));
        snapshot = Unreadable();
        return false;
    }

    // ---- operations of a snapshot ----

    public DateTime LastSavedDate => ToDate(lastSave);

    public DateTime FirstLaunchDate => ToDate(firstLaunch);

    /// <summary><see cref="lastSave"/> minus <see cref="firstLaunch"/>, in ticks.</summary>
    public long TimeSinceSaveCreated => lastSave - firstLaunch;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? FindString(string key, string? defaultValue = null)
    {
        foreach (var entry in strings ?? [])
        {
            if (entry is not null && string.Equals(entry.key, key, StringComparison.Ordinal))
            {
                return entry.value ?? string.Empty;
            }
        }
        return defaultValue;
    }

    public int FindInt(string key, int defaultValue = 0) => Find(integers, key, defaultValue);

    public float FindFloat(string key, float defaultValue = 0f) => Find(floats, key, defaultValue);

    public long FindLong(string key, long defaultValue = 0L) => Find(longs, key, defaultValue);

    private static TValue Find<TEntry, TValue>(List<TEntry>? list, string key, TValue defaultValue)
        where TEntry : Value<TValue>
    {
        if (list is null)
        {
            return defaultValue;
        }
        foreach (var entry in list)
        {
            if (entry is not null && string.Equals(entry.key, key, StringComparison.Ordinal))
            {
                return entry.value;
            }
        }
        return defaultValue;
    }

    // A corrupted stamp must not make every date display throw.
    private static DateTime ToDate(long ticks) =>
        new(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);

    // ---- storage ----

    private static void EnsureLoaded()
    {
        if (!initialized)
        {
            _ = Local;
        }
    }

    private static GameData ReadStored()
    {
        if (!Prefs.HasKey(FILE_NAME))
        {
            return Empty;
        }
        string text = Prefs.GetString(FILE_NAME, string.Empty);
        if (TryParse(text, out var snapshot))
        {
            return snapshot;
        }
        Log.ErrorFormat("Cannot parse data json {0}", Log.Excerpt(text));
        StoredRecordUnreadable = true;
        string? kept = KeepDamaged(text);
        if (kept is not null)
        {
            Log.ErrorFormat("The unreadable saved game is kept under {0}", kept);
        }
        return Unreadable();
    }

    /// <summary>Keeps a damaged record under the first backup key that is free or already holds the same text.</summary>
    private static string? KeepDamaged(string text)
    {
        if (text.Length == 0)
        {
            return null;
        }
        string key = BACKUP_KEY;
        for (int n = 1; Prefs.HasKey(key); n++)
        {
            if (string.Equals(Prefs.GetString(key, string.Empty), text, StringComparison.Ordinal))
            {
                return key;
            }
            key = BACKUP_KEY + "." + n.ToString(CultureInfo.InvariantCulture);
        }
        Prefs.SetString(key, text);
        Prefs.Save();
        return key;
    }

    private static GameData Unreadable()
    {
        var snapshot = Empty;
        snapshot.IsUnreadable = true;
        return snapshot;
    }

    private static void ResetProcessState()
    {
        IntValues.Clear();
        FloatValues.Clear();
        StringValues.Clear();
        LongValues.Clear();
        Date = 0;
        FirstLaunch = 0;
        initialized = false;
        StoredRecordUnreadable = false;
        tempInt = 0;
        tempString = null;
        tempFloat = 0f;
        tempLong = 0;
        onBeforeSave = null;
        raisingBeforeSave = false;
    }

    // ---- JSON of the record ----

    private static ReadOnlySpan<byte> WriteJson(GameData snapshot)
    {
        jsonBuffer.Clear();
        var writer = jsonWriter ??= new Utf8JsonWriter(jsonBuffer, WriterOptions);
        writer.Reset(jsonBuffer);
        writer.WriteStartObject();

        writer.WriteStartArray(IntegersName);
        foreach (var entry in snapshot.integers ?? [])
        {
            writer.WriteStartObject();
            writer.WriteString(KeyName, entry.key);
            writer.WriteNumber(ValueName, entry.value);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();

        writer.WriteStartArray(FloatsName);
        foreach (var entry in snapshot.floats ?? [])
        {
            writer.WriteStartObject();
            writer.WriteString(KeyName, entry.key);
            writer.WritePropertyName(ValueName);
            WriteFloat(writer, entry.value);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();

        writer.WriteStartArray(StringsName);
        foreach (var entry in snapshot.strings ?? [])
        {
            writer.WriteStartObject();
            writer.WriteString(KeyName, entry.key);
            writer.WriteString(ValueName, entry.value ?? string.Empty);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();

        writer.WriteStartArray(LongsName);
        foreach (var entry in snapshot.longs ?? [])
        {
            writer.WriteStartObject();
            writer.WriteString(KeyName, entry.key);
            writer.WriteNumber(ValueName, entry.value);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();

        writer.WriteNumber(LastSaveName, snapshot.lastSave);
        writer.WriteNumber(FirstLaunchName, snapshot.firstLaunch);
        writer.WriteEndObject();
        writer.Flush();
        return jsonBuffer.WrittenSpan;
    }

    // JSON has no NaN or infinities; a save must not fail on them, so they go by name.
    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    private static bool TryParse(string? text, [NotNullWhen(true)] out GameData? snapshot)
    {
        snapshot = null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            snapshot = Read(document.RootElement);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static bool TryParse(ReadOnlyMemory<byte> utf8, [NotNullWhen(true)] out GameData? snapshot)
    {
        snapshot = null;
        try
        {
            using var document = JsonDocument.Parse(utf8, DocumentOptions);
            snapshot = Read(document.RootElement);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a record. Missing lists or stamps read as empty or 0 and unknown members are ignored;
    /// a malformed entry fails the whole record, so that it is kept aside rather than half read.
    /// </summary>
    private static GameData Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The saved game is not a JSON object.");
        }
        var snapshot = Empty;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "integers" when member.Value.ValueKind != JsonValueKind.Null:
                    foreach (var entry in Entries(member.Value))
                    {
                        var value = Member(entry, "value");
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
                        {
                            throw new FormatException("An int entry holds no 32-bit integer.");
                        }
                        snapshot.integers.Add(new IntValue(ReadKey(entry), number));
                    }
                    break;
                case "floats" when member.Value.ValueKind != JsonValueKind.Null:
                    foreach (var entry in Entries(member.Value))
                    {
                        snapshot.floats.Add(new FloatValue(ReadKey(entry), ReadFloat(Member(entry, "value"))));
                    }
                    break;
                case "strings" when member.Value.ValueKind != JsonValueKind.Null:
                    foreach (var entry in Entries(member.Value))
                    {
                        var value = Member(entry, "value");
                        string text = value.ValueKind == JsonValueKind.Null ? string.Empty : value.GetString()!;
                        snapshot.strings.Add(new StringValue(ReadKey(entry), text));
                    }
                    break;
                case "longs" when member.Value.ValueKind != JsonValueKind.Null:
                    foreach (var entry in Entries(member.Value))
                    {
                        snapshot.longs.Add(new LongValue(ReadKey(entry), ReadLong(Member(entry, "value"))));
                    }
                    break;
                case "lastSave":
                    snapshot.lastSave = ReadLong(member.Value);
                    break;
                case "firstLaunch":
                    snapshot.firstLaunch = ReadLong(member.Value);
                    break;
            }
        }
        return snapshot;
    }

    private static JsonElement.ArrayEnumerator Entries(JsonElement list) =>
        list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : throw new FormatException("A table is not a JSON array.");

    private static JsonElement Member(JsonElement entry, string name) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(name, out var member)
            ? member
            : throw new FormatException("An entry has no " + name + ".");

    private static string ReadKey(JsonElement entry)
    {
        return Member(entry, "key").GetString() ?? throw new FormatException("An entry has no key.");
    }

    private static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out float number) ? number : throw new FormatException("A float entry is out of range.");
        }
        return float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static long ReadLong(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetInt64(out long number) ? number : throw new FormatException("A long entry holds no 64-bit integer.");
        }
        return long.Parse(value.GetString()!, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static JsonSerializerOptions CreateRecordJsonOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    // ---- entry types ----

    /// <summary>One table entry of a snapshot.</summary>
    public class Value<T>
    {
        public string key = string.Empty;
        public T value = default!;

        public Value()
        {
        }

        public Value(string key, T value)
        {
            this.key = key;
            this.value = value;
        }
    }

    public class IntValue : Value<int>
    {
        public IntValue()
        {
        }

        public IntValue(string key, int value)
            : base(key, value)
        {
        }
    }

    public class FloatValue : Value<float>
    {
        public FloatValue()
        {
        }

        public FloatValue(string key, float value)
            : base(key, value)
        {
        }
    }

    public class StringValue : Value<string>
    {
        public StringValue()
        {
            value = string.Empty;
        }

        public StringValue(string key, string value)
            : base(key, value)
        {
        }
    }

    public class LongValue : Value<long>
    {
        public LongValue()
        {
        }

        public LongValue(string key, long value)
            : base(key, value)
        {
        }
    }

    /// <summary>The wrapper through which an array is stored as a JSON object {"array": [...]}.</summary>
    public class SerializableArray<T>
    {
        public T[] array = [];
    }
}

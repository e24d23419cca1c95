using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// The saved game. The static members are the live tables of the running process; an instance is
/// a snapshot of the record, which is what gets written, read, compared and sent to the cloud.
/// Setters change memory only: the record reaches storage through <see cref="Save"/>.
/// </summary>
public partial class GameData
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
}

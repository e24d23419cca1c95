using System.Text;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

// The whole record: loading, saving, copying a snapshot into memory, and its bytes and JSON.
public partial class GameData
{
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
}

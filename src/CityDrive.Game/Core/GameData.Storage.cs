using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

// Storage: reading the stored record once, keeping a damaged one aside and starting afresh.
public partial class GameData
{
    private static void EnsureLoaded()
    {
        if (!initialized)
        {
            // Read only for its side effect of filling the tables.
            _ = Local;
        }
    }

    private static GameData ReadStored()
    {
        if (!Prefs.HasKey(FILE_NAME))
        {
            // No stored record is a normal first start, so nothing is flagged or logged.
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
        // With the plain backup key taken by other text, n=1 tries ".1", then n=2 tries ".2".
        // Matching text ends the search, so the same damage is not stored twice.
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
        // Makes the next use of Local read storage again.
        initialized = false;
        StoredRecordUnreadable = false;
        tempInt = 0;
        tempString = null;
        tempFloat = 0f;
        tempLong = 0;
        // Drops all listeners; they must subscribe again after a reset.
        onBeforeSave = null;
        raisingBeforeSave = false;
    }
}

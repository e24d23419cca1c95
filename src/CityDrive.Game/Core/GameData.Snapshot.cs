/*
 * Answers questions about one snapshot without touching the live tables. The Find methods scan the
 * snapshot's lists from the start and fall back to the caller's default, and the date properties
 * turn its tick stamps into UTC dates through ToDate.
 */
using System.Diagnostics.CodeAnalysis;

namespace CityDrive.Game.Core;

// Operations of a snapshot: its dates and look-ups of single values.
public partial class GameData
{
    /// <summary>
    /// A zero stamp, as in an empty snapshot, gives DateTime.MinValue.
    /// </summary>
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
                // A stored null comes back as empty text; the default is only for an absent key.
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
        // The first match wins: for entries a=1, a=2 this returns 1, whereas WriteToStatic leaves
        // 2 in the table.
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
}

using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// The short texts content repeats (object and type names, ids, paths, field names), kept once
/// for the process: reading one again returns the kept string, so loading a scene a second time
/// makes none of them anew. Long or escaped texts are read as they are.
/// </summary>
internal static class ContentStrings
{
    private const int MaxLength = 128;
    private const int MaxEntries = 1 << 16;

    // Read without a lock: a load looks up every name it meets, and almost all are kept already.
    private static readonly ConcurrentDictionary<string, string> pool = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup = pool.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int entries;

    /// <summary>The text of a JSON string value.</summary>
    public static string Of(JsonElement value)
    {
        // The raw value holds the quotes; a backslash means escapes, which the reader resolves.
        var raw = JsonMarshal.GetRawUtf8Value(value);
        if (raw.Length < 2 || raw.Length - 2 > MaxLength || raw.IndexOf((byte)'\\') >= 0)
        {
            return value.GetString() ?? string.Empty;
        }
        return Of(raw[1..^1]);
    }

    /// <summary>The name of a JSON property.</summary>
    public static string NameOf(JsonProperty property)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(property);
        if (raw.Length > MaxLength || raw.IndexOf((byte)'\\') >= 0)
        {
            return property.Name;
        }
        return Of(raw);
    }

    private static string Of(ReadOnlySpan<byte> utf8)
    {
        Span<char> chars = stackalloc char[MaxLength];
        int count = Encoding.UTF8.GetChars(utf8, chars);
        var text = chars[..count];
        if (lookup.TryGetValue(text, out var kept))
        {
            return kept;
        }
        string made = new(text);
        if (Volatile.Read(ref entries) >= MaxEntries)
        {
            return made;
        }
        if (pool.TryAdd(made, made))
        {
            Interlocked.Increment(ref entries);
            return made;
        }
        // Another thread kept the same text first.
        return pool.TryGetValue(made, out var other) ? other : made;
    }
}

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

    // Read without a lock, and for plain ASCII straight from the UTF-8 bytes: a load looks up
    // every name it meets, and almost all are kept already.
    private static readonly ConcurrentDictionary<string, string> pool = new(AsciiKeys.Instance);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<byte>> ascii = pool.GetAlternateLookup<ReadOnlySpan<byte>>();
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> chars = pool.GetAlternateLookup<ReadOnlySpan<char>>();
    private static int entries;

    /// <summary>Ordinal string keys that can also be looked up by their UTF-8 bytes when those are plain ASCII.</summary>
    public static IEqualityComparer<string> Keys => AsciiKeys.Instance;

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
        if (Ascii.IsValid(utf8))
        {
            return ascii.TryGetValue(utf8, out var known) ? known : Keep(Encoding.ASCII.GetString(utf8));
        }
        Span<char> buffer = stackalloc char[MaxLength];
        int count = Encoding.UTF8.GetChars(utf8, buffer);
        var text = buffer[..count];
        return chars.TryGetValue(text, out var kept) ? kept : Keep(new string(text));
    }

    private static string Keep(string made)
    {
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

    /// <summary>Ordinal string keys that can also be looked up by their ASCII bytes or their characters.</summary>
    private sealed class AsciiKeys : IEqualityComparer<string>, IAlternateEqualityComparer<ReadOnlySpan<byte>, string>,
        IAlternateEqualityComparer<ReadOnlySpan<char>, string>
    {
        public static readonly AsciiKeys Instance = new();

        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

        public int GetHashCode(string text) => Hash(text.AsSpan());

        public bool Equals(ReadOnlySpan<byte> bytes, string other) => Ascii.Equals(bytes, other);

        public int GetHashCode(ReadOnlySpan<byte> bytes) => Hash(bytes);

        public string Create(ReadOnlySpan<byte> bytes) => Encoding.ASCII.GetString(bytes);

        public bool Equals(ReadOnlySpan<char> text, string other) => text.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<char> text) => Hash(text);

        public string Create(ReadOnlySpan<char> text) => new(text);

        // Characters hash as their ASCII bytes would, so both lookups meet the same entry; other
        // texts are never looked up by bytes, so any hash of theirs will do.
        private static int Hash(ReadOnlySpan<char> text)
        {
            Span<byte> narrow = stackalloc byte[MaxLength];
            if (text.Length <= MaxLength && Ascii.FromUtf16(text, narrow, out int written) == System.Buffers.OperationStatus.Done)
            {
                return Hash(narrow[..written]);
            }
            return string.GetHashCode(text, StringComparison.Ordinal);
        }

        /// <summary>Eight bytes at a time, mixed by multiplication: names are short and the pool is this process's own.</summary>
        private static int Hash(ReadOnlySpan<byte> bytes)
        {
            const ulong Mix = 0x9E3779B97F4A7C15;
            ulong hash = (ulong)bytes.Length * Mix;
            while (bytes.Length >= 8)
            {
                hash = (hash ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes)) * Mix;
                hash ^= hash >> 29;
                bytes = bytes[8..];
            }
            ulong tail = 0;
            for (int i = 0; i < bytes.Length; i++)
            {
                tail |= (ulong)bytes[i] << (8 * i);
            }
            hash = (hash ^ tail) * Mix;
            hash ^= hash >> 32;
            return (int)hash;
        }
    }
}

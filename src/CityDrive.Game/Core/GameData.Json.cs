/*
 * Turns a snapshot into compact UTF-8 JSON and back. WriteJson works through one static buffer and
 * writer, so its result lasts only until the next call. Both TryParse overloads parse into a
 * JsonDocument, let Read build a new snapshot from it and turn the listed exceptions into false;
 * the small helpers below Read report bad data by throwing. Neither direction touches the live
 * tables: applying a parsed snapshot to them is left to the callers.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CityDrive.Game.Core;

// JSON of the record: a pooled writer for saving and a tolerant reader for loading.
public partial class GameData
{
    /// <summary>
    /// The returned span points into jsonBuffer, which the next call clears and refills. Callers
    /// must copy it at once, as ToJson does by decoding it and Serialize by calling ToArray.
    /// </summary>
    private static ReadOnlySpan<byte> WriteJson(GameData snapshot)
    {
        jsonBuffer.Clear();
        var writer = jsonWriter ??= new Utf8JsonWriter(jsonBuffer, WriterOptions);
        // The writer outlives each call, so its depth and position must be reset to match the
        // cleared buffer; otherwise it would carry on after the finished root object of the last
        // record.
        writer.Reset(jsonBuffer);
        writer.WriteStartObject();

        writer.WriteStartArray(IntegersName);
        // A null list is written as an empty array, so all four tables are present in the output.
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
        // The writer may still hold bytes it has not committed to the buffer; without the flush
        // WrittenSpan could miss the end of the record.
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
            // The invariant culture gives "NaN", "Infinity" or "-Infinity", which ReadFloat parses
            // back under the same culture.
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A well-formed record nests three levels deep: root object, table array, entry object.
    /// Nesting beyond 16 raises a JsonException, which TryParse reports as false.
    /// </summary>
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
            // Disposing the document on return is possible because Read copies the values out as
            // strings and numbers and keeps no JsonElement.
            using var document = JsonDocument.Parse(text, DocumentOptions);
            snapshot = Read(document.RootElement);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Reached for broken syntax and also for wrong types: GetString on a number, for
            // example, raises InvalidOperationException. The snapshot is still null here, since it
            // is assigned only after Read has returned.
            return false;
        }
    }

    /// <summary>
    /// The document reads this memory in place, so the bytes must not change until Read is done. A
    /// byte-order mark is not accepted as JSON, which is why TryFromBytes slices it off first.
    /// </summary>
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
        // Empty builds a new instance on each call, so its lists can be filled freely. The
        // parameterless constructor would start from the live tables instead.
        var snapshot = Empty;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                // A null table matches no case and leaves its list empty, the same as a missing
                // one. Names are matched by exact case.
                case "integers" when member.Value.ValueKind != JsonValueKind.Null:
                    foreach (var entry in Entries(member.Value))
                    {
                        var value = Member(entry, "value");
                        // The kind is checked first because TryGetInt32 throws on anything but a
                        // number. It returns false for 1.5 or 2147483648, and a quoted "5" is
                        // refused here although floats and longs may be quoted.
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
                        {
                            throw new FormatException("An int entry holds no 32-bit integer.");
                        }
                        // Repeated keys are all kept, in file order. WriteToStatic then lets the
                        // last one win, while the Find methods return the first.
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
                        // A null value becomes empty text, as in WriteJson; a number or object
                        // makes GetString throw and fails the record.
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
                    // Stamps have no null guard, unlike the tables: a null reaches long.Parse,
                    // whose ArgumentNullException makes TryParse return false.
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

    /// <summary>
    /// The object check must come first, because TryGetProperty throws on other kinds. A member
    /// that is present but null is returned, and the caller decides what null means.
    /// </summary>
    private static JsonElement Member(JsonElement entry, string name) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(name, out var member)
            ? member
            : throw new FormatException("An entry has no " + name + ".");

    private static string ReadKey(JsonElement entry)
    {
        // A null key is refused here and a numeric one by GetString itself; an empty key passes.
        return Member(entry, "key").GetString() ?? throw new FormatException("An entry has no key.");
    }

    private static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out float number) ? number : throw new FormatException("A float entry is out of range.");
        }
        // Takes the names written by WriteFloat, and also quoted numbers such as "1.5", with a
        // point as the decimal sign whatever the machine's culture.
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
        // SerializableArray keeps its data in a public field, which the serializer skips unless
        // IncludeFields is set. The number handling lets NaN and the infinities pass as quoted
        // names instead of failing the write.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // These options are shared through a public static field, so they are locked and later
        // changes throw. No type resolver is set above, and locking without populating one would
        // throw.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}

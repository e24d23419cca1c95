using System.Buffers;
using System.Text;
using System.Text.Json;
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The complete tuning of one car as a plain value record. Its text form is the saved tuning
/// entry and the "tuning_state" text other players receive, so the member names (misspellings
/// included) and their order are fixed. Copies go through the text form.
/// </summary>
public class TuningState
{
    /// <summary>Longest piece of an unreadable text quoted in the log.</summary>
    private const int MaxLoggedText = 200;

    /// <summary>Longest plate text kept from a saved game or a peer.</summary>
    public const int MAX_PLATE_LENGTH = 16;

    /// <summary>Most disc sizes kept from a saved game or a peer (one per wheel option).</summary>
    public const int MAX_DISC_SIZES = 64;

    public Color chasisColor;
    public int chasisMaterial;
    public int wheel;
    public Color wheelColor;
    public float frontClirrens;
    public float rearClirrens;
    public float frontCamber;
    public float rearCamber;
    public Color glassColor;
    public int door;
    public string? carNumber;
    public int spoiler;
    public List<float>? wheelDiscSizes;
    public int policeFlasher;
    public int mainStroboscope;
    public int secondaryStroboscope;
    public int rearStroboscope;
    public int subwoofer;
    public Color subwoowerColor;
    public int pistonsTear;
    public int cylindersTear;
    public int clutchTear;
    public int gearBoxTear;
    public int exhaustTear;
    public int fuelSystemTear;
    public int airSystemTear;
    public int turboTear;
    public int brakesTear;
    public int weightReduction;

    /// <summary>The mean of the ten performance tiers.</summary>
    public float AverageTear =>
        (pistonsTear + cylindersTear + clutchTear + gearBoxTear + exhaustTear
         + fuelSystemTear + airSystemTear + turboTear + brakesTear + weightReduction) / 10f;

    /// <summary>The position 0..1 of a value within min..max (0 for an empty range).</summary>
    public static float ToPosition(float value, float min, float max) =>
        max == min ? 0f : Maths.Clamp01((value - min) / (max - min));

    /// <summary>The value a position stands for within min..max.</summary>
    public static float FromPosition(float position, float min, float max) => min + (max - min) * position;

    /// <summary>
    /// The disc-size position of one wheel option; missing positions are filled with the default
    /// size of each option first. The index is clamped into the option list.
    /// </summary>
    public float GetDiskSize(int index, List<WheelConfig> wheels, float defaultValue)
    {
        wheelDiscSizes ??= new List<float>();
        while (wheelDiscSizes.Count < wheels.Count)
        {
            var option = wheels[wheelDiscSizes.Count];
            wheelDiscSizes.Add(ToPosition(defaultValue, option.minDiscSize, option.maxDiscSize));
        }
        if (wheelDiscSizes.Count == 0)
        {
            // A car without wheel options has no disc sizes to read.
            return 0f;
        }
        int last = (wheels.Count > 0 ? wheels.Count : wheelDiscSizes.Count) - 1;
        return wheelDiscSizes[Maths.Clamp(index, 0, last)];
    }

    /// <summary>Stores the disc-size position of one wheel option (index clamped as by <see cref="GetDiskSize"/>).</summary>
    public void SetDiskSize(int index, List<WheelConfig> wheels, float value, float defaultValue)
    {
        GetDiskSize(index, wheels, defaultValue);
        if (wheelDiscSizes!.Count == 0)
        {
            return;
        }
        int last = (wheels.Count > 0 ? wheels.Count : wheelDiscSizes.Count) - 1;
        wheelDiscSizes[Maths.Clamp(index, 0, last)] = value;
    }

    public TuningState Clone() => FromJson(Serialize()) ?? new TuningState();

    /// <summary>The text form: one JSON object, the members in declaration order.</summary>
    public string Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            WriteColor(w, "chasisColor", chasisColor);
            w.WriteNumber("chasisMaterial", chasisMaterial);
            w.WriteNumber("wheel", wheel);
            WriteColor(w, "wheelColor", wheelColor);
            WriteFloat(w, "frontClirrens", frontClirrens);
            WriteFloat(w, "rearClirrens", rearClirrens);
            WriteFloat(w, "frontCamber", frontCamber);
            WriteFloat(w, "rearCamber", rearCamber);
            WriteColor(w, "glassColor", glassColor);
            w.WriteNumber("door", door);
            if (carNumber is null)
            {
                w.WriteNull("carNumber");
            }
            else
            {
                w.WriteString("carNumber", carNumber);
            }
            w.WriteNumber("spoiler", spoiler);
            if (wheelDiscSizes is null)
            {
                w.WriteNull("wheelDiscSizes");
            }
            else
            {
                w.WriteStartArray("wheelDiscSizes");
                foreach (float size in wheelDiscSizes)
                {
                    w.WriteNumberValue(Finite(size));
                }
                w.WriteEndArray();
            }
            w.WriteNumber("policeFlasher", policeFlasher);
            w.WriteNumber("mainStroboscope", mainStroboscope);
            w.WriteNumber("secondaryStroboscope", secondaryStroboscope);
            w.WriteNumber("rearStroboscope", rearStroboscope);
            w.WriteNumber("subwoofer", subwoofer);
            WriteColor(w, "subwoowerColor", subwoowerColor);
            w.WriteNumber("pistonsTear", pistonsTear);
            w.WriteNumber("cylindersTear", cylindersTear);
            w.WriteNumber("clutchTear", clutchTear);
            w.WriteNumber("gearBoxTear", gearBoxTear);
            w.WriteNumber("exhaustTear", exhaustTear);
            w.WriteNumber("fuelSystemTear", fuelSystemTear);
            w.WriteNumber("airSystemTear", airSystemTear);
            w.WriteNumber("turboTear", turboTear);
            w.WriteNumber("brakesTear", brakesTear);
            w.WriteNumber("weightReduction", weightReduction);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Parses the text form in any member order; missing members keep their fresh values. None
    /// for an absent or empty text (silently) or an unreadable one (logged).
    /// </summary>
    public static TuningState? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the text is not an object.");
            }
            var state = new TuningState();
            foreach (var member in root.EnumerateObject())
            {
                state.Read(member);
            }
            return state;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            string quoted = text.Length > MaxLoggedText ? text[..MaxLoggedText] + "..." : text;
            Log.ErrorFormat("Cannot parse tuning config {0}", quoted);
            return null;
        }
    }

    /// <summary>The text form without braces.</summary>
    public override string ToString() => Serialize().Replace("{", string.Empty).Replace("}", string.Empty);

    private void Read(JsonProperty member)
    {
        var v = member.Value;
        switch (member.Name)
        {
            case "chasisColor": chasisColor = ReadColor(v); break;
            case "chasisMaterial": chasisMaterial = ReadInt(v); break;
            case "wheel": wheel = ReadInt(v); break;
            case "wheelColor": wheelColor = ReadColor(v); break;
            case "frontClirrens": frontClirrens = ReadFloat(v); break;
            case "rearClirrens": rearClirrens = ReadFloat(v); break;
            case "frontCamber": frontCamber = ReadFloat(v); break;
            case "rearCamber": rearCamber = ReadFloat(v); break;
            case "glassColor": glassColor = ReadColor(v); break;
            case "door": door = ReadInt(v); break;
            case "carNumber": carNumber = v.ValueKind == JsonValueKind.Null ? null : Cap(v.GetString()); break;
            case "spoiler": spoiler = ReadInt(v); break;
            case "wheelDiscSizes": wheelDiscSizes = ReadFloats(v); break;
            case "policeFlasher": policeFlasher = ReadInt(v); break;
            case "mainStroboscope": mainStroboscope = ReadInt(v); break;
            case "secondaryStroboscope": secondaryStroboscope = ReadInt(v); break;
            case "rearStroboscope": rearStroboscope = ReadInt(v); break;
            case "subwoofer": subwoofer = ReadInt(v); break;
            case "subwoowerColor": subwoowerColor = ReadColor(v); break;
            case "pistonsTear": pistonsTear = ReadInt(v); break;
            case "cylindersTear": cylindersTear = ReadInt(v); break;
            case "clutchTear": clutchTear = ReadInt(v); break;
            case "gearBoxTear": gearBoxTear = ReadInt(v); break;
            case "exhaustTear": exhaustTear = ReadInt(v); break;
            case "fuelSystemTear": fuelSystemTear = ReadInt(v); break;
            case "airSystemTear": airSystemTear = ReadInt(v); break;
            case "turboTear": turboTear = ReadInt(v); break;
            case "brakesTear": brakesTear = ReadInt(v); break;
            case "weightReduction": weightReduction = ReadInt(v); break;
        }
    }

    private static int ReadInt(JsonElement v)
    {
        if (v.TryGetInt32(out int i))
        {
            return i;
        }
        // A whole number written with a fraction or beyond the int range still reads as an index.
        double d = v.GetDouble();
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    private static float ReadFloat(JsonElement v) => Finite(v.GetSingle());

    private static string? Cap(string? text) => text is { Length: > MAX_PLATE_LENGTH } ? text[..MAX_PLATE_LENGTH] : text;

    private static List<float>? ReadFloats(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        var list = new List<float>(Math.Min(v.GetArrayLength(), MAX_DISC_SIZES));
        foreach (var e in v.EnumerateArray())
        {
            if (list.Count == MAX_DISC_SIZES)
            {
                break;
            }
            list.Add(ReadFloat(e));
        }
        return list;
    }

    private static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a colour must be an object.");
        }
        float r = 0f, g = 0f, b = 0f, a = 0f;
        foreach (var c in v.EnumerateObject())
        {
            switch (c.Name)
            {
                case "r": r = ReadFloat(c.Value); break;
                case "g": g = ReadFloat(c.Value); break;
                case "b": b = ReadFloat(c.Value); break;
                case "a": a = ReadFloat(c.Value); break;
            }
        }
        return new Color(r, g, b, a);
    }

    private static void WriteColor(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartObject(name);
        WriteFloat(w, "r", c.R);
        WriteFloat(w, "g", c.G);
        WriteFloat(w, "b", c.B);
        WriteFloat(w, "a", c.A);
        w.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float value) => w.WriteNumber(name, Finite(value));

    // JSON has no non-finite numbers; such a value never reaches the text.
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}

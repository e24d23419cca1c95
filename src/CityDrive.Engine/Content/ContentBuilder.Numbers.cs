/*
 * Reads vectors, rotations and colours from a JSON array or an object with x, y, z, w. The readers
 * go through Floats, which checks how many numbers there are; ReadColor also takes text. A wrong
 * count throws a FormatException for the caller to report.
 */
using System.Numerics;
using System.Text.Json;

namespace CityDrive.Engine;

// Vectors, rotations and colours.
internal sealed partial class ContentBuilder
{
    private static Vector3 ReadVector3(JsonElement value)
    {
        var f = Floats(value, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Quaternion ReadQuaternion(JsonElement value)
    {
        var f = Floats(value, 3, 4);
        // Four numbers are x, y, z, w and are normalised, so 0, 0, 0, 2 becomes 0, 0, 0, 1; three
        // are Euler angles.
        return f.Length == 4 ? Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])) : Maths.Euler(f[0], f[1], f[2]);
    }

    /// <summary>Four numbers at most: an array, or an object with x, y, z, w; unread ones are 0, and Length says how many were read.</summary>
    private readonly struct Numbers
    {
        public readonly float X, Y, Z, W;
        public readonly int Length;

        public Numbers(float x, float y, float z, float w, int length)
        {
            X = x;
            Y = y;
            Z = z;
            W = w;
            Length = length;
        }

        public float this[int i] => i switch { 0 => X, 1 => Y, 2 => Z, _ => W };
    }

    private static readonly string[] AxisNames = { "x", "y", "z", "w" };

    private static Numbers Floats(JsonElement value, int min, int max = -1)
    {
        if (max < 0)
        {
            // A max left out means exactly min numbers.
            max = min;
        }
        Span<float> read = stackalloc float[4];
        int count = 0;
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in value.EnumerateArray())
            {
                if (count == max)
                {
                    // Counting one past max marks the array as too long without writing a fifth
                    // value into the four-slot buffer.
                    count++;
                    break;
                }
                read[count++] = e.GetSingle();
            }
        }
        else
        {
            // A missing axis is not counted, so only x and y where three are needed gives 2 and
            // throws below.
            for (int i = 0; i < max; i++)
            {
                if (value.TryGetProperty(AxisNames[i], out var axis))
                {
                    read[count++] = axis.GetSingle();
                }
            }
        }
        if (count < min || count > max)
        {
            throw new FormatException("expected " + min + (max > min ? " to " + max : string.Empty) + " numbers.");
        }
        return new Numbers(read[0], read[1], read[2], read[3], count);
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(Text(value), out var parsed) ? parsed : throw new FormatException("a colour is #RRGGBB or #RRGGBBAA.");
        }
        var f = Floats(value, 3, 4);
        // Three numbers leave alpha at 1.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}

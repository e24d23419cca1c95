/*
 * Holds an immutable colour of four floats with no range check, so values outside 0..1 are stored
 * as given; parsing, blending and alpha changes each return a new value.
 */
using System.Globalization;

namespace CityDrive.Engine;

/// <summary>An RGBA colour with components normally in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the hash may be left out); false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // The default value bypasses the constructor's alpha of 1, so a failed parse hands back
        // transparent black.
        color = default;
        if (text is null)
        {
            return false;
        }
        var hex = text.AsSpan().Trim();
        if (hex.Length > 0 && hex[0] == '#')
        {
            hex = hex[1..];
        }
        if (hex.Length is not (6 or 8))
        {
            return false;
        }
        Span<float> channels = stackalloc float[4];
        // Six digits fill only the first three slots, so this preset alpha is what makes "#RRGGBB"
        // opaque.
        channels[3] = 1f;
        for (int i = 0; i < hex.Length / 2; i++)
        {
            // This style accepts hex digits alone, so a pair holding a sign or an inner space
            // fails the whole parse.
            if (!byte.TryParse(hex.Slice(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte value))
            {
                return false;
            }
            // Dividing by 255 makes FF exactly 1, while 80 becomes 128 / 255, about 0.502.
            channels[i] = value / 255f;
        }
        color = new Color(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>Per-component interpolation with t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Maths.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:0.###}, {1:0.###}, {2:0.###}, {3:0.###})", R, G, B, A);
}

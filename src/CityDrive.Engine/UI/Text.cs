using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;
    public int fontSize = 14;

    /// <summary>
    /// The size a text wants headless: half the font size per character of its longest line, and
    /// 1.2 font sizes per line.
    /// </summary>
    public static Vector2 PreferredSize(string? text, int fontSize)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Vector2.Zero;
        }
        int lines = 1;
        int longest = 0;
        int run = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            run++;
            longest = Math.Max(longest, run);
        }
        return new Vector2(longest * fontSize * 0.5f, lines * fontSize * 1.2f);
    }
}

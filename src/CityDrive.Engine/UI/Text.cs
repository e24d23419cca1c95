using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A text label: its string (rich-text tags such as &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and
/// &lt;color=#RRGGBB&gt; unless turned off), font size in canvas units, where the lines sit in
/// the rectangle and what happens to lines that do not fit.
/// </summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;
    public int fontSize = 14;

    /// <summary>Centred unless content says otherwise: most labels sit in the middle of a button or panel.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    public bool supportRichText = true;

    /// <summary>Line height as a share of the font's own line height.</summary>
    public float lineSpacing = 1f;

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

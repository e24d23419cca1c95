using SkiaSharp;

namespace CityDrive.Engine;

/// <summary>
/// Where a label's characters go in its rectangle, in pixels from the rectangle's upper-left
/// corner: its lines broken at spaces to the width (when it wraps), the lines that fit whole
/// kept (when it truncates), each line placed by the alignment. Built once per text, font size,
/// rectangle size and setting, and drawn as often as asked.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>A stretch of one line in one style; X is its left end, Baseline its baseline.</summary>
    public readonly record struct Run(string Text, float X, float Baseline, int Style);

    private readonly List<Run> runs = new();
    private readonly List<TextStyle> styles = new();

    public IReadOnlyList<Run> Runs => runs;

    public IReadOnlyList<TextStyle> Styles => styles;

    /// <summary>Canvas units to pixels.</summary>
    public float PixelScale { get; private set; }

    public static TextLayout Build(Text label, float width, float height, float pixelScale, SKTypeface typeface)
    {
        var layout = new TextLayout { PixelScale = pixelScale };
        var styleOfChar = new List<int>();
        string plain = RichText.Parse(label.text ?? string.Empty, label.fontSize, label.supportRichText, layout.styles, styleOfChar);
        var fonts = new SKFont[layout.styles.Count];
        try
        {
            for (int i = 0; i < fonts.Length; i++)
            {
                fonts[i] = MakeFont(typeface, layout.styles[i], pixelScale);
            }
            var lines = BreakLines(plain, styleOfChar, fonts, label.horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity);
            layout.Place(plain, styleOfChar, fonts, lines, label, width, height);
        }
        finally
        {
            foreach (var font in fonts)
            {
                font?.Dispose();
            }
        }
        return layout;
    }

    /// <summary>The font of a style at a pixel scale: bold is emboldened and italic slanted, as there is one face.</summary>
    public static SKFont MakeFont(SKTypeface typeface, TextStyle style, float pixelScale) => new(typeface, style.Size * pixelScale)
    {
        Embolden = style.Bold,
        SkewX = style.Italic ? -0.2f : 0f,
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
    };

    /// <summary>Lines as [start, end) ranges of the plain text, without the spaces they were broken at.</summary>
    private static List<(int Start, int End)> BreakLines(string plain, List<int> styleOfChar, SKFont[] fonts, float width)
    {
        var lines = new List<(int, int)>();
        int lineStart = 0;
        float used = 0f;
        int lastSpace = -1;
        for (int i = 0; i < plain.Length; i++)
        {
            char c = plain[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                used = 0f;
                lastSpace = -1;
                continue;
            }
            int length = char.IsHighSurrogate(c) && i + 1 < plain.Length ? 2 : 1;
            float advance = fonts[styleOfChar[i]].MeasureText(plain.AsSpan(i, length));
            if (c == ' ')
            {
                lastSpace = i;
            }
            else if (used + advance > width && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    // Break at the last space: the word that did not fit starts the next line.
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // One word wider than the line is cut where it reaches the edge.
                    lines.Add((lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                used = Measure(plain, styleOfChar, fonts, lineStart, i);
            }
            used += advance;
            i += length - 1;
        }
        lines.Add((lineStart, plain.Length));
        return lines;
    }

    private void Place(string plain, List<int> styleOfChar, SKFont[] fonts, List<(int Start, int End)> lines, Text label, float width, float height)
    {
        float spacing = label.lineSpacing > 0f && float.IsFinite(label.lineSpacing) ? label.lineSpacing : 1f;
        var heights = new List<(float Ascent, float Height)>(lines.Count);
        float total = 0f;
        foreach (var (start, end) in lines)
        {
            // A line is as tall as its largest characters (an empty line as the text's own size).
            var tallest = fonts[start < end ? styleOfChar[start] : 0];
            for (int i = start + 1; i < end; i++)
            {
                if (fonts[styleOfChar[i]].Size > tallest.Size)
                {
                    tallest = fonts[styleOfChar[i]];
                }
            }
            var metrics = tallest.Metrics;
            float lineHeight = (metrics.Descent - metrics.Ascent + metrics.Leading) * spacing;
            if (label.verticalOverflow == VerticalWrapMode.Truncate && total + lineHeight > height + 0.5f)
            {
                break;
            }
            heights.Add((-metrics.Ascent, lineHeight));
            total += lineHeight;
        }
        int row = (int)label.alignment / 3;
        int column = (int)label.alignment % 3;
        float top = row switch { 0 => 0f, 1 => (height - total) * 0.5f, _ => height - total };
        for (int l = 0; l < heights.Count; l++)
        {
            var (start, end) = lines[l];
            float lineWidth = Measure(plain, styleOfChar, fonts, start, end);
            float x = column switch { 0 => 0f, 1 => (width - lineWidth) * 0.5f, _ => width - lineWidth };
            float baseline = top + heights[l].Ascent;
            int runStart = start;
            for (int i = start; i <= end; i++)
            {
                if (i == end || styleOfChar[i] != styleOfChar[runStart])
                {
                    if (i > runStart)
                    {
                        string piece = plain[runStart..i];
                        runs.Add(new Run(piece, x, baseline, styleOfChar[runStart]));
                        x += fonts[styleOfChar[runStart]].MeasureText(piece);
                    }
                    runStart = i;
                }
            }
            top += heights[l].Height;
        }
    }

    /// <summary>The width of [start, end) of the plain text, run by run.</summary>
    private static float Measure(string plain, List<int> styleOfChar, SKFont[] fonts, int start, int end)
    {
        float width = 0f;
        int runStart = start;
        for (int i = start; i <= end; i++)
        {
            if (i == end || styleOfChar[i] != styleOfChar[runStart])
            {
                if (i > runStart)
                {
                    width += fonts[styleOfChar[runStart]].MeasureText(plain.AsSpan(runStart, i - runStart));
                }
                runStart = i;
            }
        }
        return width;
    }
}

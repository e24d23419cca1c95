using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace CityDrive.Engine;

/// <summary>
/// Draws the interface's labels into pictures with the font shipped in the content
/// (<see cref="FontPath"/>), read on first use. Without a usable font file labels are left out,
/// once logged, and everything else is drawn as before. An outline on a label draws behind it.
/// Each label's layout is kept until its text, size or settings change.
/// </summary>
internal sealed class TextPainter
{
    public const string FontPath = "Fonts/DejaVuSans.ttf";

    private readonly record struct Key(string Text, int FontSize, float Width, float Height, float PixelScale, TextAnchor Alignment, HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, bool Rich, float LineSpacing);

    private sealed class Entry
    {
        public Key Key;
        public TextLayout? Layout;
    }

    private readonly Runtime runtime;
    private readonly ConditionalWeakTable<Text, Entry> layouts = new();
    private SKTypeface? typeface;
    private bool loaded;

    private TextPainter(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public static TextPainter For(Runtime runtime)
    {
        var painter = runtime.Services.Get<TextPainter>();
        if (painter is null)
        {
            painter = new TextPainter(runtime);
            runtime.Services.Register(painter);
        }
        return painter;
    }

    /// <summary>The font's face, or none (logged the first time) when the file is missing or not a font.</summary>
    public SKTypeface? Typeface
    {
        get
        {
            if (!loaded)
            {
                loaded = true;
                typeface = Load();
            }
            return typeface;
        }
    }

    /// <summary>
    /// Draws a label over its rectangle: <paramref name="screen"/> in screen pixels (y up),
    /// <paramref name="unitsToScreen"/> canvas units to screen pixels, <paramref name="scale"/>
    /// screen pixels to picture pixels in a picture <paramref name="height"/> pixels high.
    /// </summary>
    public void Draw(SKCanvas canvas, Text label, RectF screen, float unitsToScreen, float scale, int height)
    {
        if (string.IsNullOrEmpty(label.text) || label.fontSize <= 0 || !float.IsFinite(screen.Width) || !float.IsFinite(screen.Height) || Typeface is not { } face)
        {
            return;
        }
        float alpha = label.VisibleAlpha;
        if (alpha <= 0.001f)
        {
            return;
        }
        float pixelScale = unitsToScreen * scale;
        float width = screen.Width * scale, boxHeight = screen.Height * scale;
        var key = new Key(label.text, label.fontSize, width, boxHeight, pixelScale, label.alignment, label.horizontalOverflow, label.verticalOverflow, label.supportRichText, label.lineSpacing);
        var entry = layouts.GetOrCreateValue(label);
        if (entry.Layout is null || entry.Key != key)
        {
            entry.Key = key;
            entry.Layout = TextLayout.Build(label, width, boxHeight, pixelScale, face);
        }
        var layout = entry.Layout;
        float left = screen.X * scale;
        float top = height - (screen.Y + screen.Height) * scale;
        var tint = label.Tint;
        var own = label.color;
        // The colour tag replaces the label's colour; the tint and the fading of groups above still apply.
        float groupAlpha = own.A > 0f ? alpha / own.A : 0f;
        using var paint = new SKPaint { IsAntialias = true };
        var fonts = new SKFont?[layout.Styles.Count];
        try
        {
            // An outline on the label draws four shifted copies behind it in its colour, as it does for shapes.
            foreach (var outline in label.GetComponents<Outline>())
            {
                if (!outline.Enabled)
                {
                    continue;
                }
                var d = outline.effectDistance * pixelScale;
                var e = outline.effectColor;
                foreach (var shift in new[] { d, new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), -d })
                {
                    DrawRuns(canvas, layout, face, fonts, paint, left + shift.X, top - shift.Y,
                        style => e with { A = e.A * (outline.useGraphicAlpha ? (style.Colour ?? own).A * groupAlpha : 1f) });
                }
            }
            DrawRuns(canvas, layout, face, fonts, paint, left, top, style =>
            {
                var c = style.Colour ?? own;
                return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * groupAlpha);
            });
        }
        finally
        {
            foreach (var font in fonts)
            {
                font?.Dispose();
            }
        }
    }

    /// <summary>Draws every run with its upper-left corner at (left, top) in the picture (y down), each in the colour its style gives.</summary>
    private static void DrawRuns(SKCanvas canvas, TextLayout layout, SKTypeface face, SKFont?[] fonts, SKPaint paint, float left, float top, Func<TextStyle, Color> colourOf)
    {
        foreach (var run in layout.Runs)
        {
            var style = layout.Styles[run.Style];
            paint.Color = RenderTexture.ToSkia(colourOf(style));
            var font = fonts[run.Style] ??= TextLayout.MakeFont(face, style, layout.PixelScale);
            canvas.DrawText(run.Text, left + run.X, top + run.Baseline, SKTextAlign.Left, font, paint);
        }
    }

    private SKTypeface? Load()
    {
        var source = runtime.Resources.Source;
        try
        {
            if (!source.Exists(FontPath))
            {
                Log.Error("The interface font " + FontPath + " is missing from " + source.Describe() + "; labels are not drawn.");
                return null;
            }
            using var data = SKData.CreateCopy(source.ReadBytes(FontPath));
            var face = SKTypeface.FromData(data);
            if (face is null || face.GlyphCount == 0 || face.GetGlyph('A') == 0)
            {
                face?.Dispose();
                Log.Error("The interface font " + FontPath + " is not a font that can be read; labels are not drawn.");
                return null;
            }
            return face;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the interface font " + FontPath + ": " + ex.Message + "; labels are not drawn.");
            return null;
        }
    }
}

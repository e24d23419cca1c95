using System.Globalization;
using System.Text;

namespace CityDrive.Engine;

/// <summary>One style of a text's characters: size in canvas units, colour (none: the text's own), bold, italic.</summary>
internal readonly record struct TextStyle(float Size, Color? Colour, bool Bold, bool Italic);

/// <summary>
/// Reads the rich-text tags of a label: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB[AA]&gt;
/// or &lt;color=name&gt;, each closed by its &lt;/name&gt;. They become styles of the characters
/// between them; anything that only looks like a tag ("a &lt; b", "&lt;size=big&gt;") stays as written.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color(0f, 0f, 0f),
        ["white"] = new Color(1f, 1f, 1f),
        ["red"] = new Color(1f, 0f, 0f),
        ["green"] = new Color(0f, 0.5f, 0f),
        ["lime"] = new Color(0f, 1f, 0f),
        ["blue"] = new Color(0f, 0f, 1f),
        ["yellow"] = new Color(1f, 1f, 0f),
        ["orange"] = new Color(1f, 0.65f, 0f),
        ["cyan"] = new Color(0f, 1f, 1f),
        ["aqua"] = new Color(0f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f),
        ["purple"] = new Color(0.5f, 0f, 0.5f),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f),
        ["brown"] = new Color(0.65f, 0.16f, 0.16f),
    };

    /// <summary>
    /// The characters to draw and the index into <paramref name="styles"/> of each; with
    /// <paramref name="rich"/> false every character keeps the base style and tags are text.
    /// </summary>
    public static string Parse(string text, float baseSize, bool rich, List<TextStyle> styles, List<int> styleOfChar)
    {
        styles.Clear();
        styleOfChar.Clear();
        var current = new TextStyle(baseSize, null, false, false);
        styles.Add(current);
        if (!rich || text.IndexOf('<') < 0)
        {
            for (int i = 0; i < text.Length; i++)
            {
                styleOfChar.Add(0);
            }
            return text;
        }
        var plain = new StringBuilder(text.Length);
        // Each open tag keeps the style that was in force before it, so its closer restores that.
        var open = new List<(string Name, TextStyle Before)>();
        int style = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out string name, out string? value, out bool closing))
            {
                if (closing)
                {
                    int at = open.FindLastIndex(t => t.Name == name);
                    if (at >= 0)
                    {
                        current = open[at].Before;
                        open.RemoveRange(at, open.Count - at);
                    }
                    style = StyleIndex(styles, current);
                    i = end;
                    continue;
                }
                if (Apply(current, name, value, out var next))
                {
                    open.Add((name, current));
                    current = next;
                    style = StyleIndex(styles, current);
                    i = end;
                    continue;
                }
            }
            plain.Append(text[i]);
            styleOfChar.Add(style);
        }
        return plain.ToString();
    }

    /// <summary>A tag of a known name from <paramref name="start"/> to <paramref name="end"/> (its '&gt;').</summary>
    private static bool TryTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        name = string.Empty;
        value = null;
        end = text.IndexOf('>', start + 1);
        closing = start + 1 < text.Length && text[start + 1] == '/';
        if (end < 0 || end - start > 40)
        {
            return false;
        }
        var inner = text.AsSpan(start + (closing ? 2 : 1), end - start - (closing ? 2 : 1));
        int equals = inner.IndexOf('=');
        if (closing && equals >= 0)
        {
            return false;
        }
        var head = equals >= 0 ? inner[..equals] : inner;
        name = head.ToString().ToLowerInvariant();
        if (name is not ("b" or "i" or "size" or "color"))
        {
            return false;
        }
        if (equals >= 0)
        {
            value = inner[(equals + 1)..].ToString().Trim('"', '\'');
        }
        return true;
    }

    private static bool Apply(TextStyle current, string name, string? value, out TextStyle next)
    {
        next = current;
        switch (name)
        {
            case "b" when value is null:
                next = current with { Bold = true };
                return true;
            case "i" when value is null:
                next = current with { Italic = true };
                return true;
            case "size" when value is not null:
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f && size < 1000f)
                {
                    next = current with { Size = size };
                    return true;
                }
                return false;
            case "color" when value is not null:
                if (Color.TryParseHtml(value, out var colour) || Named.TryGetValue(value, out colour))
                {
                    next = current with { Colour = colour };
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    private static int StyleIndex(List<TextStyle> styles, TextStyle style)
    {
        int at = styles.IndexOf(style);
        if (at < 0)
        {
            styles.Add(style);
            at = styles.Count - 1;
        }
        return at;
    }
}

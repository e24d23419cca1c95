using System.Text;
using System.Text.RegularExpressions;

namespace CityDrive.Game.OnlineServices;

/// <summary>Cleans nicknames: the own one before it is published, and any one before it is shown.</summary>
public class PlayerNicknameValidator
{
    public const string SizeTagPattern = "<size=[0-9]+>";

    /// <summary>Longest nickname shown, in characters.</summary>
    public const int MAX_SHOWN_LENGTH = 20;

    public const string DEFAULT_NICKNAME = "Player";

    private static readonly Regex SizeTag = new(SizeTagPattern, RegexOptions.CultureInvariant);

    private static readonly Regex AnyTag = new("<[^<>]*>", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));

    public static readonly Action<StringBuilder>[] Validators =
    {
        buffer => buffer.Replace("</size>", ""),
        buffer =>
        {
            Match match;
            while ((match = SizeTag.Match(buffer.ToString())).Success)
            {
                buffer.Remove(match.Index, match.Length);
            }
        },
    };

    public static string Validate(string nickname)
    {
        var buffer = new StringBuilder(nickname ?? "");
        foreach (var validator in Validators)
        {
            validator(buffer);
        }
        return buffer.ToString();
    }

    /// <summary>
    /// A nickname from another player made safe to show: every markup tag and control character
    /// removed, trimmed, capped in length, "Player" when nothing is left. Masking comes after.
    /// </summary>
    public static string ForDisplay(string? nickname)
    {
        string text = StripMarkup(nickname ?? "").Trim();
        if (text.Length > MAX_SHOWN_LENGTH)
        {
            text = text[..MAX_SHOWN_LENGTH].TrimEnd();
            if (char.IsHighSurrogate(text[^1]))
            {
                text = text[..^1];
            }
        }
        return text.Length == 0 ? DEFAULT_NICKNAME : text;
    }

    /// <summary>The text without markup tags, stray angle brackets or control characters.</summary>
    public static string StripMarkup(string text)
    {
        try
        {
            string previous;
            do
            {
                previous = text;
                text = AnyTag.Replace(text, "");
            }
            while (text != previous);
        }
        catch (RegexMatchTimeoutException)
        {
            return "";
        }
        var buffer = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsControl(c) && c != '<' && c != '>')
            {
                buffer.Append(c);
            }
        }
        return buffer.ToString();
    }
}

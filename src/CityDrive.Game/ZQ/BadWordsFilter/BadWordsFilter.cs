/*
 * Runs a text through the compiled patterns of a BadWordsStorage, either to report a hit or to
 * mask the hits. The patterns are read from the storage on each call, so a list added there later
 * takes effect without building a new filter. A search that times out is treated as a hit: one
 * method then returns true, the other masks the whole text.
 */
using System.Text;
using System.Text.RegularExpressions;
using CityDrive.Engine;

namespace ZQ.BadWordsFilter;

/// <summary>Masks listed words: the first letter stays, every further letter becomes the mask.</summary>
public sealed class BadWordsFilter : IBadWordsFilter
{
    private readonly BadWordsStorage storage;
    private readonly char badWordsMask;

    public BadWordsFilter(BadWordsStorage storage, char badWordsMask)
    {
        this.storage = storage;
        this.badWordsMask = badWordsMask;
    }

    public bool TextContainsBadWords(string text)
    {
        foreach (var regex in storage.badWordsRegexCollection)
        {
            try
            {
                if (regex.IsMatch(text))
                {
                    return true;
                }
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Warning("Bad-word search timed out; the text counts as containing bad words.");
                return true;
            }
        }
        return false;
    }

    public string ReplaceAllBadWords(string text)
    {
        var buffer = new StringBuilder(text);
        foreach (var regex in storage.badWordsRegexCollection)
        {
            // Matches are found lazily as the loop asks for them, so a timeout can surface midway
            // and the try has to enclose the loop.
            try
            {
                // Matches come from the input, so indexes stay valid: a masked word keeps its length.
                foreach (Match match in regex.Matches(text))
                {
                    // A pattern entry such as "x*" can match nothing, and Value[0] would then
                    // throw.
                    if (match.Length == 0)
                    {
                        continue;
                    }
                    buffer.Remove(match.Index, match.Length);
                    // Inner spaces of a match are masked too; "darns" becomes "d****".
                    buffer.Insert(match.Index, match.Value[0] + new string(badWordsMask, match.Length - 1));
                }
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Warning("Bad-word search timed out; the text is masked whole.");
                return MaskWhole(text);
            }
        }
        return buffer.ToString();
    }

    /// <summary>
    /// Keeps whitespace and length but, unlike a normal match, no first letters.
    /// </summary>
    private string MaskWhole(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!char.IsWhiteSpace(chars[i]))
            {
                chars[i] = badWordsMask;
            }
        }
        return new string(chars);
    }
}

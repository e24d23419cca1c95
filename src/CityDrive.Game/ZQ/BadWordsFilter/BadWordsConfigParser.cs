namespace ZQ.BadWordsFilter;

/// <summary>Reads one word list: one entry per line, "#" starting a comment.</summary>
public sealed class BadWordsConfigParser
{
    public const string COMMENT_START = "#";

    public List<string> Parse(string text)
    {
        var entries = new List<string>();
        foreach (var piece in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (piece.StartsWith(COMMENT_START, StringComparison.Ordinal))
            {
                continue;
            }
            int comment = piece.IndexOf(COMMENT_START, StringComparison.Ordinal);
            string entry = (comment >= 0 ? piece[..comment] : piece).Trim();
            // A blank entry would match between any two non-word characters, so it is left out.
            if (entry.Length > 0)
            {
                entries.Add(entry);
            }
        }
        return entries;
    }
}

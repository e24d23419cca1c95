namespace ZQ.BadWordsFilter;

/// <summary>Finds and masks listed bad words in a text.</summary>
public interface IBadWordsFilter
{
    bool TextContainsBadWords(string text);

    string ReplaceAllBadWords(string text);
}

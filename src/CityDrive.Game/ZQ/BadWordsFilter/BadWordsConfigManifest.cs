namespace ZQ.BadWordsFilter;

/// <summary>The manifest of the word lists: their resource names inside "BadWordsFilter".</summary>
public sealed class BadWordsConfigManifest
{
    public List<string> filters { get; set; } = new();
}

/*
 * Turns word lists into the regexes that BadWordsFilter runs. LoadDataAsync reads the JSON
 * manifest, then loads each named list in turn through one ResourcesTextAssetLoader, has
 * BadWordsConfigParser split it into entries and passes these to AddBadWordsToStorage. A list that
 * is missing or does not compile is logged and skipped, and the rest still load. Patterns are
 * appended one list at a time, so the collection is complete only once the routine has ended.
 */
using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;
using CityDrive.Engine;

namespace ZQ.BadWordsFilter;

/// <summary>The compiled word lists: one case-insensitive pattern per list, in manifest order.</summary>
public sealed class BadWordsStorage
{
    public const string RESOURCES_PATH = "BadWordsFilter";
    public const string MANIFEST_PATH = "BadWordsFilter/manifest";
    public const string REGEX_PREFIX = @"(?<![\w\d])";
    /// <summary>
    /// Together with the prefix this limits an entry to whole words with an optional plural: "darn"
    /// matches "darn" and "Darns" but not "darned".
    /// </summary>
    public const string REGEX_SUFFIX = @"s?(?![\w\d])";

    /// <summary>How long one pattern may search one text; a hostile text cannot stall the frame.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(50);

    public readonly List<Regex> badWordsRegexCollection = new();

    public BadWordsStorage()
        : this(new List<string>())
    {
    }

    public BadWordsStorage(List<string> words)
    {
        AddBadWordsToStorage(words);
    }

    /// <summary>Loads the manifest and every list it names, over frames.</summary>
    public IEnumerator LoadDataAsync()
    {
        var parser = new BadWordsConfigParser();
        var loader = new ResourcesTextAssetLoader();
        // Emptied first so that a second load does not add each pattern twice.
        badWordsRegexCollection.Clear();
        yield return loader.LoadAsset(MANIFEST_PATH);
        if (loader.asset is not null && TryToParseManifest(loader.asset.Text, out var manifest))
        {
            foreach (var name in manifest.filters)
            {
                if (string.IsNullOrWhiteSpace(name))
                {
                    continue;
                }
                string path = RESOURCES_PATH + "/" + name;
                yield return loader.LoadAsset(path);
                if (loader.asset is not null && !AddBadWordsToStorage(parser.Parse(loader.asset.Text)))
                {
                    Log.Error("Bad-word list " + path + " is not a valid pattern list and is skipped.");
                }
            }
        }
        Resources.UnloadUnused();
        yield return null;
    }

    /// <summary>Compiles one list into one pattern and appends it; false (nothing added) when it does not compile.</summary>
    public bool AddBadWordsToStorage(List<string> words)
    {
        // An empty list would compile to an empty group, which matches a lone "s" or the gap
        // between two spaces. Having nothing to add counts as success, so the caller logs no
        // error.
        if (words.Count == 0)
        {
            return true;
        }
        try
        {
            badWordsRegexCollection.Add(CreateRegex(words));
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Entries are joined unescaped, so regex syntax in them is live; one malformed entry makes the
    /// constructor throw ArgumentException and costs the whole list.
    /// </summary>
    public Regex CreateRegex(List<string> words) =>
        new(REGEX_PREFIX + "(" + string.Join("|", words) + ")" + REGEX_SUFFIX,
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout);

    public bool TryToParseManifest(string text, out BadWordsConfigManifest manifest)
    {
        try
        {
            manifest = JsonSerializer.Deserialize<BadWordsConfigManifest>(text) ?? new BadWordsConfigManifest();
            // An explicit null for "filters" in the JSON overwrites the property's initial list,
            // and LoadDataAsync loops over it unchecked.
            manifest.filters ??= new List<string>();
            return true;
        }
        catch (JsonException ex)
        {
            Log.Error("JsonException: " + ex.Message);
            manifest = new BadWordsConfigManifest();
            return false;
        }
    }

    /// <summary>Loads one text resource without blocking.</summary>
    public sealed class ResourcesTextAssetLoader
    {
        public TextAsset? asset;

        public IEnumerator LoadAsset(string path)
        {
            // The loader is reused, so the previous asset must not stay visible while this request
            // is pending.
            asset = null;
            var request = Resources.LoadAsync<TextAsset>(path);
            yield return request;
            asset = request.Asset as TextAsset;
            if (asset is null)
            {
                Log.Warning("Cannot load text asset " + path);
            }
        }
    }
}

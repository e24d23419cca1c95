using System.Collections;
using CityDrive.Engine;

namespace ZQ.BadWordsFilter;

/// <summary>
/// Loads the word lists once in the background and then serves the whole game; kept across
/// scenes, the first one that starts serves and later ones remove themselves.
/// </summary>
public class BadWordsFilterProxy : Behaviour, IBadWordsFilter
{
    static BadWordsFilterProxy()
    {
        ProcessState.Register(() => Instance = null);
    }

    public static BadWordsFilterProxy? Instance { get; private set; }

    public BadWordsFilter? filter;

    public bool isInitialized => filter is not null;

    protected override void Start()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(SceneObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(SceneObject);
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        float started = Runtime.Time.RealtimeSinceStartup;
        var storage = new BadWordsStorage();
        yield return StartRoutine(storage.LoadDataAsync());
        filter = new BadWordsFilter(storage, '*');
        Log.InfoFormat("BadWordsFilterProxy initialized in {0:0.00}s", Runtime.Time.RealtimeSinceStartup - started);
    }

    public bool TextContainsBadWords(string text) => filter!.TextContainsBadWords(text);

    public string ReplaceAllBadWords(string text) => filter!.ReplaceAllBadWords(text);
}

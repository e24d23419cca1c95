using System.Globalization;
using System.Xml;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Holds one table (texts, pictures or clips) of the current language, loaded when it wakes and
/// again whenever the language changes while it is enabled. Lookups go through an id lookup built
/// from the table, where the first entry of an id wins; a missing table, id or entry is logged
/// and gives none, never an exception.
/// </summary>
public abstract class ILocalizationManager : Behaviour
{
    /// <summary>Logged when a lookup finds no table loaded.</summary>
    public const string NOT_INITIALIZED_MESSAGE = "LocalizationData has not been initialized! Call Create method first.";

    /// <summary>Logged when a lookup is asked for an empty id.</summary>
    public const string EMPTY_ID_MESSAGE = "Id cannot be null";

    /// <summary>Logged (with the id) when the table has no entry for an id.</summary>
    public const string UNRESOLVED_FORMAT = "Cannot resolve id: {0}";

    /// <summary>The table's name in its resource path "{language}/{fileName}".</summary>
    public string fileName = "Data";

    /// <summary>Raised after the table is (re)loaded for a new language, and when the manager is enabled.</summary>
    public ActionList<Language> onLanguageUpdated = new();

    private XmlDocument? data;
    private IReadOnlyDictionary<string, string>? lookup;

    static ILocalizationManager()
    {
        ProcessState.Register(() => changeLanauageCallback = null);
    }

    /// <summary>Every enabled manager listens here for language changes.</summary>
    public static event Action<Language>? changeLanauageCallback;

    /// <summary>The loaded table of the current language; none when no table was found.</summary>
    public XmlDocument? Data
    {
        get => data;
        protected set
        {
            data = value;
            lookup = value is null ? null : LocalizationXmlUtil.LookupOf(value);
        }
    }

    /// <summary>Calls every subscribed manager's language-changed handler, in subscription order.</summary>
    public static void ChangeLanguage(Language language) => changeLanauageCallback?.Invoke(language);

    /// <summary>The table's resource path for a language: "{0}/{1}" of the language's value name and <see cref="fileName"/>.</summary>
    public virtual string GetFileName(Language language) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", language.ToString(), fileName);

    /// <summary>A table is loaded.</summary>
    public bool IsAvailable() => data is not null;

    /// <summary>Loads the table of the current language; true when one was found.</summary>
    public bool LoadData()
    {
        string name = GetFileName(LocalizationSettings.UserLanguage);
        Data = LocalizationXmlUtil.LoadFile(name);
        if (data is null)
        {
            Log.Warning("Localization table " + name + " is not available.");
        }
        return data is not null;
    }

    /// <summary>The stored text of an entry; none (logged) without a table, for an empty id, or for an id the table lacks.</summary>
    public string? GetRawValue(string? id)
    {
        if (lookup is null)
        {
            Log.Warning(NOT_INITIALIZED_MESSAGE);
            return null;
        }
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning(EMPTY_ID_MESSAGE);
            return null;
        }
        if (lookup.TryGetValue(id, out var value))
        {
            return value;
        }
        Log.WarningFormat(UNRESOLVED_FORMAT, id);
        return null;
    }

    // ---- authoring operations (kept for the authoring tool; the game does not call them) ----

    /// <summary>Writes the text under the id in the loaded table (the entry moves to the front).</summary>
    public void AddRawValue(string id, string text)
    {
        if (data is null || string.IsNullOrEmpty(id))
        {
            Log.Warning(data is null ? NOT_INITIALIZED_MESSAGE : EMPTY_ID_MESSAGE);
            return;
        }
        LocalizationXmlUtil.SetValue(data, id, text ?? string.Empty);
        Data = data;
    }

    /// <summary>Removes the first entry with the id; false when there was none.</summary>
    public bool RemoveValue(string id)
    {
        if (data is null || !LocalizationXmlUtil.RemoveValue(data, id))
        {
            return false;
        }
        Data = data;
        return true;
    }

    /// <summary>Saves the loaded table (only the authoring editor writes files).</summary>
    public XmlDocument? Save()
    {
        if (data is null)
        {
            Log.Warning(NOT_INITIALIZED_MESSAGE);
            return null;
        }
        return LocalizationXmlUtil.Save(data, GetFileName(LocalizationSettings.UserLanguage));
    }

    /// <summary>Saves an empty table for every offered language, then loads the current table and returns it.</summary>
    public XmlDocument? SynchronizeData()
    {
        foreach (var language in LocalizationSettings.Languages)
        {
            LocalizationXmlUtil.Save(LocalizationXmlUtil.CreateEmpty(), GetFileName(language), LocalizationXmlUtil.FileMode.CREATE);
        }
        LoadData();
        return data;
    }

    protected override void Awake() => LoadData();

    protected override void OnEnable()
    {
        onLanguageUpdated.Invoke(LocalizationSettings.UserLanguage);
        changeLanauageCallback += OnLanguageChanged;
    }

    protected override void OnDisable() => changeLanauageCallback -= OnLanguageChanged;

    private void OnLanguageChanged(Language language)
    {
        LoadData();
        onLanguageUpdated.Invoke(language);
    }
}

using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The offered interface languages and the default one, from the configuration asset "Settings".
/// The player's choice lives in the preference store under <see cref="LocalizationWizardUtil.LANGUAGE_PREF_TAG"/>.
/// </summary>
public class LocalizationSettings : ConfigAsset
{
    public const string FILE_NAME = "Settings";
    public const string SETTINGS_PATH = "Assets/LocalizationWizard/Resources/Settings.asset";

    /// <summary>Used when the device language is not offered.</summary>
    public Language defaultLanguage = Language.English;

    /// <summary>The offered languages in display order.</summary>
    public List<LanguageState> LanguageStates = new();

    private static LocalizationSettings? settings;
    private static LocalizationSettings? builtIn;

    static LocalizationSettings()
    {
        ProcessState.Register(() =>
        {
            settings = null;
            builtIn = null;
        });
    }

    /// <summary>The settings asset, loaded on first use and again once the cached one was freed.</summary>
    public static LocalizationSettings GetSettings()
    {
        if (settings.Exists())
        {
            return settings;
        }
        settings = Resources.Load<LocalizationSettings>(FILE_NAME);
        if (settings.Exists())
        {
            return settings;
        }
        // Without the asset the game still runs in the default language; say so once.
        if (builtIn is null)
        {
            Log.Error("Localization settings " + FILE_NAME + " are missing; only the default language is offered.");
            builtIn = new LocalizationSettings { Name = FILE_NAME };
        }
        return builtIn;
    }

    /// <summary>
    /// The interface language: the stored choice, else the device language when it is offered,
    /// else the default. The first read on a fresh installation stores what it found.
    /// </summary>
    public static Language UserLanguage
    {
        get
        {
            if (Prefs.HasKey(LocalizationWizardUtil.LANGUAGE_PREF_TAG))
            {
                string stored = Prefs.GetString(LocalizationWizardUtil.LANGUAGE_PREF_TAG);
                if (TryParse(stored, out var chosen))
                {
                    return chosen;
                }
                Log.Warning("Stored language " + stored + " is unknown; choosing the language again.");
            }
            var device = (Language)(int)DeviceLocale.Language;
            var language = Languages.Contains(device) ? device : GetSettings().defaultLanguage;
            Prefs.SetString(LocalizationWizardUtil.LANGUAGE_PREF_TAG, language.ToString());
            return language;
        }
        set
        {
            Prefs.SetString(LocalizationWizardUtil.LANGUAGE_PREF_TAG, value.ToString());
            ILocalizationManager.ChangeLanguage(value);
        }
    }

    /// <summary>The offered languages in list order.</summary>
    public static List<Language> Languages
    {
        get
        {
            var states = GetSettings().LanguageStates;
            var result = new List<Language>(states.Count);
            foreach (var state in states)
            {
                if (state is not null)
                {
                    result.Add(state.language);
                }
            }
            return result;
        }
    }

    /// <summary>Icon of each offered language; a language listed twice keeps its first icon.</summary>
    public static Dictionary<Language, Sprite?> Icons
    {
        get
        {
            var result = new Dictionary<Language, Sprite?>();
            foreach (var state in GetSettings().LanguageStates)
            {
                if (state is not null)
                {
                    result.TryAdd(state.language, state.icon);
                }
            }
            return result;
        }
    }

    /// <summary>A language by its exact value name (numbers, lists and unknown names are refused).</summary>
    public static bool TryParse(string? name, out Language language)
    {
        language = Language.Unknown;
        if (string.IsNullOrEmpty(name) || Array.IndexOf(Enum.GetNames<Language>(), name) < 0)
        {
            return false;
        }
        language = Enum.Parse<Language>(name);
        return true;
    }
}

/*
 * Fills a drop-down with one option per entry of the localisation settings and turns a pick into
 * the stored interface language. Awake builds the options and attaches the listener, OnEnable
 * shows the language in use, and OnDestroy detaches the listener. A pick goes through
 * OnValueChanged to the UserLanguage setter, which stores it and calls
 * ILocalizationManager.ChangeLanguage.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>The settings screen's language choice: one option per offered language.</summary>
public class LanguageDropDown : Behaviour
{
    public Dropdown? dropdown;

    private Action<int>? onValueChanged;

    protected override void Awake()
    {
        if (!dropdown.Exists())
        {
            dropdown = GetComponent<Dropdown>();
        }
        if (dropdown is null)
        {
            Log.Error("LanguageDropDown - " + SceneObject.Name + " : no drop-down.");
            return;
        }
        var options = new List<Dropdown.OptionData>();
        foreach (var state in LocalizationSettings.GetSettings().LanguageStates)
        {
            // A null entry still adds a blank option, so later options are not shifted against
            // LanguageStates, which OnValueChanged indexes.
            options.Add(new Dropdown.OptionData(state?.name ?? string.Empty, state?.icon));
        }
        dropdown.AddOptions(options);
        // Kept in a field so that OnDestroy removes the same delegate; null there means Awake
        // returned before attaching it.
        onValueChanged = OnValueChanged;
        dropdown.onValueChanged.AddListener(onValueChanged);
    }

    protected override void OnEnable()
    {
        if (!dropdown.Exists())
        {
            return;
        }
        var languages = LocalizationSettings.Languages;
        int index = languages.IndexOf(LocalizationSettings.UserLanguage);
        if (index < 0)
        {
            // If the default language is not offered either, index stays -1 and the selection is
            // left alone.
            index = languages.IndexOf(LocalizationSettings.GetSettings().defaultLanguage);
        }
        if (index >= 0)
        {
            // Showing the choice is not choosing: a stored language that is no longer offered stays in use.
            dropdown.SetValueWithoutNotify(index);
        }
        dropdown.RefreshShownValue();
    }

    protected override void OnDestroy()
    {
        if (dropdown.Exists() && onValueChanged is not null)
        {
            dropdown.onValueChanged.RemoveListener(onValueChanged);
        }
    }

    private void OnValueChanged(int index)
    {
        var states = LocalizationSettings.GetSettings().LanguageStates;
        // Picking the blank option of a null entry changes nothing.
        if (index >= 0 && index < states.Count && states[index] is not null)
        {
            LocalizationSettings.UserLanguage = states[index].language;
        }
    }
}

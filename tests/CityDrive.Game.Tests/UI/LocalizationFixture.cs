/*
 * Supplies the content and builders that the localisation tests share. World comes first, as it
 * registers the settings, the tables and the stored language; Manager then loads its table from
 * that content, and Label creates a text that looks for a manager when it is activated. A test
 * that replaces a table must do so between World and Manager.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

/// <summary>Localisation content for tests: English and Russian offered, a table of each.</summary>
internal static class LocalizationFixture
{
    public const string SettingsPath = "Resources/Settings.asset.json";
    public const string EnglishPath = "Resources/English/Data.xml";
    public const string RussianPath = "Resources/Russian/Data.xml";

    /// <summary>
    /// The Russian entry's display name differs from its language name, so a test can tell which of
    /// the two is shown or stored.
    /// </summary>
    public const string OfferedSettings = """
        {"type": "LocalizationSettings", "fields": {"defaultLanguage": "English", "LanguageStates": [
          {"name": "English", "language": "English"},
          {"name": "Русский", "language": "Russian"}]}}
        """;

    /// <summary>
    /// Most entries stand for one lookup or formatting edge case, so check the tests before
    /// changing any. Raw string indentation is stripped up to the closing quotes, which keeps the
    /// XML declaration at the very start, where XML requires it.
    /// </summary>
    public const string English = """
        <?xml version="1.0" encoding="utf-8"?>
        <data>
          <text id="hello">Hello</text>
          <text id="dup">First</text>
          <text id="dup">Second</text>
          <text id="empty"></text>
          <text id="it's">Apostrophe</text>
          <text id="a]/text[@id='b">Brackets</text>
          <text id="b">B</text>
          <text id="rich">Go <b>now</b>!</text>
          <other id="other">Not an entry</other>
          <text id="greeting">Hi {0}, you have {1}</text>
          <text id="price">{0:0.00}</text>
          <text id="broken">Oops {2}</text>
          <text id="welcome">Welcome, {0}!</text>
        </data>
        """;

    public const string Russian = """
        <?xml version="1.0" encoding="utf-8"?>
        <data>
          <text id="hello">Привет</text>
        </data>
        """;

    /// <summary>
    /// A null language stores no preference, as on a fresh installation. A name without a table,
    /// such as German, gives a manager with nothing to load.
    /// </summary>
    public static TestWorld World(string? language = "English")
    {
        var world = new TestWorld();
        world.Content.Add(SettingsPath, OfferedSettings);
        world.Content.Add(EnglishPath, English);
        world.Content.Add(RussianPath, Russian);
        if (language is not null)
        {
            Prefs.SetString(LocalizationWizardUtil.LANGUAGE_PREF_TAG, language);
        }
        return world;
    }

    public static TextLocalizationManager Manager(TestWorld world, string name = "Localization") =>
        world.Create(name).AddComponent<TextLocalizationManager>();

    /// <summary>A text with a localised entity; the object is activated after the id is set.</summary>
    public static (TextLocalizableEntity Entity, Text Text) Label(TestWorld world, string id, string initial = "initial", ILocalizationManager? manager = null)
    {
        var obj = world.Create("Label");
        obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        text.text = initial;
        var entity = obj.AddComponent<TextLocalizableEntity>();
        entity.ID = id;
        // When this is null, the entity searches for a suitable manager itself on activation.
        entity.manager = manager;
        obj.SetActive(true);
        return (entity, text);
    }
}

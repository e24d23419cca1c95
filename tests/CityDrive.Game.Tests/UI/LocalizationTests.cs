/*
 * Tests text lookup and formatting, the choice and change of language, components that show
 * localised content, the language drop-down, the authoring helpers and the texts shipped with the
 * game. Most tests take a world from LocalizationFixture, add a manager, which loads the table of
 * the stored language, and then go through TextLocalization or a component. The stored preference
 * links the parts: it selects the table, and setting UserLanguage rewrites it, reloads enabled
 * managers and notifies their listeners. Content and preferences therefore have to be in place
 * before a manager is created.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class LocalizationLookupTests
{
    [Theory]
    [InlineData("hello", "Hello")]
    [InlineData("HELLO", "HELLO")] // ids compare exactly
    [InlineData("dup", "First")] // the first entry of an id wins
    [InlineData("empty", "empty")] // an empty text gives the id
    [InlineData("rich", "Go now!")] // everything inside the element
    [InlineData("other", "other")] // only "text" elements are entries
    [InlineData("it's", "Apostrophe")]
    [InlineData("a]/text[@id='b", "Brackets")]
    [InlineData("x' or '1'='1", "x' or '1'='1")] // would match every entry if pasted into a path query
    [InlineData("missing", "missing")]
    public void LocalizeGivesTheEntryOrTheId(string id, string expected)
    {
        using var world = LocalizationFixture.World();
        // The returned manager is not needed, because activating it makes it the instance that the
        // static lookups use.
        LocalizationFixture.Manager(world);

        Assert.Equal(expected, TextLocalization.Localize(id));
    }

    [Fact]
    public void AnIdWithoutAnEntryIsLoggedAsAWarning()
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);

        TextLocalization.Localize("missing");

        Assert.True(world.Logs.Contains(LogLevel.Warning, "Cannot resolve id: missing"));
        // A missing entry is expected to be survivable, so it must not also raise an error.
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    /// <summary>
    /// Null and empty ids are treated alike. The formatting call returns before using its argument,
    /// so "x" never shows up in the result.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void AnEmptyIdGivesTheEmptyTextWithAWarning(string? id, string expected)
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);

        Assert.Equal(expected, TextLocalization.Localize(id));
        Assert.Equal(expected, TextLocalization.LocalizeFormat(id, "x"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, ILocalizationManager.EMPTY_ID_MESSAGE));
    }

    [Fact]
    public void WithoutAManagerLookupsGiveTheIdWithAWarning()
    {
        using var world = LocalizationFixture.World();

        Assert.Equal("hello", TextLocalization.Localize("hello"));
        // The id comes back as it is and the arguments are dropped, since there is no format to
        // fill.
        Assert.Equal("greeting", TextLocalization.LocalizeFormat("greeting", "Ann", 3));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "cannot resolve id: hello"));
    }

    [Fact]
    public void ADestroyedManagerCountsAsMissing()
    {
        using var world = LocalizationFixture.World();
        var manager = LocalizationFixture.Manager(world);
        World.Destroy(manager.SceneObject);
        // The step lets the destruction complete before the instance is read.
        world.Step();

        Assert.Null(TextLocalizationManager.Instance);
        Assert.Equal("hello", TextLocalization.Localize("hello"));
    }

    /// <summary>
    /// German is a valid language, but the fixture has no table for it. GetRawValue shows the
    /// difference between the two calls: it returns null where Localize falls back to the id.
    /// </summary>
    [Fact]
    public void WithoutATableForTheLanguageLookupsGiveTheIdWithAWarning()
    {
        using var world = LocalizationFixture.World(language: "German");
        var manager = LocalizationFixture.Manager(world);

        Assert.False(manager.IsAvailable());
        Assert.Equal("hello", TextLocalization.Localize("hello"));
        Assert.Null(manager.GetRawValue("hello"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, ILocalizationManager.NOT_INITIALIZED_MESSAGE));
    }

    /// <summary>
    /// The second table is refused because it declares a document type with an entity, although its
    /// root and entry are otherwise as expected. In all three cases the manager stays unavailable
    /// and lookups fall back to the id instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("<data><text id=\"hello\">Hello</data>")] // not well-formed
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE data [<!ENTITY x \"boom\">]><data><text id=\"hello\">&x;</text></data>")]
    [InlineData("<table><text id=\"hello\">Hello</text></table>")] // wrong root
    public void AnUnreadableTableIsLoggedAndActsAsMissing(string table)
    {
        using var world = LocalizationFixture.World();
        // Replaces the fixture's table under the same path. It must happen before the manager is
        // created, because the manager loads on activation.
        world.Content.Add(LocalizationFixture.EnglishPath, table);
        var manager = LocalizationFixture.Manager(world);

        Assert.False(manager.IsAvailable());
        Assert.Equal("hello", TextLocalization.Localize("hello"));
        Assert.True(world.Logs.Count(LogLevel.Error) > 0);
    }

    /// <summary>
    /// A table without entries still makes the manager available, so the warning is about the id
    /// and not about a manager that is not initialised.
    /// </summary>
    [Fact]
    public void AnEmptyTableIsATableWithoutEntries()
    {
        using var world = LocalizationFixture.World();
        world.Content.Add(LocalizationFixture.EnglishPath, "<?xml version=\"1.0\" encoding=\"utf-8\"?><data />");
        var manager = LocalizationFixture.Manager(world);

        Assert.True(manager.IsAvailable());
        Assert.Equal("hello", TextLocalization.Localize("hello"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Cannot resolve id: hello"));
    }

    [Fact]
    public void TheTablePathIsTheLanguageNameAndTheFileName()
    {
        using var world = LocalizationFixture.World();
        var manager = LocalizationFixture.Manager(world);
        // The path is built from the language's enum name and the current fileName on each call,
        // so a change shows without reloading.
        manager.fileName = "Missions";

        Assert.Equal("Russian/Missions", manager.GetFileName(Language.Russian));
        Assert.Equal("SerboCroatian/Missions", manager.GetFileName(Language.SerboCroatian));
    }

    [Fact]
    public void TheLatestTextManagerServesLookups()
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world, "First");
        world.Content.Add("Resources/English/Other.xml", "<data><text id=\"hello\">Other hello</text></data>");
        var second = world.Create("Second");
        // Kept inactive so that fileName is set before activation loads the table; otherwise the
        // default file would be read.
        second.SetActive(false);
        second.AddComponent<TextLocalizationManager>().fileName = "Other";
        second.SetActive(true);

        Assert.Equal("Other hello", TextLocalization.Localize("hello"));
    }
}

public class LocalizationFormatTests
{
    /// <summary>
    /// All rows pass the two arguments "Ann" and 3. Placeholder {2} would need a third, so that
    /// text is shown raw rather than letting the formatting exception reach the caller.
    /// </summary>
    [Theory]
    [InlineData("greeting", "Hi Ann, you have 3")]
    [InlineData("hello", "Hello")] // no placeholders: the text as it is
    [InlineData("no {0} entry", "no {0} entry")] // no entry: the id, not formatted
    [InlineData("broken", "Oops {2}")] // not a format for two arguments: shown unformatted
    public void LocalizeFormatFillsTheLocalisedFormat(string formatId, string expected)
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);

        Assert.Equal(expected, TextLocalization.LocalizeFormat(formatId, "Ann", 3));
    }

    [Fact]
    public void ABrokenFormatIsLogged()
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);

        // The warning names the id, which lets a maintainer find the faulty entry in the table.
        TextLocalization.LocalizeFormat("broken", "only one");

        Assert.True(world.Logs.Contains(LogLevel.Warning, "Cannot format text broken"));
    }

    [Fact]
    public void NumbersAreFormattedInTheInvariantCulture()
    {
        // Declared before the world, so it is disposed after it and the world's whole lifetime
        // falls inside the scope.
        using var culture = new CultureScope();
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);

        // The entry's format 0.00 forces two decimals, so 1234.5 becomes 1234.50, with a point and
        // no group separator whatever the current culture.
        Assert.Equal("1234.50", TextLocalization.LocalizeFormat("price", 1234.5));
        Assert.Equal("-1.25", TextLocalization.LocalizeFormat("price", -1.25));
    }

    [Fact]
    public void AFormatTextComponentShowsItsFormatWithItsArgumentWhenEnabled()
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);
        var obj = world.Create("Format");
        obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        var format = obj.AddComponent<LocalizedFormatText>();
        format.formatId = "welcome";
        format.arg = "Bo";

        // Activation is what fills the text, so formatId and arg have to be set by now.
        obj.SetActive(true);

        Assert.Equal("Welcome, Bo!", text.text);
    }
}

public class LanguageChoiceTests
{
    /// <summary>
    /// With no preference stored, the first read takes the device language if it is offered and the
    /// default otherwise, then writes the result to the preferences. Reading UserLanguage thus has
    /// a side effect on a fresh installation.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Russian, "Russian")] // device language offered
    [InlineData(SystemLanguage.German, "English")] // not offered: the default
    public void TheFirstReadOnAFreshInstallationStoresItsChoice(SystemLanguage device, string expected)
    {
        using var world = LocalizationFixture.World(language: null);
        DeviceLocale.Language = device;

        Assert.Equal(expected, LocalizationSettings.UserLanguage.ToString());
        Assert.Equal(expected, Prefs.GetString(LocalizationWizardUtil.LANGUAGE_PREF_TAG));

        // Later device changes no longer matter.
        DeviceLocale.Language = SystemLanguage.Russian;
        // The German row carries this check: the device now reports an offered language, yet the
        // stored English stays.
        Assert.Equal(expected, LocalizationSettings.UserLanguage.ToString());
    }

    /// <summary>
    /// Whether a language is offered matters when one is first chosen, not when a stored one is
    /// read back.
    /// </summary>
    [Fact]
    public void AStoredLanguageIsUsedEvenWhenNoLongerOffered()
    {
        using var world = LocalizationFixture.World(language: "German");

        Assert.Equal(Language.German, LocalizationSettings.UserLanguage);
    }

    /// <summary>
    /// A stored text must be the exact name of one language. Enum parsing in .NET would accept "10"
    /// as a number and the comma list as combined values, and "english" if case were ignored, so a
    /// plain parse is not enough.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("10")]
    [InlineData("english")]
    [InlineData("English, Russian")]
    public void AStoredTextThatIsNoLanguageIsChosenAgain(string stored)
    {
        using var world = LocalizationFixture.World(language: stored);
        // Russian differs from the default, so the result shows that the choice is made again from
        // the device language and is not just a fall back to the default.
        DeviceLocale.Language = SystemLanguage.Russian;

        Assert.Equal(Language.Russian, LocalizationSettings.UserLanguage);
        Assert.Equal("Russian", Prefs.GetString(LocalizationWizardUtil.LANGUAGE_PREF_TAG));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Stored language " + stored));
    }

    [Fact]
    public void WithoutASettingsAssetOnlyTheDefaultLanguageIsOffered()
    {
        // A bare world has no settings asset, unlike the fixture's. The offered list is then
        // empty, so even a Russian device ends up with English.
        using var world = new TestWorld();
        DeviceLocale.Language = SystemLanguage.Russian;

        Assert.Empty(LocalizationSettings.Languages);
        Assert.Equal(Language.English, LocalizationSettings.UserLanguage);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Localization settings Settings are missing"));
    }

    [Fact]
    public void OfferedLanguagesAndIconsFollowTheList()
    {
        using var world = LocalizationFixture.World();

        Assert.Equal(new[] { Language.English, Language.Russian }, LocalizationSettings.Languages);
        Assert.Equal(new[] { Language.English, Language.Russian }, LocalizationSettings.Icons.Keys);
    }

    [Fact]
    public void ChangingTheLanguageReloadsEnabledManagersAndReappliesEntities()
    {
        using var world = LocalizationFixture.World();
        var manager = LocalizationFixture.Manager(world);
        var (_, label) = LocalizationFixture.Label(world, "hello");
        var events = new List<Language>();
        // Added after the manager's activation, so its first announcement is not recorded and the
        // list holds just the change below.
        manager.onLanguageUpdated.AddListener(events.Add);
        string before = TextLocalization.Localize("hello");

        // This one assignment stores the preference, reloads the manager's table and raises its
        // event, which makes the label fetch its text again. The table has to be reloaded before
        // the event, or the label would read the old text.
        LocalizationSettings.UserLanguage = Language.Russian;

        Assert.Equal("Привет", label.text);
        Assert.Equal("Привет", TextLocalization.Localize("hello"));
        Assert.Equal(new[] { Language.Russian }, events);
        Assert.Equal("Russian", Prefs.GetString(LocalizationWizardUtil.LANGUAGE_PREF_TAG));
        Assert.Equal("Hello", before);
    }

    [Fact]
    public void ADisabledManagerKeepsItsTableAndItsEntitiesStopListening()
    {
        using var world = LocalizationFixture.World();
        var manager = LocalizationFixture.Manager(world);
        var (entity, label) = LocalizationFixture.Label(world, "hello");
        // Both are disabled before the change: the manager then skips the reload and the entity
        // drops its listener. The disabled manager still answers lookups from the table it holds.
        manager.Enabled = false;
        entity.Enabled = false;

        LocalizationSettings.UserLanguage = Language.Russian;
        Assert.Equal("Hello", TextLocalization.Localize("hello"));

        // Enabled again, it announces the language without loading: the old table stays until the next change.
        manager.Enabled = true;
        Assert.Equal("Hello", TextLocalization.Localize("hello"));
        Assert.Equal("Hello", label.text);
        // The entity was the sole listener and is still disabled, so a count of zero proves that
        // it unsubscribed.
        Assert.Equal(0, manager.onLanguageUpdated.ListenerCount);
    }

    [Fact]
    public void EnablingAManagerAnnouncesTheCurrentLanguage()
    {
        using var world = LocalizationFixture.World(language: "Russian");
        var obj = world.Create("Localization");
        obj.SetActive(false);
        var manager = obj.AddComponent<TextLocalizationManager>();
        var events = new List<Language>();
        // The listener is attached while the object is inactive; after activation it would miss
        // the announcement being tested.
        manager.onLanguageUpdated.AddListener(events.Add);

        obj.SetActive(true);

        Assert.Equal(new[] { Language.Russian }, events);
    }

    [Fact]
    public void ChangeLanguageWithoutManagersDoesNothing()
    {
        using var world = LocalizationFixture.World();

        ILocalizationManager.ChangeLanguage(Language.Russian);

        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }
}

public class LocalizableEntityTests
{
    [Fact]
    public void AnEntityFindsACompatibleManagerAndShowsItsText()
    {
        using var world = LocalizationFixture.World();
        // Created first, so an entity that took any manager it found could pick this one; it has
        // to look for a manager of its own kind.
        world.Create("Audio").AddComponent<AudioLocalizationManager>();
        var manager = LocalizationFixture.Manager(world);

        var (entity, label) = LocalizationFixture.Label(world, "hello");

        Assert.Same(manager, entity.manager);
        Assert.Equal("Hello", label.text);
    }

    /// <summary>
    /// The log message includes the object's name, "Label", which the fixture gives it. The text
    /// set before activation must survive.
    /// </summary>
    [Fact]
    public void AnEntityWithoutAManagerLogsAndKeepsItsText()
    {
        using var world = LocalizationFixture.World();

        var (_, label) = LocalizationFixture.Label(world, "hello");

        Assert.Equal("initial", label.text);
        Assert.True(world.Logs.Contains(LogLevel.Error, "LocalizableEntity - Label : LocalizationManager is not assigned!"));
    }

    [Fact]
    public void AManagerWithoutATableLeavesTheTextAndALanguageEventLogs()
    {
        using var world = LocalizationFixture.World(language: "German");
        var manager = LocalizationFixture.Manager(world);
        var (_, label) = LocalizationFixture.Label(world, "hello");
        Assert.Equal("initial", label.text);

        // Raised by hand because no language change happens here. On activation the missing table
        // merely left the text alone; on an event it is also logged as an error.
        manager.onLanguageUpdated.Invoke(Language.German);

        Assert.Equal("initial", label.text);
        Assert.True(world.Logs.Contains(LogLevel.Error, "LocalizableEntity - Label : LocalizationManager is not assigned or not available."));
    }

    /// <summary>
    /// An assigned manager is kept even when it is of the wrong kind. The entity does not search
    /// for a better one and ends up with an empty text, not its initial one.
    /// </summary>
    [Fact]
    public void AnAssignedManagerOfTheWrongKindGivesAnEmptyText()
    {
        using var world = LocalizationFixture.World();
        var audio = world.Create("Audio").AddComponent<AudioLocalizationManager>();

        var (entity, label) = LocalizationFixture.Label(world, "hello", manager: audio);

        Assert.Same(audio, entity.manager);
        Assert.Equal(string.Empty, label.text);
    }

    /// <summary>
    /// Unlike TextLocalization.Localize, which falls back to the id, an entity clears its text when
    /// the id has no entry.
    /// </summary>
    [Fact]
    public void AnIdWithoutAnEntryShowsAnEmptyText()
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);

        var (_, label) = LocalizationFixture.Label(world, "missing");

        Assert.Equal(string.Empty, label.text);
    }

    /// <summary>
    /// With two materials, -1 and 2 lie just outside the valid slots 0 and 1 and must change
    /// nothing. Slot 1 is tried in both modes, because they differ in which material object
    /// receives the texture.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void ATextureEntityFillsOneMaterialSlot(int slot, bool shared)
    {
        using var world = LocalizationFixture.World();
        world.Content.Add("Resources/Textures/Sign_en.asset.json", """{"type": "Texture", "fields": {"width": 64, "height": 32}}""");
        // The table's text is a resource path and not the content itself: the id "sign" gives
        // Textures/Sign_en, which is then loaded as a texture.
        world.Content.Add(LocalizationFixture.EnglishPath, "<data><text id=\"sign\">Textures/Sign_en</text></data>");
        world.Create("Pictures").AddComponent<TextureLocalizationManager>();
        var obj = world.Create("Sign");
        obj.SetActive(false);
        var renderer = obj.AddComponent<MeshRenderer>();
        var materials = new[] { new Material("Frame"), new Material("Face") };
        renderer.sharedMaterials = materials;
        var entity = obj.AddComponent<TextureLocalizableEntity>();
        entity.ID = "sign";
        entity.materialndex = slot;
        entity.useSharedMaterial = shared;

        obj.SetActive(true);

        bool inRange = slot is >= 0 and < 2;
        Assert.Null(materials[0].mainTexture);
        // In shared mode the original material is changed, which affects everything that uses it.
        // Otherwise the original stays untouched.
        Assert.Equal(inRange && shared ? "Sign_en" : null, materials[1].mainTexture?.Name);
        Assert.Equal(inRange ? "Sign_en" : null, renderer.sharedMaterials[1].mainTexture?.Name);
        // Without sharing, the renderer must hold a different material object in this slot, a copy
        // that carries the texture. In shared mode and for slots out of range it keeps the same
        // one.
        Assert.Equal(inRange && !shared, renderer.sharedMaterials[1] != materials[1]);
    }

    /// <summary>
    /// The id leads to a resource path, as for textures, and the path to the clip. Playback is
    /// checked right after activation, with no frame in between, so the entity has to start the
    /// source itself once the clip is set.
    /// </summary>
    [Fact]
    public void AnAudioEntitySetsTheClipAndStartsASourceThatPlaysOnWake()
    {
        using var world = LocalizationFixture.World();
        world.Content.Add("Resources/Voice/Hello_en.clip.json", """{"length": 1.5}""");
        world.Content.Add(LocalizationFixture.EnglishPath, "<data><text id=\"voice\">Voice/Hello_en</text></data>");
        world.Create("Voices").AddComponent<AudioLocalizationManager>();
        var obj = world.Create("Speaker");
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioLocalizableEntity>().ID = "voice";

        obj.SetActive(true);

        Assert.Equal("Hello_en", source.clip?.Name);
        Assert.Equal(1.5f, source.clip!.Length);
        Assert.True(source.isPlaying);
    }
}

public class LanguageDropDownTests
{
    /// <summary>
    /// Stays inactive until the caption is assigned and LanguageDropDown is added, so that filling
    /// the list on activation can also show the current choice.
    /// </summary>
    private static (Dropdown Dropdown, Text Caption) Build(TestWorld world)
    {
        var obj = world.Create("Language");
        obj.SetActive(false);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.captionText = world.Create("Caption", obj).AddComponent<Text>();
        obj.AddComponent<LanguageDropDown>();
        obj.SetActive(true);
        return (dropdown, dropdown.captionText);
    }

    [Fact]
    public void TheDropDownListsTheOfferedLanguagesAndShowsTheCurrentOne()
    {
        using var world = LocalizationFixture.World(language: "Russian");

        var (dropdown, caption) = Build(world);

        // The options show each entry's display name from the settings in list order, so Russian
        // is at index 1 under its own name.
        Assert.Equal(new[] { "English", "Русский" }, dropdown.options.Select(o => o.text));
        Assert.Equal(1, dropdown.value);
        Assert.Equal("Русский", caption.text);
    }

    /// <summary>
    /// Showing the default must not count as a choice by the user. If filling the list set the
    /// language, the stored German would be lost as soon as the drop-down appeared.
    /// </summary>
    [Fact]
    public void AStoredLanguageNoLongerOfferedShowsTheDefaultWithoutChangingIt()
    {
        using var world = LocalizationFixture.World(language: "German");

        var (dropdown, caption) = Build(world);

        Assert.Equal(0, dropdown.value);
        Assert.Equal("English", caption.text);
        Assert.Equal(Language.German, LocalizationSettings.UserLanguage);
    }

    [Fact]
    public void ChoosingAnEntrySwitchesTheLanguage()
    {
        using var world = LocalizationFixture.World();
        LocalizationFixture.Manager(world);
        var (dropdown, _) = Build(world);

        // Choosing goes through the option's index, which selects the language at the same
        // position in the settings. The manager then reloads, as the last lookup shows.
        dropdown.Choose(1);

        Assert.Equal(Language.Russian, LocalizationSettings.UserLanguage);
        Assert.Equal("Привет", TextLocalization.Localize("hello"));
    }
}

public class LocalizationAuthoringTests
{
    /// <summary>
    /// Each write puts its entry at the front, so the later "new" comes before "dup". As the first
    /// entry of an id wins, the value just written is the one that lookups return.
    /// </summary>
    [Fact]
    public void WritingAValueMovesItsEntryToTheFrontAndLookupsSeeIt()
    {
        using var world = LocalizationFixture.World();
        var manager = LocalizationFixture.Manager(world);

        manager.AddValue("dup", "Rewritten");
        manager.AddValue("new", "Fresh");

        var keys = LocalizationXmlUtil.GetKeys(manager.Data);
        Assert.Equal(new[] { "new", "dup", "hello" }, keys.Take(3));
        Assert.Equal("Rewritten", TextLocalization.Localize("dup"));
        Assert.Equal("Fresh", TextLocalization.Localize("new"));
        Assert.True(manager.RemoveValue("dup"));
        // The table began with two "dup" entries, First and Second. Writing replaced the first of
        // them and RemoveValue took that one away, which leaves Second to be found.
        Assert.Equal("Second", TextLocalization.Localize("dup"));
        Assert.False(manager.RemoveValue("nothing"));
    }

    [Fact]
    public void KeysOfSeveralTablesAreUnitedInFirstSeenOrder()
    {
        var first = LocalizationXmlUtil.Parse("<data><text id=\"a\"/><text id=\"b\"/></data>", "first")!;
        var second = LocalizationXmlUtil.Parse("<data><text id=\"b\"/><text id=\"c\"/></data>", "second")!;

        // The null table is skipped, and "b", which is in both tables, keeps its place from the
        // first.
        Assert.Equal(new[] { "a", "b", "c" }, LocalizationXmlUtil.GetKeys(new[] { first, null, second }));
        // The cast selects the overload for a single document; a bare null would not say which one
        // is meant.
        Assert.Empty(LocalizationXmlUtil.GetKeys((System.Xml.XmlDocument?)null));
    }

    /// <summary>
    /// At run time these calls store nothing: Save hands back the same document. The count of three
    /// messages covers both calls together.
    /// </summary>
    [Fact]
    public void SavingOnlySaysItBelongsToTheEditor()
    {
        using var world = LocalizationFixture.World();
        var manager = LocalizationFixture.Manager(world);

        Assert.Same(manager.Data, manager.Save());
        Assert.NotNull(manager.SynchronizeData());
        Assert.Equal(3, world.Logs.Entries.Count(e => e.Message == LocalizationXmlUtil.EDITOR_ONLY_MESSAGE));
    }

    /// <summary>
    /// The name is what follows the Resources folder, without the extension. A path with no such
    /// folder gives an empty name, and one without an extension keeps its last part whole.
    /// </summary>
    [Theory]
    [InlineData("Assets/LocalizationWizard/Resources/English/Data.xml", "English/Data")]
    [InlineData("Assets/LocalizationWizard/Resources/Settings.asset", "Settings")]
    [InlineData("Assets/Other/Data.xml", "")]
    [InlineData("Assets/Resources/NoType", "NoType")]
    public void ResourceNamesComeFromAuthoringPaths(string path, string expected) =>
        Assert.Equal(expected, LocalizationWizardUtil.GetResourceName(path));

    /// <summary>
    /// The reverse of the Settings row above: the file name gets the authoring folder in front and
    /// the extension of its asset type behind.
    /// </summary>
    [Fact]
    public void AuthoringPathsUseTheAssetType() =>
        Assert.Equal("Assets/LocalizationWizard/Resources/Settings.asset", LocalizationWizardUtil.GetPath(LocalizationSettings.FILE_NAME));
}

public class LocalizationContentTests
{
    [Theory]
    [InlineData("game_title", "CityDrive")]
    [InlineData("loading", "Loading")]
    [InlineData("privacy_policy_title", "Privacy Policy")]
    [InlineData("save_conflict_keep_cloud", "Keep the cloud game")]
    [InlineData("settings_language", "Language")]
    public void TheGameShipsEnglishTexts(string id, string expected)
    {
        // Loads the game's own content instead of the fixture, so renaming or removing one of
        // these ids in the shipped table breaks this test.
        using var world = new TestWorld(useGameContent: true);
        world.Create("Localization").AddComponent<TextLocalizationManager>();

        Assert.Equal(expected, TextLocalization.Localize(id));
        Assert.Equal(Language.English, LocalizationSettings.GetSettings().defaultLanguage);
        Assert.Contains(Language.English, LocalizationSettings.Languages);
        // Also covers the settings asset and the table themselves, since a missing one would be
        // logged.
        Assert.Equal(0, world.Logs.Count(LogLevel.Warning) + world.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void EveryShippedEntryHasAUniqueId()
    {
        using var world = new TestWorld(useGameContent: true);
        var table = LocalizationXmlUtil.LoadFile("English/Data");

        var keys = LocalizationXmlUtil.GetKeys(table);
        Assert.NotEmpty(keys);
        // Lookups return the first entry of an id, so a duplicate further down would never be
        // shown. The comparison is ordinal because ids are matched exactly.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void TheTemplateBringsATextManager()
    {
        using var world = new TestWorld(useGameContent: true);
        var template = Resources.Load<ObjectTemplate>("Localization")!;

        // No manager is added by hand, so the lookup below succeeds only if the instantiated
        // template contains one that loads its table on activation.
        World.Instantiate(template);

        Assert.Equal("CityDrive", TextLocalization.Localize("game_title"));
    }
}

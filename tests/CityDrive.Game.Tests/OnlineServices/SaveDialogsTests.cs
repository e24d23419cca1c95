/*
 * Checks what the player sees around cloud saves: a dialog offering two conflicting records,
 * panels that follow the sign-in and the cloud's progress, and a text that prints the local
 * record. Helpers build the dialog by hand in a test world and make records with chosen fields.
 * The tests then call the dialog or the cloud service and read back texts, icons and IsShown.
 * Record times are raw ticks and the balance is an encoded string, so a test can also store values
 * that cannot be read.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.OnlineServices;

public class SaveDialogsTests
{
    private static GUIGroup Panel(TestWorld world, string name)
    {
        var group = world.Create(name).AddComponent<GUIGroup>();
        // Tests read IsShown right after the call that changes it, with no frame between, so the
        // panel is built without a fade.
        group.fade = false;
        return group;
    }

    private static GameSaveConflictUI.UIConfig Half(TestWorld world, string name)
    {
        var root = world.Create(name);
        return new GameSaveConflictUI.UIConfig
        {
            icon = world.Create("Icon", root).AddComponent<Image>(),
            carName = world.Create("Car", root).AddComponent<Text>(),
            money = world.Create("Money", root).AddComponent<Text>(),
            lastSave = world.Create("LastSave", root).AddComponent<Text>(),
            created = world.Create("Created", root).AddComponent<Text>(),
            button = world.Create("Pick", root).AddComponent<Button>(),
        };
    }

    private static GameSaveConflictUI Dialog(TestWorld world)
    {
        var host = world.Create("ConflictDialog");
        // Kept inactive until the panel and both halves are assigned, so that the component does
        // not wake with empty fields.
        host.SetActive(false);
        var dialog = host.AddComponent<GameSaveConflictUI>();
        dialog.ui = Panel(world, "Panel");
        dialog.local = Half(world, "Local");
        dialog.cloud = Half(world, "Cloud");
        host.SetActive(true);
        return dialog;
    }

    /// <summary>
    /// A null money leaves the key out of the record altogether, whereas an empty string is stored
    /// as a value; the money test covers both cases.
    /// </summary>
    private static GameData Record(long firstLaunch, long lastSave, string? money = null)
    {
        var data = GameData.Empty;
        data.firstLaunch = firstLaunch;
        data.lastSave = lastSave;
        if (money is not null)
        {
            // The balance is stored under the hash of its key, unlike the current car below, whose
            // key is used as it is.
            data.strings.Add(new GameData.StringValue("player_money".GetStableHashString(), money));
        }
        return data;
    }

    /// <summary>
    /// A stored amount is the four bytes of an int in base64: on a little-endian machine 12345
    /// becomes "OTAAAA==".
    /// </summary>
    private static string Money(int amount) => Convert.ToBase64String(BitConverter.GetBytes(amount));

    [Fact]
    public void AConflictShowsBothRecordsAndThePickedOneGoesToTheSaveService()
    {
        using var world = new TestWorld();
        var dialog = Dialog(world);
        Assert.False(dialog.ui!.IsShown);
        // The local record was saved later but the cloud one was started earlier, so each half has
        // dates of its own to show.
        var localRecord = Record(new DateTime(2024, 1, 1).Ticks, new DateTime(2024, 3, 5, 10, 30, 0).Ticks, Money(12345));
        var cloudRecord = Record(new DateTime(2023, 6, 1).Ticks, new DateTime(2024, 2, 1).Ticks, Money(-20));
        var resolved = new List<GameData>();
        GameSaveManager.onConflictResolved += resolved.Add;
        GameData.Save(); // a local save exists, so two histories really conflict

        // False means the conflict was not settled by the call itself; the choice is left to the
        // dialog's buttons.
        Assert.False(GameSaveManager.TryToResolveConflict(localRecord, cloudRecord));

        Assert.True(dialog.ui.IsShown);
        Assert.Equal("12345", dialog.local.money!.text);
        Assert.Equal("0", dialog.cloud.money!.text); // a negative stored balance is read as none
        Assert.Equal(new DateTime(2024, 3, 5, 10, 30, 0).ToString("G", CultureInfo.CurrentCulture), dialog.local.lastSave!.text);
        Assert.Equal(new DateTime(2023, 6, 1).ToString("G", CultureInfo.CurrentCulture), dialog.cloud.created!.text);

        dialog.cloud.button!.onClick.Invoke();
        dialog.local.button!.onClick.Invoke(); // a second press changes nothing

        // Single also proves that the second press raised nothing, and Same that the picked record
        // itself is handed over, not an equal one.
        Assert.Same(cloudRecord, Assert.Single(resolved));
        Assert.False(dialog.ui.IsShown);
    }

    [Theory]
    [InlineData("coupe", "coupe")]
    [InlineData(null, "sedan")] // no current car: the catalogue's first
    [InlineData("tank", "Error")] // not in the catalogue
    public void EachHalfShowsItsRecordsCarFromTheCatalogue(string? car, string shown)
    {
        // The catalogue comes with the game content, which the other tests here do without.
        using var world = new TestWorld(useGameContent: true);
        var dialog = Dialog(world);
        var record = Record(1, 2);
        if (car is not null)
        {
            record.strings.Add(new GameData.StringValue(GameState.CurrentCarKey, car));
        }
        GameData.Save();

        GameSaveManager.TryToResolveConflict(record, Record(3, 4));

        // No localisation table in this scene: the id stands for the name.
        Assert.Equal(shown, dialog.local.carName!.text);
        // With no current car the shown id is the catalogue's first, so its icon is expected; an
        // unknown car must leave the icon without a sprite.
        var expected = shown == "Error" ? null : CityDrive.Game.Vehicles.CarSettings.FindCarById(shown)!.bigIcon;
        // Guards the next check: if a known car had no big icon, null would match null and the
        // comparison would prove nothing.
        Assert.Equal(expected is null, shown == "Error");
        Assert.Same(expected, dialog.local.icon!.sprite);
    }

    [Theory]
    [InlineData(null, "5000")]
    [InlineData("", "5000")]
    [InlineData("not base64!", "Error")]
    [InlineData("AQI=", "Error")] // two bytes: too short for an amount
    public void MoneyThatIsMissingOrUnreadableShowsTheDefaultOrError(string? stored, string shown)
    {
        using var world = new TestWorld();
        var dialog = Dialog(world);
        // Show is called directly, so no local save is needed first. The cloud half has no stored
        // money and must show the default whatever the local half holds.
        dialog.Show(Record(1, 2, stored), Record(1, 2));
        Assert.Equal(shown, dialog.local.money!.text);
        Assert.Equal("5000", dialog.cloud.money!.text);
    }

    [Fact]
    public void AnUnreadableFieldShowsErrorAndTheRecordCanStillBeChosen()
    {
        using var world = new TestWorld();
        var dialog = Dialog(world);
        // Both times lie outside what a DateTime accepts: its ticks start at 0, so -5 is too low,
        // and end well below long.MaxValue.
        var broken = Record(long.MaxValue, -5, "???");
        var resolved = new List<GameData>();
        GameSaveManager.onConflictResolved += resolved.Add;

        dialog.Show(Record(1, 2), broken);

        Assert.Equal(("Error", "Error", "Error"), (dialog.cloud.money!.text, dialog.cloud.lastSave!.text, dialog.cloud.created!.text));
        dialog.cloud.button!.onClick.Invoke();
        Assert.Same(broken, Assert.Single(resolved));
    }

    [Fact]
    public void EachShowBindsTheButtonsToTheLastPairOnly()
    {
        using var world = new TestWorld();
        var dialog = Dialog(world);
        var first = Record(1, 2);
        var second = Record(3, 4);
        var resolved = new List<GameData>();
        GameSaveManager.onConflictResolved += resolved.Add;

        // The first pair is never answered. Had its handlers stayed bound, the one press below
        // would report two records and Single would fail.
        dialog.Show(first, first);
        dialog.Show(second, second);
        dialog.local.button!.onClick.Invoke();

        Assert.Same(second, Assert.Single(resolved));
    }

    [Fact]
    public void SavingPanelsFollowTheSignInAndTheCloudState()
    {
        using var world = new TestWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        // The first sign-in is made to fail, to show that the connecting panel is hidden by any
        // outcome and not just by success.
        services.SignInSucceeds = false;
        var host = world.Create("SavingUI");
        host.SetActive(false);
        var ui = host.AddComponent<GameSavingUI>();
        ui.connecting = Panel(world, "Connecting");
        ui.loading = Panel(world, "Loading");
        ui.loadingFail = Panel(world, "LoadingFail");
        ui.saved = Panel(world, "Saved"); // the other panels are absent
        host.SetActive(true);
        Assert.False(ui.connecting.IsShown || ui.loading.IsShown || ui.saved.IsShown);

        var social = world.Create("Social").AddComponent<SocialInstance>(); // signs in on waking
        Assert.True(ui.connecting.IsShown);
        world.Step();
        Assert.False(ui.connecting.IsShown); // a failed sign-in hides it too

        services.SignInSucceeds = true;
        social.Connect();
        world.Step();
        // Set after the sign-in has succeeded, so that only opening the slot fails and the loading
        // panel gives way to the failure panel.
        services.OpenStatus = GameServicesStatus.TimeoutError;
        SocialCloud.Load();
        Assert.True(ui.loading.IsShown);
        world.Step();
        Assert.Equal((false, true), (ui.loading.IsShown, ui.loadingFail.IsShown));

        services.OpenStatus = GameServicesStatus.Success;
        // This load has to succeed before the save: after a failed load, SocialCloud holds back
        // even forced saves.
        SocialCloud.Load();
        world.Frames(3);
        SocialCloud.Save(GameData.Serialize(), true);
        world.Frames(3);
        Assert.False(ui.loadingFail.IsShown);
        Assert.True(ui.saved.IsShown);
    }

    [Fact]
    public void SaveGameTextPrintsTheLocalRecordOnEveryCloudStateChange()
    {
        using var world = new TestWorld();
        var text = world.Create("SaveText").AddComponent<Text>();
        text.SceneObject.AddComponent<SaveGameUI>();
        string json = GameData.ToJson();
        // The text is filled as soon as the component is added, with no cloud event. The number is
        // the length of the JSON in characters.
        Assert.Equal("Save (" + json.Length.ToString(CultureInfo.InvariantCulture) + "):\n" + json, text.text);

        GameData.SetInt("probe", 42);
        // The change above is looked for only after this call, whose state change makes the text
        // print the record again.
        SocialCloud.Load(); // signed out: state changes at once
        Assert.Contains("probe", text.text);
    }
}

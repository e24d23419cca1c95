/*
 * Checks the patch notes, the rating dialog, screenshot sharing and the info badge. The patch-note
 * screen decides on activation whether to open, by comparing the stored version with
 * Platform.Version and looking at whether the player already has a car. Notes builds a new
 * two-page panel and activates it, so calling it repeatedly in one world acts like successive
 * launches over the same saved data.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class MetaScreenTests
{
    /// <summary>
    /// Only major and minor count, and major wins: 1.9.3 to 2.0.0 is due although the minor number
    /// falls, while 1.5.0 to 1.5.7 is not. Going back from 2.0.0 to 1.9.0 is not due either.
    /// Two-part versions and suffixes such as -beta must be accepted.
    /// </summary>
    [Theory]
    [InlineData("1.4.9", "1.5.0", true)]
    [InlineData("1.5.0", "1.5.7", false)]
    [InlineData("2.0.0", "1.9.0", false)]
    [InlineData("1.9.3", "2.0.0", true)]
    [InlineData(null, "1.5.0", true)]
    [InlineData("1.5.0-beta", "1.5.0-beta", false)]
    [InlineData("1.5", "1.6", true)]
    [InlineData("1.5.0", "1.6", true)]
    public void PatchNotesAreDueForANewerMajorOrMinorVersion(string? stored, string current, bool due)
    {
        using var world = new TestWorld();
        GameData.Load();
        // A current car marks an existing player. That is why the row with no stored version is
        // due here, whereas a fresh installation gets no notes.
        GameState.CurrentCar = "sedan";

        Assert.Equal(due, PatchNoteUI.IsDue(stored, current));
    }

    [Fact]
    public void AFreshInstallationSeesNoNotesButStoresTheVersionAndAnUpdateShowsThemOnce()
    {
        using var world = new TestWorld();
        GameData.Load();
        // Neither a version nor a car is saved yet. The first launch must store 1.4.0 silently, as
        // the baseline for the next comparison.
        Platform.Version = "1.4.0";
        var panel = Notes(world);
        Assert.False(panel.content!.IsShown);
        Assert.Equal("1.4.0", GameData.GetString(PatchNoteUI.SAVE));
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning);

        // Now the save belongs to an existing player and the minor version rises from 4 to 5, so
        // the next panel has to open.
        GameState.CurrentCar = "sedan";
        Platform.Version = "1.5.0";
        var update = Notes(world);
        Assert.True(update.content!.IsShown);
        // Pages are shown counting from 1, and the button that would lead past either end is
        // hidden.
        Assert.Equal("1/2", update.pageText!.text);
        Assert.False(update.previousButton!.SceneObject.ActiveSelf);
        update.ChangePage(true);
        Assert.Equal("2/2", update.pageText.text);
        Assert.False(update.nextButton!.SceneObject.ActiveSelf);
        Assert.Equal("notes_text", update.textElement!.text);

        // Opening the notes has already stored 1.5.0, so another panel under the same version
        // stays closed.
        Assert.False(Notes(world).content!.IsShown);
    }

    [Fact]
    public void TheMenusNotesOfAnUpdateEndOnAPageOfTheNewCarsWithTheirNamesAndPictures()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        GameData.Load();
        // The gap from 0.1.0 to 9.0.0 makes the notes due whatever version the game content
        // carries. The car and the flag set below keep the first car choice from opening.
        GameData.SetString(PatchNoteUI.SAVE, "0.1.0");
        GameState.DefaultCarSelected = true;
        GameState.CurrentCar = "sedan";
        Platform.Version = "9.0.0";
        world.Runtime.Scenes.LoadScene("Menu");
        world.Frames(3);
        var notes = world.Runtime.FindObjectOfType<PatchNoteUI>()!;
        Assert.True(notes.content!.IsShown);
        // Pages forward until the last config instead of a fixed number of times, so adding pages
        // to the menu does not break the test.
        while (notes.currentConfig < notes.patchNoteConfigs.Count - 1)
        {
            notes.ChangePage(true);
        }

        // The page of new cars must be the last one, because the checks below read the page on
        // which the loop stopped.
        Assert.IsType<CityDrive.Game.Ownership.CarPatchNoteConfig>(notes.patchNoteConfigs[^1]);
        Assert.Equal("New cars in the showroom", notes.headerText!.text);
        Assert.Equal(new[] { "Coupe", "Police car" }, notes.UIElements.Select(e => e.text!.text));
        Assert.Same(CityDrive.Game.Vehicles.CarSettings.FindCarById("coupe")!.bigIcon, notes.UIElements[0].image!.sprite);
    }

    /// <summary>
    /// The root stays inactive until its fields and pages are set, since activation triggers the
    /// version check. The content panel also starts hidden, so IsShown reflects the decision of
    /// PatchNoteUI alone. GameData must be loaded and Platform.Version set before the call.
    /// </summary>
    private static PatchNoteUI Notes(TestWorld world)
    {
        var obj = world.Create("Notes");
        obj.SetActive(false);
        var panelObj = world.Create("Content", obj);
        panelObj.AddComponent<RectTransform>();
        panelObj.AddComponent<CanvasGroup>();
        panelObj.SetActive(false);
        var notes = obj.AddComponent<PatchNoteUI>();
        notes.content = panelObj.AddComponent<GUIGroup>();
        notes.pageText = world.Add<Text>("Page");
        notes.headerText = world.Add<Text>("Header");
        notes.textElement = world.Add<Text>("Body");
        notes.textElementsHolder = world.Create("Texts");
        notes.imageElementsHolder = world.Create("Images");
        notes.nextButton = world.Add<Button>("Next");
        notes.previousButton = world.Add<Button>("Previous");
        notes.patchNoteConfigs.Add(new ImagePatchNoteConfig { headerID = "notes_new_cars" });
        notes.patchNoteConfigs.Add(new TextPatchNoteConfig { headerID = "notes_fixes", textID = "notes_text" });
        obj.SetActive(true);
        return notes;
    }

    /// <summary>
    /// The boundary lies between 2 and 3 stars. With 0, meaning no rating yet, neither button is
    /// offered.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    public void TheRateDialogOffersMailForFewStarsAndTheStoreForMore(int stars, bool mail, bool store)
    {
        using var world = new TestWorld();
        var dialog = world.Create("Rater").AddComponent<AppRater>();
        dialog.emailButton = world.Add<Button>("Mail");
        dialog.rateButton = world.Add<Button>("Rate");

        dialog.OnRatingChanged(stars);

        Assert.Equal(mail, dialog.emailButton.SceneObject.ActiveSelf);
        Assert.Equal(store, dialog.rateButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SharingSendsTheScreenshotWithTheDefaultTextAndTheStoreLink()
    {
        // A persistent world supplies the data folder in which the screenshot file is looked up at
        // the end.
        using var world = new TestWorld(persistent: true);
        world.Create("Camera").AddComponent<Camera>();
        var share = world.Add<ScreenshotShare>();

        share.Share();

        // Assert.Single fails unless there is exactly one request, so sharing twice for one call
        // would be caught.
        var request = Assert.Single(DeviceShare.Requests);
        Assert.Equal("Download now! Mobile game " + Platform.ProductName + "\n" + Game.OnlineServices.AdsSettingsV2.Instance.AppMarketURL, request.Text);
        Assert.Equal("image/png", request.MimeType);
        Assert.Equal("Share with...", request.ChooserTitle);
        Assert.True(File.Exists(Path.Combine(world.DataFolder!, ScreenshotShare.SCREENSHOT_FILE_NAME)));
    }

    [Fact]
    public void AnUnlockedCarOutsideAGarageBringsTheInfoBadgeBack()
    {
        using var world = new TestWorld(useGameContent: true);
        GameData.Load();
        var obj = world.Create("Info");
        obj.SetActive(false);
        var info = obj.AddComponent<InfoButtonUI>();
        info.button = world.Create("Button");
        info.newImage = world.Create("Badge");
        obj.SetActive(true);
        world.Step();
        Assert.True(info.button.ActiveSelf);

        // Clicking marks the info as viewed and removes the badge; this is the state that the
        // refresh below has to undo.
        info.OnButtonClick();
        Assert.True(InfoButtonUI.IsViewed);
        Assert.False(info.newImage.ActiveSelf);

        // With the game content loaded there is an unlocked car outside a garage, so refreshing
        // resets IsViewed and shows the badge again.
        info.RefreshButtonVisiblityStatus();
        Assert.False(InfoButtonUI.IsViewed);
        Assert.True(info.newImage.ActiveSelf);
    }
}

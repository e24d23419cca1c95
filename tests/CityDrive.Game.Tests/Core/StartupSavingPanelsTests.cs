/*
 * Follows the saving panels through start-up and compares the order in which they appear with the
 * order expected for a working and for an unreachable cloud. PlayStartUp does the shared work: it
 * loads scene 0, looks at the panels each time RunUntil polls, presses the accept button once it
 * can, and returns the list when the menu is loaded. The embedded services must be installed and
 * given their status before it is called.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

/// <summary>The shipped start-up scene's saving panels, as a player sees them from a fresh install to the menu.</summary>
public class StartupSavingPanelsTests
{
    private const string Panels = "Canvas/SavingPanels/";

    private static readonly string[] PanelNames = { "Connecting", "Loading", "Loaded", "LoadingFail", "Saving", "Saved", "SavingError" };

    /// <summary>Runs start-up to the menu and lists each panel the frame it comes up, with the texts it shows.</summary>
    private static List<string> PlayStartUp(TestWorld world, Func<string, string>? read = null)
    {
        var seen = new List<string>();
        // Names of the panels that are up now. Add returns true only on the poll where a panel
        // appears, and hiding it removes the name, so a panel that comes up twice is listed twice.
        var shown = new HashSet<string>();
        world.Runtime.Scenes.LoadScene(0);
        bool accepted = false;
        // The condition also does the watching: it runs on every poll, and only its last line
        // decides when to stop. The limit is 40 simulated seconds.
        Assert.True(world.RunUntil(() =>
        {
            foreach (var name in PanelNames)
            {
                var panel = World.Find(Panels + name);
                bool up = panel is not null && panel.ActiveInHierarchy;
                if (up && shown.Add(name))
                {
                    seen.Add(read is null ? name : read(name));
                }
                else if (!up)
                {
                    shown.Remove(name);
                }
            }
            // Tried on every poll until one click lands; after that the short circuit stops
            // further clicks.
            accepted = accepted || Pointer.Click("Canvas/PrivacyPolicy/AcceptButton");
            return Scenes.IsLoaded("Menu");
        }, 40f));
        return seen;
    }

    [Fact]
    public void SigningInLoadingAndSavingTheGameEachShowTheirPanelAndTheSavedOneShowsTheRecord()
    {
        using var world = new TestWorld(useGameContent: true);
        EmbeddedGameServices.Install(world.Runtime);
        string? record = null;
        var seen = PlayStartUp(world, name =>
        {
            if (name == "Saved")
            {
                // Read while the panel is up, as the start-up scene and its texts are gone once
                // the menu has replaced it.
                record = World.Find(Panels + "Saved/Record")!.GetComponent<Text>()!.text;
            }
            return name;
        });

        Assert.Equal(new[] { "Connecting", "Loading", "Loaded", "Saving", "Saved" }, seen);
        // The record as it was saved: its length, then the whole text.
        Assert.NotNull(record);
        // The text splits at its first line break. For a record of 120 characters the first line
        // must read "Save (120):" and the rest must be exactly those 120 characters.
        string json = record![(record.IndexOf('\n') + 1)..];
        Assert.Equal("Save (" + json.Length + "):", record[..record.IndexOf('\n')]);
        Assert.Contains("\"save_version\"", json, StringComparison.Ordinal);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ACloudThatCannotBeReachedShowsTheFailedLoadAndNothingIsUploaded()
    {
        using var world = new TestWorld(useGameContent: true);
        var services = EmbeddedGameServices.Install(world.Runtime);
        // Set before start-up opens the cloud save, so the first attempt already times out.
        services.OpenStatus = GameServicesStatus.TimeoutError;
        var seen = PlayStartUp(world);

        // After the failed load neither "Saving" nor "Saved" comes up, which agrees with the empty
        // upload list; the menu is still reached, or PlayStartUp would have failed.
        Assert.Equal(new[] { "Connecting", "Loading", "LoadingFail" }, seen);
        Assert.Empty(services.Uploads);
    }
}

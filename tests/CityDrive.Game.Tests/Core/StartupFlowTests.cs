/*
 * Plays the start-up scene from its first load to the menu and checks what each stage leaves
 * behind. Scene 0 is loaded in a TestWorld with the game content, simulated time is run, and the
 * player's part is done with Pointer.Click on canvas paths. The three cases differ in what is
 * stored beforehand: nothing, an accepted policy in a data folder kept between two worlds, or
 * local and cloud records that disagree. Embedded services and stored values have to be in place
 * before scene 0 loads, because start-up reads them on its way.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using ZQ;

namespace CityDrive.Game.Tests.Core;

/// <summary>The shipped start-up scene, from a fresh install to the menu.</summary>
public class StartupFlowTests
{
    private const string AcceptButton = "Canvas/PrivacyPolicy/AcceptButton";

    [Fact]
    public void AFreshInstallPassesThePrivacyPolicyAndReachesTheMenuThroughThePreloader()
    {
        using var world = new TestWorld(useGameContent: true);
        var services = EmbeddedGameServices.Install(world.Runtime);
        var loaded = new List<string>();
        // Subscribed before scene 0 loads, so that "Startup" itself is in the list.
        world.Runtime.Scenes.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
        var progress = new List<float>();
        SceneLoader.onSceneLoadingProgressChanged += progress.Add;

        Assert.NotNull(world.Runtime.Scenes.LoadScene(0));
        Assert.Equal(0, world.Logs.Count(LogLevel.Error) + world.Logs.Count(LogLevel.Warning));

        // The panel shows two seconds in; until it is accepted nothing moves on.
        world.Run(1f);
        // At 1 s the button cannot be pressed yet, so the click reports false. The next 1.5 s pass
        // the two-second mark, and 10 s more show that waiting alone does not accept the policy.
        Assert.False(Pointer.Click(AcceptButton));
        world.Run(1.5f);
        world.Run(10f);
        Assert.Equal(new[] { "Startup" }, loaded);
        Assert.False(GameState.PrivacyPolicyAccepted);

        Assert.True(Pointer.Click(AcceptButton));
        Assert.True(GameState.PrivacyPolicyAccepted);
        Assert.True(world.RunUntil(() => Scenes.IsLoaded("Menu"), 20f));

        Assert.Equal(new[] { "Startup", "Preloader", "Menu" }, loaded);
        Assert.NotEmpty(progress);
        Assert.Equal(100f, progress[^1]);
        // Equal to its own sorted copy, so the reported progress never goes back; the last value
        // must be exactly 100.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.NotNull(World.Find("Canvas/Main/Play"));

        // The record was migrated and saved, locally and to the settled cloud copy.
        Assert.True(GameData.HasLocalSave);
        Assert.Equal(SaveConverter.CURRENT_VERSION, GameData.GetInt(SaveConverter.SAVE_VERSION_KEY));
        Assert.True(GameData.FirstLaunch > 0);
        // The upload may finish a little after the menu is up, so time runs on before the uploads
        // are counted.
        world.Run(0.5f);
        Assert.Single(services.Uploads);
        Assert.True(GameSaveManager.CloudSettled);

        // The services kept across loads came along; the start-up objects did not.
        Assert.NotNull(GameSaveManager.Instance);
        Assert.NotNull(SocialInstance.Instance);
        Assert.Null(World.FindObjectOfType<InitController>());
        Assert.Equal(string.Empty, string.Join(" | ", world.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    [Fact]
    public void ASecondStartWithThePolicyAcceptedGoesStraightOn()
    {
        // Both worlds share this folder, which is what carries the acceptance over. The new GUID
        // keeps runs from finding each other's saves.
        string dataFolder = Path.Combine(Path.GetTempPath(), "citydrive-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first world before the second opens the same folder,
            // like quitting the game and starting it again.
            using (var first = new TestWorld(useGameContent: true, dataFolder: dataFolder))
            {
                first.Runtime.Scenes.LoadScene(0);
                first.Run(2.5f);
                Assert.True(Pointer.Click(AcceptButton));
                Assert.True(first.RunUntil(() => Scenes.IsLoaded("Menu"), 20f));
            }

            // Scoped to the try block, so this world is disposed before the finally block deletes
            // its folder.
            using var second = new TestWorld(useGameContent: true, dataFolder: dataFolder);
            second.Runtime.Scenes.LoadScene(0);
            second.Run(1f);

            // The game services signed in by themselves as they woke; that result moves start-up on.
            Assert.False(World.Find("Canvas/PrivacyPolicy")!.ActiveSelf);
            Assert.True(second.RunUntil(() => Scenes.IsLoaded("Menu"), 20f));
            Assert.Equal(SaveConverter.CURRENT_VERSION, GameData.GetInt(SaveConverter.SAVE_VERSION_KEY));
            Assert.True(GameSaveManager.CloudSettled);
        }
        finally
        {
            if (Directory.Exists(dataFolder))
            {
                Directory.Delete(dataFolder, recursive: true);
            }
        }
    }

    [Fact]
    public void ACloudRecordFromAnotherHistoryIsChosenInTheConflictDialog()
    {
        using var world = new TestWorld(useGameContent: true);
        var services = EmbeddedGameServices.Install(world.Runtime);
        // With the policy already accepted, the conflict dialog is the only thing that waits for
        // the player.
        Prefs.SetInt("privacy_policy_accepted", 1);
        // The records differ in firstLaunch, 100 here against 50 in the cloud, which marks them as
        // separate histories. The cloud one was also saved later, 300 against 200, yet the player
        // is still asked.
        Prefs.SetString(GameData.FILE_NAME,
            "{\"integers\":[{\"key\":\"coins\",\"value\":1}],\"floats\":[],\"strings\":[],\"longs\":[],\"lastSave\":200,\"firstLaunch\":100}");
        services.SetSlotData(SocialCloud.SAVE_NAME, System.Text.Encoding.UTF8.GetBytes(
            "{\"integers\":[{\"key\":\"coins\",\"value\":2}],\"floats\":[],\"strings\":[],\"longs\":[],\"lastSave\":300,\"firstLaunch\":50}"));

        world.Runtime.Scenes.LoadScene(0);
        Assert.False(World.Find("Canvas/SaveConflict")!.ActiveSelf);
        Assert.True(world.RunUntil(() => World.Find("Canvas/SaveConflict")!.ActiveSelf, 10f));
        // Five seconds without an answer must not lead to the menu: start-up waits for the choice.
        world.Run(5f);
        Assert.False(Scenes.IsLoaded("Menu"));

        Assert.True(Pointer.Click("Canvas/SaveConflict/Cloud/Button"));
        Assert.True(world.RunUntil(() => Scenes.IsLoaded("Menu"), 20f));

        // Both values come from the cloud record, 2 coins and first launch 50, so the choice
        // replaces the whole local record (1 and 100) and does not merge the two.
        Assert.Equal(2, GameData.GetInt("coins"));
        Assert.Equal(50, GameData.FirstLaunch);
    }
}

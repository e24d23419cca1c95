/*
 * Checks the hook that GameData raises during Save. Listeners are added to the static onBeforeSave
 * event inside a TestWorld, then Save is called directly; what they wrote is judged by parsing the
 * text stored under FILE_NAME, not by asking the live tables.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class GameDataBeforeSaveTests
{
    [Fact]
    public void ValuesWrittenBeforeTheSaveAreInTheStoredRecordEvenOnTheFirstSaveOfAProcess()
    {
        using var world = new TestWorld();
        // No Load comes before Save here, so "kept" reaches the new record only if Save reads the
        // stored one before writing.
        Prefs.SetString(GameData.FILE_NAME, "{\"floats\":[{\"key\":\"kept\",\"value\":2}]}");
        int calls = 0;
        GameData.onBeforeSave += () =>
        {
            calls++;
            GameData.SetFloat("live", 1.5f);
        };

        GameData.Save();

        var stored = GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));
        Assert.Equal(1, calls);
        Assert.Equal(1.5f, stored.FindFloat("live"));
        Assert.Equal(2f, stored.FindFloat("kept"));
    }

    [Fact]
    public void AFailingOrSavingListenerNeitherStopsTheSaveNorRunsTheOthersTwice()
    {
        using var world = new TestWorld();
        GameData.Load();
        int later = 0;
        GameData.onBeforeSave += () => throw new InvalidOperationException("broken");
        // Save subscribed to its own event must not raise the listeners again, or "later" would
        // pass 1.
        GameData.onBeforeSave += GameData.Save;
        GameData.onBeforeSave += () =>
        {
            later++;
            GameData.SetInt("after", later);
        };

        GameData.Save();

        Assert.Equal(1, later);
        Assert.True(world.Logs.Contains(LogLevel.Error, "A before-save listener failed: broken"));
        Assert.Equal(1, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("after"));
    }

    [Fact]
    public void ListenersDoNotOutliveTheProcess()
    {
        int calls = 0;
        using (var world = new TestWorld())
        {
            // The subscription ends with this world, so the Save in the next one must leave the
            // count at 0.
            GameData.onBeforeSave += () => calls++;
        }
        using var next = new TestWorld();

        GameData.Save();

        Assert.Equal(0, calls);
    }
}

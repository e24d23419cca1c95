/*
 * Saves wins for two mission ids, builds the game scene on top of them, and checks that no error
 * is logged, that the "getaway" mission is neither completed nor locked, and that both records
 * still read 1.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Game.Tests.Missions;

/// <summary>A saved game from before the parcel run and the run against the clock left the game.</summary>
public class RetiredMissionRecordTests
{
    [Fact]
    public void TheirSavedResultsLoadWithoutErrorStayInTheRecordAndLockNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        GameData.Load();
        GameData.SetInt("parcel_run_completed", 1);
        // A win finished this very moment is the strictest case, since any lock counted from it
        // would still be running.
        GameData.SetLong("parcel_run_finished", GameTimer.Now);
        GameData.SetInt("clock_run_completed", 1);
        GameData.SetLong("clock_run_finished", GameTimer.Now);
        // Written and saved before the scene is built, so its missions wake with these records in
        // the store.
        GameData.Save();

        MissionRig.GameSceneWithPlayerInCar(world);

        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
        var chase = World.FindObjectsOfType<CheckpointPursuitMission>().First(m => m.missionID == "getaway");
        Assert.False(chase.IsCompleted);
        Assert.True(chase.Available);
        Assert.True(chase.StartTrigger!.SceneObject.ActiveSelf);
        Assert.Equal(1, GameData.GetInt("parcel_run_completed"));
        Assert.Equal(1, GameData.GetInt("clock_run_completed"));
    }
}

using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Core;

namespace CityDrive.Game.Tests.Missions;

public class MissionFrameAllocationTests
{
    [Fact]
    public void AFrameOfTheGameSceneDuringAChaseAllocatesNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world, frames: 30);
        var chase = World.FindObjectsOfType<CheckpointPursuitMission>().First(m => m.missionID == "getaway");
        chase.missionTime = 3000f;
        chase.StartMission();
        Assert.True(world.RunUntil(() => chase.IsTimerActive, 20f));
        Assert.Equal(2, chase.opponents.Count);
        Assert.NotNull(chase.currentRaceWaypoint);
        // The computer drivers' own frame is measured with the drivers; here the pursuers stand aside.
        foreach (var pursuer in chase.opponents)
        {
            pursuer.sceneObject.SetActive(false);
        }
        // Warm-up: the display's texts and the markers' first layout.
        world.Frames(300);

        // The clock, the checkpoint progress, the hit points and the markers allocate nothing per frame.
        MissionRig.AssertFramesAllocateNothing(world);
        Assert.True(chase.IsRunning);
    }

    [Fact]
    public void AFrameOfAParkingLevelBeingPlayedAllocatesNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world, frames: 30);
        var level = World.FindObjectsOfType<ParkingMission>().First(m => m.missionID == "parking_level_1");
        level.missionTime = 3000f;
        level.cityLifeEnabled = false;
        level.StartMission();
        Assert.True(world.RunUntil(() => level.IsRunning && level.IsTimerActive, 20f));
        Assert.Equal(0, level.CurrentPoint);
        // Warm-up: the display's texts, the place check's first rounds and the markers' first layout.
        world.Frames(300);

        // The place check every tenth of a second, the clock and the markers allocate nothing per frame.
        MissionRig.AssertFramesAllocateNothing(world);
        Assert.True(level.IsRunning);
    }
}

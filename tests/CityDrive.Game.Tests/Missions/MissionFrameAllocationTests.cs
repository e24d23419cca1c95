using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Tests.Core;

namespace CityDrive.Game.Tests.Missions;

public class MissionFrameAllocationTests
{
    [Fact]
    public void AFrameOfTheGameSceneWithAMissionRunningAllocatesNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world, frames: 30);
        var mission = World.FindObjectsOfType<DestinationMission>().First(m => m.missionID == "clock_run");
        mission.missionTime = 3000f;
        // The city's own filling allocates; its frame is measured on its own elsewhere.
        mission.cityLifeEnabled = false;
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.CountdownDone, 15f));
        Assert.True(mission.IsTimerActive);
        Assert.NotNull(mission.camTarget);
        Assert.Single(mission.mapTargets);
        // Warm-up: the display's texts and the markers' first layout.
        world.Frames(300);

        // Less than a byte a frame: clock, markers and destination check allocate nothing per frame.
        MissionRig.AssertFramesAllocateNothing(world);
        Assert.True(mission.IsRunning);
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

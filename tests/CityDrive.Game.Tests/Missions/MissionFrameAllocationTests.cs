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
        ShippedScene.LoadPastTheLessons();
        world.Step();
        var controller = GameController.Instance!;
        controller.ChangePlayerInCarState(true, controller.CurrentCar!.enterExit!, ignoreCameraTransaction: true);
        world.Frames(30);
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

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            world.Step();
        }

        // Less than a byte a frame: clock, markers and destination check allocate nothing per frame.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 299);
        Assert.True(mission.IsRunning);
    }
}

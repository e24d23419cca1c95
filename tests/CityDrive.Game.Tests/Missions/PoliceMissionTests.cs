/*
 * Follows a police mission through its camera phase, the hand-over of the car and the move of its
 * start place. Starting the mission creates the mission car, the countdown camera circles it, and
 * only then does OnPlayerInPoliceCar give the player control. Patrol counts those calls, which
 * lets the tests wait for the hand-over or prove that it did not happen. Scene has to run first,
 * since the tests use the countdown and game controllers of the loaded game scene.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Tests.Core;

namespace CityDrive.Game.Tests.Missions;

/// <summary>A police job in the shipped game scene, with the player in the sedan.</summary>
public class PoliceMissionTests
{
    public sealed class Patrol : PoliceMission
    {
        public int HandOvers;

        /// <summary>
        /// Counts first and then calls the base method, which does the actual hand-over; without
        /// that call the player would never gain control.
        /// </summary>
        public override void OnPlayerInPoliceCar()
        {
            HandOvers++;
            base.OnPlayerInPoliceCar();
        }
    }

    /// <summary>
    /// Loads the game scene, then builds the mission asleep so that its zone and settings are
    /// complete when it wakes. The second place is optional: without it
    /// startTriggerPosAfterComplete stays null and the mission keeps its first place.
    /// </summary>
    private static Patrol Scene(TestWorld world, bool withSecondPlace)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var obj = world.Create("Patrol");
        obj.SetActive(false);
        var zone = world.Create("Start Zone", obj);
        zone.Transform.Position = new Vector3(-40f, 0f, 40f);
        zone.AddComponent<BoxCollider>();
        zone.AddComponent<MissionTrigger>().type = MissionTrigger.Type.START;
        var mission = obj.AddComponent<Patrol>();
        mission.missionID = "patrol_test";
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        // No lock after completion, so the start zone is not held back by a waiting time once the
        // mission is won.
        mission.lockAfterComplete = 0f;
        mission.timerAtStart = false;
        if (withSecondPlace)
        {
            var second = world.Create("Second Place");
            second.Transform.Position = new Vector3(-60f, 0f, 10f);
            mission.startTriggerPosAfterComplete = second.Transform;
        }
        obj.SetActive(true);
        return mission;
    }

    /// <summary>
    /// Only valid while the mission has its car; before the car is made or after it is gone this
    /// throws instead of answering false.
    /// </summary>
    private static bool CanControl(Patrol mission) => mission.MissionPlayerCar!.controller!.canControl;

    [Fact]
    public void TheCountdownCameraCirclesTheNewCarTwiceBeforeThePlayerTakesControl()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world, false);
        // The reward may be stored whole or as half with DoubleReward set; the player gets 2000
        // either way.
        Assert.Equal(2000, mission.GetReward() * (mission.DoubleReward ? 2 : 1));
        float cycle = CountdownController.Instance!.cameraCycleTime;
        // The waits below are multiples of this time; with a zero the first one would be negative
        // and prove nothing.
        Assert.True(cycle > 0f);

        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.MissionPlayerCar is not null, 3f));
        world.Frames(3);
        Assert.False(CanControl(mission));
        Assert.True(CountdownController.Instance.camera!.SceneObject.ActiveInHierarchy);

        // Stops 0.3 s short of two full circles, when no hand-over may have happened, then runs
        // 0.5 s to get about 0.2 s past them.
        world.Run(2f * cycle - 0.3f);
        Assert.Equal(0, mission.HandOvers);
        world.Run(0.5f);
        Assert.Equal(1, mission.HandOvers);
        Assert.True(CanControl(mission));
        Assert.False(CountdownController.Instance.camera!.SceneObject.ActiveInHierarchy);
        Assert.True(GameController.Instance!.carCamera!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LeavingDuringTheCameraPhaseGivesTheDrivingCameraBackAndNeverHandsTheCarOver()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world, false);
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.MissionPlayerCar is not null, 3f));
        // Still inside the camera phase: the car exists but has not been handed over.
        world.Run(2f);

        mission.FinishMission(Mission.MissionResult.CANCEL);
        // With the 2 s before, this makes 8 s, the time within which a mission that is not
        // cancelled is expected to hand over its car. A routine that outlived the cancel would
        // show up in HandOvers.
        world.Run(6f);

        Assert.Equal(0, mission.HandOvers);
        Assert.False(CountdownController.Instance!.camera!.SceneObject.ActiveInHierarchy);
        Assert.True(GameController.Instance!.carCamera!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFirstCompletionMovesTheStartZoneAndTheCarsSpawnToTheSecondPlace(bool withSecondPlace)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world, withSecondPlace);
        var zone = mission.StartTrigger!;
        // Taken before the start, as this is where the zone has to stay when there is no second
        // place.
        var firstPlace = zone.Position;
        Assert.NotEqual(new Vector3(-60f, 0f, 10f), mission.GetPlayerCarSpawn().Position);

        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.HandOvers == 1, 8f));
        mission.FinishMission(Mission.MissionResult.SUCCESS);
        // Completion is recorded and the mission wound down over some frames, so both are waited
        // for before the zone is read.
        Assert.True(world.RunUntil(() => mission.IsCompleted && !mission.IsRunning, 5f));
        world.Frames(5);

        var expected = withSecondPlace ? new Vector3(-60f, 0f, 10f) : firstPlace;
        Assert.Equal(expected, zone.Position);
        // Without a second place the car's spawn must not be at that spot either; the zone and the
        // spawn move together or not at all.
        Assert.Equal(withSecondPlace, mission.GetPlayerCarSpawn().Position == new Vector3(-60f, 0f, 10f));
    }
}

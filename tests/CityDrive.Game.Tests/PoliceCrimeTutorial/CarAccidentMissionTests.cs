/*
 * Plays the car accident call, in which a suspect has to be detained and brought to the end zone
 * while no bystander is hurt. Scene finds the shipped mission, and ToAccident takes a started run
 * to the accident, where the suspect can be picked. From there one test seats the suspect and
 * wins, another hurts a bystander and fails. The last two build small missions of their own to
 * show a refusal during the run and one known before it. A run counts as over only when it is
 * finished and no longer started, since the clean-up lies between the two.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The shipped car accident, with the player in the sedan.</summary>
public class CarAccidentMissionTests
{
    private static CarAccidentMission Scene(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var mission = World.FindObjectsOfType<CarAccidentMission>(includeInactive: true).Single();
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        return mission;
    }

    /// <summary>
    /// Needs a mission that has just been started. It waits for the player to be in the police car,
    /// because the car and the clock are there only then, and ends when the suspect's thumb
    /// appears, the sign that the arrival was noticed.
    /// </summary>
    private static void ToAccident(TestWorld world, CarAccidentMission mission)
    {
        Assert.True(world.RunUntil(() => mission.PlayerInPoliceCar, 10f));
        Assert.True(mission.IsTimerActive);
        mission.MissionPlayerCar!.transform.Position = mission.accident!.missionPlace!.Position + new Vector3(0f, 0.05f, 0f);
        Assert.True(world.RunUntil(() => mission.suspectThumb is not null, 2f));
    }

    [Fact]
    public void TheDetainedSuspectSitsInThePoliceCarAndTheEndZoneWinsAgainstARestartedClock()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world);
        Assert.Null(mission.SetupProblem);
        Assert.Equal(2, mission.carAccidents.Length);
        int money = PlayerMoney.Money;
        mission.StartMission();
        ToAccident(world, mission);
        Assert.False(mission.IsTimerActive);
        Assert.Equal(mission.accident!.cars.Length, mission.trafficCars.Count);
        Assert.Equal(mission.accident.peoples.Length, mission.citizens.Count);
        // The suspect is one of the citizens and not an extra person, so the count above includes
        // both.
        Assert.Contains(mission.suspect!, mission.citizens);
        Assert.False(mission.EndTrigger!.SceneObject.ActiveSelf);

        mission.suspectThumb!.OnInteract();
        // The suspect walks to the car, which is why up to 30 seconds are allowed.
        Assert.True(world.RunUntil(() => mission.SuspectInCar, 30f));
        Assert.True(mission.suspect!.IsInCar);
        Assert.True(mission.IsTimerActive);
        // The clock stopped on arrival and now begins again from the full time. One second of
        // slack covers the frames since the restart; a clock that merely went on would lack the
        // time spent on the way.
        Assert.True(mission.MissionTimer > mission.missionTime - 1f);
        Assert.True(mission.EndTrigger.SceneObject.ActiveSelf);
        // Seated, the suspect's own knock-down no longer fails the call.
        mission.suspect.KnockDown(false);
        Assert.False(mission.Finished);

        mission.MissionPlayerCar!.transform.Position = mission.EndTrigger.Position + new Vector3(0f, 0.05f, 0f);
        Assert.True(world.RunUntil(() => mission.Finished && !mission.Started, 10f));
        world.Frames(5);
        Assert.Equal(Mission.MissionResult.SUCCESS, mission.Result);
        // A fixed sum, so a change to the shipped reward shows up here.
        Assert.Equal(2000, PlayerMoney.Money - money);
        Assert.Null(mission.MissionPlayerCar);
        Assert.Empty(mission.citizens);
        Assert.Empty(mission.trafficCars);
        Assert.All(mission.carAccidents, a => Assert.False(a.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ABystanderKnockedDownFailsTheCallWithItsReason()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world);
        mission.StartMission();
        ToAccident(world, mission);
        // The suspect is left out on purpose, so that the failure comes from a bystander and
        // carries that reason.
        mission.citizens.First(c => c != mission.suspect).KnockDown(false);
        Assert.True(world.RunUntil(() => mission.Finished && !mission.Started, 10f));
        world.Frames(5);
        Assert.Equal(Mission.MissionResult.FAILURE, mission.Result);
        Assert.Equal("A bystander was hurt", mission.ui!.failReasonText!.text);
        Assert.False(mission.suspect.Exists());
    }

    /// <summary>
    /// Fills the seats as soon as the police car is made, which a test could not do from outside
    /// before the mission looks for a free one. The base call comes first so that the car is set up
    /// as usual.
    /// </summary>
    public sealed class FullCarAccident : CarAccidentMission
    {
        protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
        {
            base.OnPlayerCarCreated(playerCar);
            foreach (var seat in playerCar.behaviour!.sitPlaces)
            {
                seat.Occupy();
            }
        }
    }

    [Fact]
    public void APoliceCarWithNoFreeSeatIsRefusedAtTheStart()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        var mission = MissionRig.New<FullCarAccident>(world, "full_car", m =>
        {
            m.missionCar = "police";
            m.customMissionCar = true;
            m.peopleTemplates.Add("Missions/MissionCharacter");
            var scene = world.Create("Accident", m.SceneObject).AddComponent<CarAccident>();
            var man = world.Create("Bystander", scene.SceneObject);
            man.Transform.Position = new Vector3(-20f, 0f, -30f);
            scene.peoples = new[] { man.Transform };
        });
        // Nothing is wrong yet: the seats can be counted only once the car exists, so this problem
        // turns up during the run.
        Assert.Null(mission.SetupProblem);
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.Finished && !mission.Started, 10f));
        world.Frames(5);
        Assert.Equal(Mission.MissionResult.FAILURE, mission.Result);
        Assert.Contains("no free seat", mission.SetupProblem);
        // The refused run must leave neither people nor a police car behind.
        Assert.Empty(mission.citizens);
        Assert.Null(mission.MissionPlayerCar);
    }

    [Fact]
    public void AMissionWithoutAccidentScenesIsRefusedAndItsRunFails()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        // The car is named, so only the accident scenes are missing.
        var mission = MissionRig.New<CarAccidentMission>(world, "empty_accident", m => m.missionCar = "police");
        Assert.Contains("no accident scene", mission.SetupProblem);
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.Finished && !mission.Started, 5f));
        Assert.Equal(Mission.MissionResult.FAILURE, mission.Result);
        // One entry is allowed for the whole life of the mission, although the problem is found
        // before the start and the run fails on it too.
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no accident scene", StringComparison.Ordinal));
    }
}

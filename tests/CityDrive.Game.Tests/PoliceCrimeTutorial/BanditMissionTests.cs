/*
 * Plays the hostage release and the drug bust, two missions in which the bandits must be down
 * before the goal can be taken. Scene finds the shipped mission without starting it, DriveTo moves
 * the mission's police car to the next place, and Settle waits until the run has ended and cleaned
 * up. In both missions the clock runs on the way and stops on arrival; the last bandit down then
 * opens the hostage or the bag, and the end zone pays. The remaining tests cover a hurt hostage
 * and set-ups that are refused.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The shipped hostage release and drug bust: bandits knocked down, then the hostage or the bag brought in.</summary>
public class BanditMissionTests
{
    /// <summary>
    /// Inactive objects are searched too, so a mission that is switched off at load is still found.
    /// The mission is returned unstarted, which lets a test check its set-up first.
    /// </summary>
    private static T Scene<T>(TestWorld world) where T : Mission
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var mission = World.FindObjectsOfType<T>(includeInactive: true).Single();
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        return mission;
    }

    /// <summary>
    /// Moves the mission's own car, which exists only during a run, so the player must already be
    /// in it. Half a second gives the zones time to react.
    /// </summary>
    private static void DriveTo(TestWorld world, Mission mission, Vector3 place)
    {
        mission.MissionPlayerCar!.transform.Position = place + new Vector3(0f, 0.05f, 0f);
        world.Run(0.5f);
    }

    /// <summary>
    /// Finished alone is not enough: the clean-up goes on until Started falls, and the checks on
    /// removed cars and people would come too early.
    /// </summary>
    private static void Settle(TestWorld world, Mission mission)
    {
        Assert.True(world.RunUntil(() => mission.Finished && !mission.Started, 10f));
        world.Frames(5);
    }

    [Fact]
    public void HostageFreedAfterEveryBanditIsDownRidesToTheEndZoneAndWaitsAtTheDoorWhileTheSeatsAreTaken()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene<ReleaseHostageMission>(world);
        Assert.Null(mission.SetupProblem);
        int money = PlayerMoney.Money;
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.PlayerInPoliceCar, 10f));
        Assert.True(mission.IsTimerActive);
        Assert.Equal(mission.place!.bandits.Length, mission.bandits.Count);
        Assert.Equal(mission.place.cars.Length, mission.cars.Count);
        DriveTo(world, mission, mission.place.Transform.Position);
        Assert.False(mission.IsTimerActive);

        // One bandit down angers the others, but the hostage cannot be freed while one still
        // stands, hence no thumb yet.
        mission.bandits[0].KnockDown(false);
        Assert.True(mission.banditsEngry);
        Assert.Null(mission.thumb);
        // Each bandit may get angry after a delay of its own, so the test waits out the longest
        // one and half a second more. The one knocked down must stay at stage 0.
        world.Run(HostileBandits.MAX_ANGRY_DELAY + 0.5f);
        Assert.Equal(HostileBandits.ANGRY_STAGE, mission.bandits[1].Stage);
        Assert.Equal(0, mission.bandits[0].Stage);
        mission.bandits[1].KnockDown(false);
        Assert.NotNull(mission.thumb);

        var seats = mission.MissionPlayerCar!.behaviour!.sitPlaces;
        // With all seats taken the freed hostage can walk to the car but not get in, which is the
        // wait this test is after.
        foreach (var seat in seats)
        {
            seat.Occupy();
        }
        mission.thumb!.OnInteract();
        Assert.True(mission.hostageReleased);
        Assert.True(world.RunUntil(() => mission.HostageWaitingForSeat, 30f));
        // One more second shows that the hostage really keeps waiting and does not slip in a
        // moment later.
        world.Run(1f);
        Assert.False(mission.hostageInCar);
        // A single free seat, here the last one, has to be enough to end the wait.
        seats[^1].Free();
        Assert.True(world.RunUntil(() => mission.hostageInCar, 2f));
        Assert.True(mission.hostage!.IsInCar);
        Assert.True(mission.EndTrigger!.SceneObject.ActiveSelf);

        DriveTo(world, mission, mission.EndTrigger.Position);
        Settle(world, mission);
        Assert.Equal(Mission.MissionResult.SUCCESS, mission.Result);
        Assert.Equal(2 * mission.reward, PlayerMoney.Money - money);
        Assert.Empty(mission.bandits);
        Assert.Null(mission.MissionPlayerCar);
    }

    [Fact]
    public void TheHostageKnockedDownFailsTheRelease()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene<ReleaseHostageMission>(world);
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.PlayerInPoliceCar, 10f));
        // Knocked down right after the start, far from any fight, to show that the hostage counts
        // from the beginning of the run.
        mission.hostage!.KnockDown(false);
        Settle(world, mission);
        Assert.Equal(Mission.MissionResult.FAILURE, mission.Result);
        Assert.Equal("The hostage was hurt", mission.ui!.failReasonText!.text);
        Assert.Null(mission.hostage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlaceWithoutBanditsOrAMissionWithoutPlacesIsRefused(bool withPlace)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        // Without a place the mission has nowhere to go; with one, the place has a hostage but no
        // bandits. The bandit template is given in both cases, so it cannot be the cause.
        var mission = MissionRig.New<ReleaseHostageMission>(world, "hostage_test", m =>
        {
            m.banditPrefabs = new[] { Resources.Load<ObjectTemplate>("Missions/Bandit")! };
            if (withPlace)
            {
                var place = world.Create("Place", m.SceneObject).AddComponent<CapturedHostagePlace>();
                place.hostage = world.Create("Hostage", place.SceneObject).Transform;
            }
        });
        string problem = withPlace ? "has no bandits" : "no hostage place";
        Assert.Contains(problem, mission.SetupProblem);
        mission.StartMission();
        Settle(world, mission);
        Assert.Equal(Mission.MissionResult.FAILURE, mission.Result);
        // The problem is read before the start and met again by the run, yet it may be logged only
        // once.
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void TheBagShowsOnlyOnceEveryDistinctDealerIsDownAndInTheTrunkItWinsAtTheEndZone()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene<DrugDealMission>(world);
        Assert.Null(mission.SetupProblem);
        Assert.False(mission.bagThumb!.SceneObject.ActiveSelf);
        int money = PlayerMoney.Money;
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.PlayerInPoliceCar, 10f));
        Assert.True(mission.IsTimerActive);
        DriveTo(world, mission, mission.missionPlace!.Position);
        Assert.False(mission.IsTimerActive);

        // An officer going down must not count as an attack on the dealers.
        mission.policeMans[0].KnockDown(false);
        Assert.False(mission.banditsEngry);
        var dealer = mission.bandits[0];
        // The same dealer is reported twice and must count once. Counting reports instead of
        // dealers would give 2 here and show the bag while the second dealer still stands.
        mission.OnBanditDead(dealer);
        mission.OnBanditDead(dealer);
        Assert.Equal(1, mission.banditsDead);
        Assert.True(mission.banditsEngry);
        Assert.False(mission.bagThumb.SceneObject.ActiveSelf);
        mission.bandits[1].KnockDown(false);
        Assert.Equal(2, mission.banditsDead);
        Assert.True(mission.bagThumb.SceneObject.ActiveSelf);

        var car = mission.MissionPlayerCar!.behaviour!;
        // The car's parts are opened first, so that a closed trunk does not keep the bag out.
        car.SetAllPartsOpened(true, false);
        mission.bagWithDrugs!.Interact();
        Assert.Equal(1, mission.CapturedObjects);
        Assert.True(mission.endTrigger!.SceneObject.ActiveSelf);
        DriveTo(world, mission, mission.endTrigger.Position);
        Settle(world, mission);
        Assert.Equal(Mission.MissionResult.SUCCESS, mission.Result);
        // One bag was captured, so the pay is the reward for one object, doubled.
        Assert.Equal(2 * mission.rewardPerObject, PlayerMoney.Money - money);
        Assert.True(mission.bagWithDrugs.SceneObject.ActiveSelf);
        // Once completed, the start zone and the police car's spawn move on.
        Assert.Equal(mission.startTriggerPosAfterComplete!.Position, mission.StartTrigger!.Position);
        Assert.Same(mission.startTriggerPosAfterComplete, mission.GetPlayerCarSpawn());
    }

    [Fact]
    public void ADrugDealWithoutDealersIsRefused()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        // The bag is there, which leaves the missing dealers as the one thing to refuse.
        var mission = MissionRig.New<DrugDealMission>(world, "drugs_test", m =>
            m.bagWithDrugs = world.Create("Bag", m.SceneObject).AddComponent<TransportableObject>());
        Assert.Contains("no bandits", mission.SetupProblem);
        mission.StartMission();
        Settle(world, mission);
        Assert.Equal(Mission.MissionResult.FAILURE, mission.Result);
        Assert.Null(mission.MissionPlayerCar);
    }
}

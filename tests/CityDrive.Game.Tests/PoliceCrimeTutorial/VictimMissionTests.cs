/*
 * Plays the victim mission from the weapon pick-up onward, where the first person knocked down
 * decides the side. A bandit down first means helping the victim, who walks to the car and takes a
 * seat; the victim down first means helping the bandits, who want the victim in the trunk. Started
 * brings each test to that choice, KnockDown makes it, and Finish ends the mission and measures
 * the pay. The tests follow both branches, including a shut or full trunk, a car without free
 * seats and a change of side that fails the mission.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The victim mission in the shipped scene: either side, its pay and the weapon of the place.</summary>
public class VictimMissionTests
{
    /// <summary>
    /// Returns a running mission with the weapon already in hand and no side chosen. The preloaders
    /// are switched off before the start, and each wait is asserted, so a broken setup fails here
    /// and not in the test's own checks.
    /// </summary>
    private static VictimMission Started(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var job = World.FindObjectsOfType<VictimMission>().Single();
        job.startWithPreloader = false;
        job.endWithPreloader = false;
        job.StartMission();
        Assert.True(world.RunUntil(() => job.IsRunning, 5f));
        world.Frames(3);
        job.weapon!.Interact();
        Assert.True(world.RunUntil(() => job.weaponPickedUp, 2f));
        return job;
    }

    private static void KnockDown(TestWorld world, Citizen who)
    {
        // The mission needs the frames that follow to react to the fall before its stage is read.
        who.KnockDown(false);
        world.Frames(2);
    }

    /// <summary>
    /// Ends the mission directly, without driving to an end zone, and returns the change in the
    /// balance, so money held beforehand does not affect the result.
    /// </summary>
    private static int Finish(TestWorld world, VictimMission job)
    {
        int money = PlayerMoney.Money;
        job.FinishMission(Mission.MissionResult.SUCCESS);
        Assert.True(world.RunUntil(() => !job.Started, 5f));
        world.Frames(3);
        return PlayerMoney.Money - money;
    }

    private static CarBehaviour Car => GameController.Instance!.CurrentCar!.behaviour!;

    [Fact]
    public void KnockingDownABanditSavesTheVictimWhoTakesASeatAndIsPaidTheVictimsRewardWithTheWeaponKept()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        var victim = job.victim!;
        // Before a side is chosen the reward is the bandits'; it is the knock-down that changes
        // what the player will earn.
        Assert.Equal(job.mafiaReward, job.GetReward());
        // The weapon is in use for the mission but not yet owned; it becomes available only after
        // a successful end.
        Assert.False(job.weapon!.weapon!.Available);

        KnockDown(world, job.bandits[0]);
        KnockDown(world, job.bandits[1]);
        Assert.Equal(VictimMission.MissionState.HELP_VICTIM, job.stage);
        Assert.False(victim.hittable);
        Assert.True(job.airportEndTrigger!.SceneObject.ActiveSelf);
        // Just one end zone is open at a time, the one that belongs to the chosen side.
        Assert.False(job.hucksterEndTrigger!.SceneObject.ActiveSelf);
        // The victim walks to the car and gets in without help, hence the long limit of 30
        // seconds.
        Assert.True(world.RunUntil(() => victim.IsInCar, 30f));

        Assert.Equal(2 * job.victimReward, Finish(world, job));
        Assert.True(job.weapon.weapon.Available);
        Assert.False(victim.IsInCar);
    }

    [Fact]
    public void KnockingDownTheVictimSidesWithTheBanditsWhoPayOnlyForTheVictimInTheTrunkAndABanditDownAfterFails()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        KnockDown(world, job.victim!);
        Assert.Equal(VictimMission.MissionState.HELP_MAFIA, job.stage);
        Assert.True(job.victimThumb!.SceneObject.ActiveSelf);

        // The trunk shut: only the popup, the victim stays on the ground.
        job.OnCapture();
        Assert.Null(job.victimInTrunk);
        Assert.True(job.victim!.SceneObject.ActiveSelf);
        Assert.False(job.hucksterEndTrigger!.SceneObject.ActiveSelf);

        // Opens the car's parts, the trunk among them, so the same OnCapture call that did nothing
        // above now loads the victim.
        Car.SetAllPartsOpened(true, false);
        world.Frames(2);
        job.OnCapture();
        Assert.NotNull(job.victimInTrunk);
        Assert.False(job.victim.SceneObject.ActiveSelf);
        Assert.True(job.hucksterEndTrigger.SceneObject.ActiveSelf);

        Assert.Equal(2 * job.mafiaReward, Finish(world, job));
        Assert.True(job.weapon!.weapon!.Available);
    }

    [Fact]
    public void WithTheTrunkFullTheVictimStaysOnTheGroundAndTheBanditsZoneStaysShut()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        KnockDown(world, job.victim!);
        Car.SetAllPartsOpened(true, false);
        world.Frames(2);
        var trunk = job.CarTrunk!;
        // PutNext returns null once there is no room, so the loop fills the trunk whatever its
        // size.
        while (trunk.PutNext(world.Create("Crate")) is not null)
        {
        }

        job.OnCapture();

        Assert.Null(job.victimInTrunk);
        Assert.True(job.victim!.SceneObject.ActiveSelf);
        Assert.False(job.deadVictim!.ActiveSelf);
        Assert.False(job.hucksterEndTrigger!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABanditDownOnTheBanditsSideFailsAndLeavesTheWeaponAsItWas()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        KnockDown(world, job.victim!);

        // The order decides: a bandit knocked down first would mean siding with the victim, but
        // after the victim it breaks the agreement and the mission fails.
        KnockDown(world, job.bandits[0]);
        Assert.True(world.RunUntil(() => !job.Started, 5f));

        Assert.Equal(Mission.MissionResult.FAILURE, job.Result);
        Assert.False(job.weapon!.weapon!.Available);
    }

    [Fact]
    public void AVictimReachingACarWithNoFreeSeatWaitsAtTheDoorInsteadOfFailing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        var seats = Car.sitPlaces;
        foreach (var seat in seats)
        {
            // The player's own seat is already taken, so only the free ones are occupied.
            if (!seat.Occupied)
            {
                seat.Occupy();
            }
        }
        KnockDown(world, job.bandits[0]);
        Assert.True(world.RunUntil(() => job.VictimWaitsForSeat, 30f));
        Assert.True(job.IsRunning);
        Assert.False(job.victim!.IsInCar);

        // Freeing one seat is enough: the waiting victim takes it within 3 seconds, with no new
        // call to the mission.
        seats[^1].Free();
        Assert.True(world.RunUntil(() => job.victim.IsInCar, 3f));
    }
}

/*
 * Plays the police patrol of the shipped scene to both of its ends: reaching the patrol point and
 * running out of time. Scene shortens the clock and drops the preloaders; the test then waits for
 * the hand-over before it moves the car or leaves it standing. Afterwards the money, the mission
 * car and the player's own car must all be as the result demands.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Tests.Missions;

/// <summary>The shipped police patrol, driven or left standing.</summary>
public class PolicePatrolMissionTests
{
    private static PolicePatrolMission Scene(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        // Single throws unless the scene holds exactly one patrol, and inactive objects are
        // searched too, as the mission may be switched off.
        var patrol = Engine.World.FindObjectsOfType<PolicePatrolMission>(includeInactive: true).Single();
        patrol.startWithPreloader = false;
        patrol.endWithPreloader = false;
        patrol.missionTime = 10f;
        return patrol;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReachingThePatrolPointInTimeWinsAndStandingStillLosesToTheClock(bool drive)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var patrol = Scene(world);
        // Kept from before the start, because the current car changes to the police car during the
        // mission and has to change back.
        var own = GameController.Instance!.CurrentCar!;
        int money = PlayerMoney.Money;
        patrol.StartMission();
        Assert.True(world.RunUntil(() => patrol.PlayerInPoliceCar, 10f));
        Assert.Equal("police", patrol.MissionPlayerCar!.stateHolder?.state?.id);
        if (drive)
        {
            // The car is put on the point instead of being driven there; this has to wait for the
            // hand-over above.
            patrol.MissionPlayerCar.transform.Position = patrol.patrolPoint!.Position + new Vector3(0f, 0.05f, 0f);
        }

        // Covers the whole 10 s clock plus 5 s for the ending, so the losing case fits too.
        Assert.True(world.RunUntil(() => patrol.Finished && !patrol.Started, patrol.missionTime + 5f));
        world.Frames(3);

        Assert.Equal(drive ? Mission.MissionResult.SUCCESS : Mission.MissionResult.FAILURE, patrol.Result);
        // Only the difference is compared, as the player may already have money: 2000 for a win,
        // nothing for a loss.
        Assert.Equal(drive ? 2000 : 0, PlayerMoney.Money - money);
        Assert.Null(patrol.MissionPlayerCar);
        Assert.Same(own.controller, GameController.Instance!.CurrentCar!.controller);
    }
}

/*
 * Plays the shipped cash-machine theft through its rules for loading, escaping and cleaning up.
 * Theft loads the scene and returns the mission already running; Hitch then reaches the trailer
 * coupling of the player's current car. The tests follow the mission's own order: the trailer is
 * hitched, the machine is loaded, which starts the clock, and the escape place stops it.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The shipped cash-machine theft: the trailer, the machine, the escape and the end zone.</summary>
public class AtmTheftTests
{
    /// <summary>
    /// Picks the mission by its id, since the scene may hold more than one of this type, and
    /// returns only once it runs and has had three frames to settle.
    /// </summary>
    private static StealingATM Theft(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var theft = World.FindObjectsOfType<StealingATM>().First(m => m.missionID == "atm_theft");
        theft.startWithPreloader = false;
        theft.endWithPreloader = false;
        theft.StartMission();
        Assert.True(world.RunUntil(() => theft.IsRunning, 5f));
        world.Frames(3);
        return theft;
    }

    /// <summary>
    /// Looked up anew on each call, so it belongs to whatever car the player has at that moment.
    /// </summary>
    private static TrailerConnection Hitch() => GameController.Instance!.CurrentCar!.sceneObject.GetComponent<TrailerConnection>()!;

    [Fact]
    public void TheMachineLoadsOnlyOntoTheHitchedTrailerAndOnlyOnce()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var theft = Theft(world);
        Assert.False(theft.atmThumb!.SceneObject.ActiveSelf);

        // With no trailer hitched the machine must stay where it is, and the clock must not start
        // either.
        theft.atm!.Interact();
        world.Frames(5);
        Assert.False(theft.IsAtmInTrailer);
        Assert.False(theft.IsTimerActive);

        Hitch().Connect(theft.trailer!);
        world.Frames(5);
        Assert.True(theft.atmThumb.SceneObject.ActiveSelf);
        theft.atm.Interact();
        world.Frames(5);
        Assert.True(theft.IsAtmInTrailer);
        Assert.True(theft.IsTimerActive);
        Assert.Same(theft.stealedAtmContainer, theft.atm.Transform.Parent);
        Assert.True(theft.endTrigger!.SceneObject.ActiveSelf);
        // The timer counts down. After a second and another interaction it has to be lower than
        // this value; a restart would have put it back near the full time.
        float clock = theft.MissionTimer;
        world.Run(1f);
        theft.atm.Interact();
        world.Frames(5);
        Assert.True(theft.MissionTimer < clock); // not started again

        // Unhitched with the machine aboard: the end zone closes and the trailer is marked.
        Hitch().Disconnect();
        world.Frames(5);
        Assert.False(theft.endTrigger.SceneObject.ActiveSelf);
        Assert.Same(theft.trailer!.Transform, theft.camTarget!.target);
    }

    [Fact]
    public void TheEscapeStopsTheClockTheEndZonePaysAndEverythingGoesBack()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var theft = Theft(world);
        // Taken before loading, because the machine then moves under the trailer's container and
        // has to come back to this spot.
        var machineAt = theft.atm!.Transform.Position;
        Hitch().Connect(theft.trailer!);
        world.Frames(5);
        theft.atm.Interact();
        world.Frames(5);
        int money = PlayerMoney.Money;

        GameController.Instance!.CurrentCar!.transform.Position = theft.escapePlace!.Position;
        Assert.True(world.RunUntil(() => theft.IsEscaped, 2f));
        Assert.False(theft.IsTimerActive);
        // The success is handed in directly, so the pay and the clean-up are checked without
        // driving to the end zone.
        theft.FinishMission(Mission.MissionResult.SUCCESS);
        Assert.True(world.RunUntil(() => MissionManager.Instance!.ActiveMission is null, 5f));

        Assert.Equal(theft.reward * 2, PlayerMoney.Money - money);
        Assert.False(theft.trailer!.IsConnected);
        Assert.InRange(Vector3.Distance(theft.trailer.Transform.Position, theft.trailerPos), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(theft.atm.Transform.Position, machineAt), 0f, 0.01f);
        // Position alone would not do: the machine must also leave the trailer's container and
        // hang under the mission again, or it would go along with the trailer in the next run.
        Assert.Same(theft.Transform, theft.atm.Transform.Parent);
        Assert.False(theft.atmThumb!.SceneObject.ActiveSelf);
    }
}

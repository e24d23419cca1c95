/*
 * Tests a mission in which the player's car tows a trailer to an end zone. Scene builds the
 * mission with its trailer and finish trigger under one object, and Hitch fetches the connection
 * component of the current car, so the tests couple and uncouple by hand instead of driving. They
 * then check which target is marked, whether the zone is active and what becomes of the trailer
 * after the run. After hitching or finishing, frames must pass before the asserts.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

/// <summary>Hitching a trailer of the shipped content to the player's sedan and towing it to the end zone.</summary>
public class TrailerTransportationTests
{
    /// <summary>
    /// Spawn point of the trailer, also used to check that it is put back after a run.
    /// </summary>
    private static readonly Vector3 TrailerAt = new(-40f, 0.05f, 40f);

    /// <summary>
    /// Needs a world with game content, since the trailer template is loaded from it. lockMinutes
    /// decides what follows a win: 0 offers the trailer again at once, 30 keeps it hidden.
    /// </summary>
    private static TrailerTransportation Scene(TestWorld world, float lockMinutes = 0f)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var obj = world.Create("Delivery");
        // The object stays inactive while it is filled, so the mission first becomes active with
        // its trailer, trigger and options already set.
        obj.SetActive(false);
        var trailer = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/trailer/Trailer")!, TrailerAt, Quaternion.Identity, obj.Transform);
        var end = world.Create("End Zone", obj);
        end.Transform.Position = new Vector3(-80f, 0f, 40f);
        end.AddComponent<BoxCollider>();
        end.AddComponent<MissionTrigger>().type = MissionTrigger.Type.FINISH;
        var mission = obj.AddComponent<TrailerTransportation>();
        mission.missionID = "delivery_test";
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        mission.lockAfterComplete = lockMinutes;
        mission.trailer = trailer.GetComponent<Trailer>();
        mission.endTrigger = end.Transform;
        obj.SetActive(true);
        return mission;
    }

    /// <summary>
    /// Throws when there is no game controller or current car, so call it only after Scene has put
    /// the player in one.
    /// </summary>
    private static TrailerConnection Hitch() => GameController.Instance!.CurrentCar!.sceneObject.GetComponent<TrailerConnection>()!;

    /// <summary>
    /// Gives null for no target and for several, so the Assert.Same calls below also fail when an
    /// old marker is left beside the new one.
    /// </summary>
    private static Engine.Transform? Marked(Mission mission) => mission.camTargets.Count == 1 ? mission.camTargets[0].target : null;

    [Fact]
    public void TheEndZoneIsOpenAndMarkedOnlyWhileTheTrailerIsHitched()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world);
        var trailer = mission.trailer!;
        Assert.False(mission.thumb!.SceneObject.ActiveSelf);
        // A kinematic body is not moved by physics, so the waiting trailer keeps its place until
        // it is hitched.
        Assert.True(trailer.rigid!.isKinematic);

        mission.StartMission();
        // The run does not have to begin within the StartMission call, so the test waits for both
        // the running state and the trailer's marker.
        Assert.True(world.RunUntil(() => mission.IsRunning && mission.thumb.SceneObject.ActiveSelf, 3f));
        world.Frames(2);
        Assert.False(mission.endTrigger!.SceneObject.ActiveSelf);
        Assert.Same(mission.thumb.Transform, Marked(mission));

        Hitch().Connect(trailer);
        world.Frames(2);
        Assert.True(mission.endTrigger.SceneObject.ActiveSelf);
        Assert.Same(mission.endTrigger, Marked(mission));

        // Unhitching during the run must bring back the first state, zone closed and trailer
        // marked; the connect after it shows that the cycle can repeat.
        Hitch().Disconnect();
        world.Frames(2);
        Assert.False(mission.endTrigger.SceneObject.ActiveSelf);
        Assert.Same(mission.thumb.Transform, Marked(mission));

        Hitch().Connect(trailer);
        world.Frames(2);
        Assert.True(mission.endTrigger.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARunEndedWhileHitchedLeavesTheTrailerUnhitchedUnderTheMissionAndPaysTheReward()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world);
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.IsRunning, 3f));
        world.Frames(2);
        Hitch().Connect(mission.trailer!);
        world.Frames(2);
        // Read just before the finish, so that the difference below holds only what the finish
        // paid.
        int money = PlayerMoney.Money;

        mission.FinishMission(Mission.MissionResult.SUCCESS);
        // Both flags are needed: the run is over only once Finished is set and Started has been
        // cleared.
        Assert.True(world.RunUntil(() => mission.Finished && !mission.Started, 5f));
        world.Frames(5);

        Assert.Equal(2000, PlayerMoney.Money - money); // 1000, doubled on the first completion
        // Nothing here calls Disconnect, so ending the run must itself release the trailer and
        // return it to the mission object.
        Assert.False(mission.trailer!.IsConnected);
        Assert.Same(mission.Transform, mission.trailer.Transform.Parent);
        // With no lock the trailer is offered again at once, back where it stood.
        Assert.True(mission.trailer.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(TrailerAt, mission.trailer.Transform.Position) < 0.01f);
        Assert.True(mission.trailer.rigid!.isKinematic);
    }

    [Fact]
    public void HitchingOutsideTheRunLeavesNoZoneOpenAndNoMarker()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene(world);

        // StartMission is not called in this test: hitching alone must neither open the zone nor
        // add a camera or map target.
        Hitch().Connect(mission.trailer!);
        world.Frames(2);

        Assert.False(mission.endTrigger!.SceneObject.ActiveSelf);
        Assert.Empty(mission.camTargets);
        Assert.Empty(mission.mapTargets);
    }

    [Fact]
    public void AfterAWinTheTrailerIsGoneUntilTheLockEnds()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        // A lock of 30 minutes far outlasts the few simulated seconds below, so the trailer must
        // still be hidden and time must remain.
        var mission = Scene(world, lockMinutes: 30f);
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.IsRunning, 3f));
        world.Frames(2);
        mission.FinishMission(Mission.MissionResult.SUCCESS);
        Assert.True(world.RunUntil(() => mission.Finished && !mission.Started, 5f));
        world.Frames(5);

        Assert.False(mission.trailer!.SceneObject.ActiveSelf);
        Assert.True(mission.TimeToUnlock > 0);
    }
}

/*
 * Checks which car the player holds while a mission has its say over it, and what is given back
 * afterwards. Scene seats the player in the current car and starts a mission with its own car, the
 * opening move and the timer turned off. The tests then call CreatePlayerCar and DestroyPlayerCar
 * themselves and compare the mission's car with the controller's current one. One test covers a
 * car lent by the mission, the other the player's own car moved to a spawn point.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Tests.Core;

namespace CityDrive.Game.Tests.Missions;

/// <summary>The mission car in the shipped game scene, with the player in the sedan.</summary>
public class MissionCarTests
{
    private static (GameController Controller, MissionRig.Clock Mission) Scene(TestWorld world)
    {
        ShippedScene.LoadPastTheLessons();
        world.Step();
        var controller = GameController.Instance!;
        controller.ChangePlayerInCarState(true, controller.CurrentCar!.enterExit!, ignoreCameraTransaction: true);
        world.Frames(10);
        var mission = MissionRig.New<MissionRig.Clock>(world, "car_test", m =>
        {
            // With these off, starting the mission leaves the player's car alone, so the later
            // calls in the tests account for the changes.
            m.instantiateCarForMission = false;
            m.moveMissionPlaceFirst = false;
            m.timerAtStart = false;
        });
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.IsRunning, 5f));
        return (controller, mission);
    }

    [Fact]
    public void AMissionsOwnCarTakesThePlayersPlaceAndGivesItBackWhereItEnded()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (controller, mission) = Scene(world);
        var own = controller.CurrentCar!;
        var stoodAt = own.transform.Position;
        // Switched on after the start, so the lent car comes from the call below.
        mission.instantiateCarForMission = true;

        mission.CreatePlayerCar();
        world.Frames(5);

        var lent = mission.MissionPlayerCar!;
        Assert.Same(own.sceneObject, mission.OriginPlayerCar!.sceneObject);
        Assert.NotSame(own.sceneObject, lent.sceneObject);
        // The player's car is put to sleep and not destroyed, because the same object has to come
        // back at the end.
        Assert.False(own.sceneObject.ActiveSelf);
        Assert.Same(mission.Transform, lent.transform.Parent);
        Assert.InRange(Vector3.Distance(stoodAt, lent.transform.Position), 0f, 0.05f); // no spawn set: where the player's car stood
        Assert.Same(lent.sceneObject, controller.CurrentCar!.sceneObject);
        Assert.True(controller.IsPlayerInCar);

        // About 32 units from where the car stood, so a return to the old place would miss the 0.3
        // tolerance by far. The lent car must be moved before DestroyPlayerCar, which takes the
        // end position from it.
        var endedAt = stoodAt + new Vector3(12f, 0f, 30f);
        lent.transform.Position = endedAt;
        mission.DestroyPlayerCar(true);
        world.Frames(5);

        Assert.Null(mission.MissionPlayerCar);
        Assert.True(own.sceneObject.ActiveSelf);
        Assert.InRange(Vector3.Distance(endedAt, own.transform.Position), 0f, 0.3f);
        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
        Assert.True(lent.sceneObject.IsDestroyed);
    }

    [Fact]
    public void WithoutACarOfItsOwnTheMissionMovesThePlayersCarToItsSpawnAndKeepsIt()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (controller, mission) = Scene(world);
        var own = controller.CurrentCar!;
        var spawn = world.Create("Spawn");
        spawn.Transform.Position = new Vector3(0f, 0.2f, 82f);
        mission.playerCarSpawn = spawn.Transform;

        mission.CreatePlayerCar();
        Assert.Same(own.sceneObject, mission.MissionPlayerCar!.sceneObject);
        Assert.InRange(Vector3.Distance(spawn.Transform.Position, own.transform.Position), 0f, 0.01f);

        // Here the mission's car is the player's own, so letting go of it must neither destroy it
        // nor put the player out.
        mission.DestroyPlayerCar();
        world.Frames(5);
        Assert.True(own.sceneObject.ActiveSelf);
        Assert.False(own.sceneObject.IsDestroyed);
        Assert.True(controller.IsPlayerInCar);
    }
}

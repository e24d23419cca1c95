/*
 * Checks a transport job in the shipped game scene: boxes go into the trunk of the player's car,
 * the end zone opens at the needed count, and leaving the job puts the contents back. Scene loads
 * the game with the player in the car and builds the job, Start waits until the run has its trunk,
 * and OpenTrunk opens the car. Interact on a box then tries to load it. The tests allow a few
 * frames before they read the result.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

/// <summary>Carrying objects in the sedan's two-slot trunk in the shipped game scene.</summary>
public class ObjectTransportationMissionTests
{
    /// <summary>A job that removes a car of its own before the base end step runs, as a subclass may.</summary>
    public sealed class OwnCarJob : ObjectTransportationMission
    {
        /// <summary>
        /// Removing the car first means that the base end step runs when the trunk is already going
        /// away, which is the harder order for getting the models back.
        /// </summary>
        protected override IEnumerator OnMissionEnd(MissionResult result)
        {
            DestroyPlayerCar();
            yield return base.OnMissionEnd(result);
        }
    }

    /// <summary>
    /// Boxes and end zone are built under an inactive parent, and the mission is added and
    /// configured last, so the whole job is in place when the parent wakes. The boxes stand 2 units
    /// apart from x = -40 (-40, -38, -36), and the end zone at x = -60 is 20 units from the
    /// nearest.
    /// </summary>
    private static T Scene<T>(TestWorld world, int needed, int objects, bool ownCar = false) where T : ObjectTransportationMission, new()
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var obj = world.Create("Transport");
        obj.SetActive(false);
        for (int i = 0; i < objects; i++)
        {
            var item = world.Create("Box " + i, obj);
            item.Transform.Position = new Vector3(-40f + 2f * i, 0f, 40f);
            // The child carries the visible part on its own: loading moves the model into the
            // trunk and switches the box itself off.
            world.Create("Model", item);
            item.AddComponent<TransportableObject>();
        }
        var end = world.Create("End Zone", obj);
        end.Transform.Position = new Vector3(-60f, 0f, 40f);
        end.AddComponent<BoxCollider>();
        end.AddComponent<MissionTrigger>().type = MissionTrigger.Type.FINISH;
        var mission = obj.AddComponent<T>();
        mission.missionID = "transport_test";
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        mission.timerAtStart = false;
        mission.instantiateCarForMission = ownCar;
        mission.neededObjectsToCapture = needed;
        mission.endTrigger = end.Transform;
        obj.SetActive(true);
        return mission;
    }

    /// <summary>
    /// IsRunning alone is not enough, since loading needs CarTrunk. The wait therefore asks for
    /// both and fails after 3 s.
    /// </summary>
    private static void Start(TestWorld world, Mission mission)
    {
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.IsRunning && mission.CarTrunk is not null, 3f));
        world.Frames(3);
    }

    /// <summary>
    /// The car is looked up at the time of the call, so this belongs after Start, when a job with
    /// its own car has had time to bring it.
    /// </summary>
    private static void OpenTrunk(TestWorld world) => GameController.Instance!.CurrentCar!.behaviour!.SetAllPartsOpened(true, false);

    [Fact]
    public void EveryObjectIsMarkedAndTheEndZoneOpensOnlyAtTheNeededCount()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene<ObjectTransportationMission>(world, needed: 2, objects: 3);
        Assert.Equal(1000, mission.GetReward());
        Start(world, mission);
        Assert.Equal(3, mission.objects.Length);
        Assert.All(mission.objects, o => Assert.NotNull(CameraTargetManager.FindTarget(o.Transform)));
        // The end zone is built active, so the mission itself must have switched it off at the
        // start.
        Assert.False(mission.endTrigger!.SceneObject.ActiveSelf);
        OpenTrunk(world);

        mission.objects[0].Interact();
        world.Frames(2);
        Assert.Equal(1, mission.CapturedObjects);
        Assert.False(mission.objects[0].SceneObject.ActiveSelf);
        Assert.False(mission.endTrigger.SceneObject.ActiveSelf);

        mission.objects[1].Interact();
        world.Frames(2);
        Assert.True(mission.endTrigger.SceneObject.ActiveSelf);
        // Once the needed count is reached, the end zone is the single screen target, although the
        // third box is still lying there.
        Assert.Equal(mission.endTrigger, Assert.Single(mission.camTargets).target);
        Assert.Equal(1000, mission.GetFinalReward());

        // The sedan's trunk holds two: the third stays where it is.
        mission.objects[2].Interact();
        world.Frames(2);
        Assert.Equal(2, mission.CapturedObjects);
        Assert.True(mission.objects[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithTheTrunkClosedAnObjectIsNotTaken()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = Scene<ObjectTransportationMission>(world, needed: 1, objects: 1);
        Start(world, mission);
        // Closes the parts explicitly, so the result does not depend on how the car was left by
        // the loaded scene.
        GameController.Instance!.CurrentCar!.behaviour!.SetAllPartsOpened(false, false);

        mission.objects[0].Interact();
        world.Frames(2);

        Assert.Equal(0, mission.CapturedObjects);
        Assert.True(mission.objects[0].SceneObject.ActiveSelf);
        Assert.Empty(mission.objectsInTrunk);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALeftRunPutsTheModelsBackInPlaceEvenWhenTheJobRemovesItsOwnCarFirst(bool ownCar)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var mission = ownCar ? Scene<OwnCarJob>(world, 2, 2, ownCar: true) : Scene<ObjectTransportationMission>(world, 2, 2);
        Start(world, mission);
        OpenTrunk(world);
        // The references are taken before loading, because the models then leave their boxes and
        // the checks after the cancel must look at the same objects.
        var models = mission.objects.Select(o => o.model!).ToArray();
        mission.objects[0].Interact();
        mission.objects[1].Interact();
        world.Frames(2);
        // Confirms that the models really hang under the trunk. Otherwise the return checked below
        // would prove nothing.
        Assert.All(models, m => Assert.NotNull(m.SceneObject.GetComponentInParent<TrunkItem>()));

        mission.FinishMission(Mission.MissionResult.CANCEL);
        Assert.True(world.RunUntil(() => !mission.IsRunning && mission.Finished, 5f));
        world.Frames(3);

        for (int i = 0; i < models.Length; i++)
        {
            // A model that was still under the car when the car was destroyed would go with it, so
            // this shows that it was taken out in time.
            Assert.True(models[i].SceneObject.Exists());
            Assert.Same(mission.objects[i].Transform, models[i].Parent);
            // The position is compared with a small tolerance, since moving between parents
            // recalculates it in floating point.
            Assert.True(Vector3.Distance(mission.objects[i].Transform.Position, models[i].Position) < 1e-3f);
            Assert.True(mission.objects[i].SceneObject.ActiveSelf);
        }
        Assert.Empty(mission.objectsInTrunk);
    }
}

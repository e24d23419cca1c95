/*
 * Runs two theft missions, a jewellery robbery and a wheel theft, in a simulated world and checks
 * alarm, clock, loot, end zone and pay. A test creates its TestWorld first, because the helpers
 * find missions, the car and the active run through World, GameController and MissionManager.
 * Robbery or Wheels then starts the mission and waits until it runs and has a car trunk. After
 * that the tests call the game's own entry points directly: Hit on glass, OnObjectCaptured on a
 * piece, FinishMission for the end. The escape place is reached by setting the car's position,
 * after the pieces have been captured.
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

/// <summary>The jewellery robbery in the shipped scene, and the wheel theft on a car set up here.</summary>
public class CrimeJobTests
{
    /// <summary>
    /// Starts the shipped robbery with both preloaders off and returns it once it runs and its
    /// CarTrunk is set. Captures made before that would have no trunk to go into.
    /// </summary>
    private static JewelryStoreRobbery Robbery(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var robbery = World.FindObjectsOfType<JewelryStoreRobbery>().First(m => m.missionID == "jewellery_robbery");
        robbery.startWithPreloader = false;
        robbery.endWithPreloader = false;
        robbery.StartMission();
        Assert.True(world.RunUntil(() => robbery.IsRunning && robbery.CarTrunk is not null, 5f));
        world.Frames(3);
        return robbery;
    }

    /// <summary>
    /// Calls Hit directly, so the break does not depend on aim or weapon. The step afterwards lets
    /// the mission react before the caller checks it.
    /// </summary>
    private static void Shoot(TestWorld world, Brokable glass)
    {
        glass.Hit(null!, world.Create("Player"));
        world.Step();
    }

    /// <summary>
    /// Works on the player's current car, so a mission must already have that car. With the trunk
    /// closed a captured wheel is not counted, as the first wheel test shows.
    /// </summary>
    private static void OpenTrunk() => GameController.Instance!.CurrentCar!.behaviour!.SetAllPartsOpened(true, false);

    [Fact]
    public void TheSmashedWindowSetsOffTheAlarmStartsTheClockAndMarksTheShowcasesOnce()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var robbery = Robbery(world);
        var window = robbery.jewelry!.mainGlass!;
        Assert.False(robbery.IsTimerActive);
        // An unrelated routine on the same mission object, due after one second and checked after
        // two. It would stay false if breaking the window stopped the mission's routines
        // wholesale.
        bool laterRoutineRan = false;
        CoroutineUtility.Do(robbery, () => laterRoutineRan = true, 1f);

        Shoot(world, window);
        Assert.True(robbery.alarm!.IsOn);
        Assert.True(robbery.IsTimerActive);
        Assert.Equal(robbery.brokables.Length, robbery.camTargets.Count);
        Assert.True(World.Find("Robbery HUD/Canvas/Display/Loot")!.ActiveSelf);
        world.Run(2f);
        // The clock counts down, so a repeated shot that started it afresh would lift MissionTimer
        // above this value.
        float clock = robbery.MissionTimer;

        // Shots at the broken window change nothing: the clock runs on, the markers stay.
        Shoot(world, window);
        Shoot(world, window);
        Assert.True(robbery.MissionTimer <= clock);
        Assert.Equal(robbery.brokables.Length, robbery.camTargets.Count);
        // The window ends its own wait for the shop's place, not the mission's other routines.
        Assert.True(laterRoutineRan);
        // Reaching the shop's place is the other way to get the showcases marked. With the window
        // already broken, the arrival must not add a second set of targets.
        GameController.Instance!.CurrentCar!.transform.Position = robbery.missionPlace!.Position;
        world.Run(1f);
        Assert.Equal(robbery.brokables.Length, robbery.camTargets.Count);
    }

    [Fact]
    public void PiecesGoIntoTheBagInTheTrunkAndTheEscapeOpensTheEndZoneWhichPaysPerPiece()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var robbery = Robbery(world);
        Shoot(world, robbery.jewelry!.mainGlass!);
        // The showcases are broken one by one before a piece is taken from them, in the order a
        // player would have to follow.
        foreach (var showcase in robbery.brokables)
        {
            Shoot(world, showcase);
        }
        OpenTrunk();
        // Taken before the first capture, so the difference at the end covers the whole payment.
        int money = PlayerMoney.Money;

        robbery.OnObjectCaptured(robbery.objects[0]);
        Assert.True(robbery.bagTransform!.SceneObject.ActiveSelf);
        Assert.Equal(robbery.objects[0].model!.Parent, robbery.bagTransform.Parent);
        // The display gets some frames to show the new sum. The expected text uses the invariant
        // culture, so it does not depend on the machine's regional settings.
        world.Frames(30);
        Assert.Equal(robbery.rewardPerObject.ToString(System.Globalization.CultureInfo.InvariantCulture),
            World.Find("Robbery HUD/Canvas/Display/Loot/Value")!.GetComponent<Text>()!.text);
        robbery.OnObjectCaptured(robbery.objects[1]);
        // Two pieces are in the bag, yet the end zone stays closed until the car gets to the
        // escape place.
        Assert.False(robbery.endTrigger!.SceneObject.ActiveSelf);

        GameController.Instance!.CurrentCar!.transform.Position = robbery.escapePlace!.Position;
        Assert.True(world.RunUntil(() => robbery.endTrigger.SceneObject.ActiveSelf, 2f));
        Assert.False(robbery.IsTimerActive);
        // The result is given directly instead of driving into the end zone. The wait that follows
        // is needed because the mission stays active for a while after this call.
        robbery.FinishMission(Mission.MissionResult.SUCCESS);
        Assert.True(world.RunUntil(() => MissionManager.Instance!.ActiveMission is null, 5f));

        Assert.Equal(2 * robbery.rewardPerObject * 2, PlayerMoney.Money - money); // two pieces, the first win doubled
        Assert.False(robbery.alarm!.IsOn);
        // The finished robbery leaves its window disabled, and a disabled pane ignores hits.
        Assert.False(robbery.jewelry.mainGlass!.Enabled);
        Assert.False(robbery.bagTransform.SceneObject.ActiveSelf);
        Assert.All(robbery.objects, o => Assert.True(o.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The mission is looked up but not started, so the hit must neither break the window nor reach
    /// the alarm.
    /// </summary>
    [Fact]
    public void GlassBrokenWhileTheRobberyDoesNotRunChangesNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        var robbery = World.FindObjectsOfType<JewelryStoreRobbery>().First(m => m.missionID == "jewellery_robbery");

        Shoot(world, robbery.jewelry!.mainGlass!);

        Assert.False(robbery.jewelry.mainGlass!.IsBroken);
        Assert.False(robbery.alarm!.IsOn);
    }

    /// <summary>A parked car with its alarm and two wheels, the thief's end zone and escape place.</summary>
    private static StealingWheelsMission Wheels(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var obj = world.Create("Wheel Theft");
        // The object stays inactive until its children and the mission's fields are in place, so
        // nothing starts from a half-built set-up.
        obj.SetActive(false);
        world.Create("Alarm", obj).AddComponent<AlarmSystem>();
        for (int i = 0; i < 2; i++)
        {
            var wheel = world.Create("Wheel " + i, obj);
            // The wheels stand at x = -40 and x = -38, both at z = 40. The escape place below lies
            // 40 units from the first one.
            wheel.Transform.Position = new Vector3(-40f + 2f * i, 0f, 40f);
            world.Create("Model", wheel);
            wheel.AddComponent<TransportableObject>();
        }
        var end = world.Create("End Zone", obj);
        end.AddComponent<BoxCollider>();
        end.AddComponent<MissionTrigger>().type = MissionTrigger.Type.FINISH;
        var escape = world.Create("Escape", obj);
        escape.Transform.Position = new Vector3(-80f, 0f, 40f);
        var mission = obj.AddComponent<StealingWheelsMission>();
        mission.missionID = "wheels_test";
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        mission.timerAtStart = false;
        // The player's own car serves as the mission car, which is why OpenTrunk opens the right
        // trunk.
        mission.instantiateCarForMission = false;
        mission.moveMissionPlaceFirst = false;
        // Equal to the number of wheels made above, so capturing both is just enough to escape.
        mission.neededObjectsToCapture = 2;
        mission.endTrigger = end.Transform;
        mission.escapePlace = escape.Transform;
        obj.SetActive(true);
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.IsRunning && mission.CarTrunk is not null && mission.objects.Length > 0 && mission.alarm is not null, 3f));
        return mission;
    }

    [Fact]
    public void TheFirstAttemptAtAWheelSetsTheAlarmOffAndStartsTheClockEvenWithTheTrunkClosed()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var theft = Wheels(world);

        // OpenTrunk is left out on purpose: the attempt counts no wheel but still raises the alarm
        // and starts the clock.
        theft.OnObjectCaptured(theft.objects[0]);

        Assert.Equal(0, theft.CapturedObjects);
        Assert.True(theft.alarm!.IsOn);
        Assert.True(theft.IsTimerActive);
    }

    /// <summary>
    /// The strings are names of MissionResult values and are parsed in the test, so a misspelt one
    /// makes Enum.Parse throw.
    /// </summary>
    [Theory]
    [InlineData("SUCCESS")]
    [InlineData("FAILURE")]
    [InlineData("CANCEL")]
    public void TheWheelTheftSwitchesItsAlarmOffWhenTheRunEnds(string result)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var theft = Wheels(world);
        OpenTrunk();
        theft.OnObjectCaptured(theft.objects[0]);
        // The wheel lies flat in the trunk.
        Assert.InRange(MathF.Abs(Quaternion.Dot(theft.objects[0].model!.LocalRotation, Maths.Euler(0f, 0f, -90f))), 0.999f, 1.001f);
        Assert.True(theft.alarm!.IsOn);

        theft.FinishMission(Enum.Parse<Mission.MissionResult>(result));
        Assert.True(world.RunUntil(() => MissionManager.Instance!.ActiveMission is null, 5f));

        Assert.False(theft.alarm.IsOn);
    }

    [Fact]
    public void WithEnoughWheelsTheEscapePlaceStopsTheClockAndOpensTheEndZone()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var theft = Wheels(world);
        OpenTrunk();
        theft.OnObjectCaptured(theft.objects[0]);
        theft.OnObjectCaptured(theft.objects[1]);
        Assert.False(theft.endTrigger!.SceneObject.ActiveSelf);

        GameController.Instance!.CurrentCar!.transform.Position = theft.escapePlace!.Position;

        Assert.True(world.RunUntil(() => theft.endTrigger.SceneObject.ActiveSelf, 2f));
        Assert.False(theft.IsTimerActive);
        // Read while the run is still going, the reward is the plain sum for two wheels, without
        // the doubling seen in the robbery's first win.
        Assert.Equal(2 * theft.rewardPerObject, theft.GetFinalReward());
    }
}

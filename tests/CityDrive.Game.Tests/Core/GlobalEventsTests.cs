/*
 * Checks the static event hub GlobalEvents, where On... methods raise events that any code may
 * subscribe to, and GlobalEventsBehaviour, a component that forwards instance calls to it. The
 * tests cover raising with no listeners, the order of calls, unsubscribing during a raise, and the
 * arguments passed on. Because the events are static, subscriptions are shared state, and the last
 * test checks that they end with the TestWorld they were made in.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Core;

public class GlobalEventsTests
{
    /// <summary>
    /// Adds nothing to Mission; it gives the ordering test a mission component to attach and
    /// compare by identity.
    /// </summary>
    private sealed class TestMission : Mission
    {
    }

    [Fact]
    public void RaisingEveryEventWithoutListenersDoesNothing()
    {
        using var world = new TestWorld();

        GlobalEvents.OnPlayerInCarStateChanged(true, null);
        GlobalEvents.OnCarHorn(null);
        GlobalEvents.OnCarMusic(null, true);
        GlobalEvents.OnQualitylevelChanged(2);
        GlobalEvents.SetInteractiveUIVisible(false);
        GlobalEvents.OnRestartPressed(null);
        GlobalEvents.OnExitMissionPressed(null);
        GlobalEvents.OnConnectMultiplayePressed();
        GlobalEvents.OnDisconnectMultiplayerPressed();
        GlobalEvents.OnIntentToSwitchScene(1);
        GlobalEvents.OnMissionStart(null);
        GlobalEvents.OnMissionEnd(null, Mission.MissionResult.FAILURE);
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.CANISTER);
        GlobalEvents.OnPlayerArrested("speeding");
        GlobalEvents.OnPlayerDrowned();
        GlobalEvents.OnDefaultCarSelected("car_1");

        // An exception from an empty event or a null argument would already have failed the test;
        // this also rules out an error that was caught and logged.
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void ListenersRunInSubscriptionOrderAndOneLeavingMidRaiseIsStillCalled()
    {
        using var world = new TestWorld();
        var mission = world.Create("Mission").AddComponent<TestMission>();
        var calls = new List<string>();
        // Declared before First so that the local function can capture it, and assigned before the
        // first raise.
        Action<Mission?, Mission.MissionResult>? second = null;
        void First(Mission? m, Mission.MissionResult r)
        {
            calls.Add("first " + r);
            // A raise walks the listener list as it stood when it began. So the SUCCESS raise
            // still reaches second, and only the CANCEL raise misses it.
            GlobalEvents.onMissionEnd -= second;
        }
        second = (m, r) => calls.Add("second " + (m == mission));
        GlobalEvents.onMissionEnd += First;
        GlobalEvents.onMissionEnd += second;

        GlobalEvents.OnMissionEnd(mission, Mission.MissionResult.SUCCESS);
        GlobalEvents.OnMissionEnd(mission, Mission.MissionResult.CANCEL);

        Assert.Equal(new[] { "first SUCCESS", "second True", "first CANCEL" }, calls);
    }

    [Fact]
    public void BehaviourRaisesInCarEventsAndSceneSwitches()
    {
        using var world = new TestWorld();
        var car = world.Create("Car").AddComponent<VDX_EnterExitCar>();
        var raiser = world.Create("Buttons").AddComponent<GlobalEventsBehaviour>();
        var inCar = new List<(bool, VDX_EnterExitCar?)>();
        // Starts at a value that differs from the expected 3, so a switch that never arrives is
        // noticed.
        int switchedTo = -1;
        GlobalEvents.onPlayerInCarStateChanged += (state, c) => inCar.Add((state, c));
        GlobalEvents.onIntentToSwitchScene += index => switchedTo = index;

        raiser.OnPlayerEnterCar(car);
        raiser.OnPlayerExitCar(car);
        raiser.SwitchScene(3);

        Assert.Equal(new[] { (true, (VDX_EnterExitCar?)car), (false, car) }, inCar);
        Assert.Equal(3, switchedTo);
    }

    [Fact]
    public void ListenersDoNotOutliveTheProcess()
    {
        int heard = 0;
        // The listener is never removed by hand. Disposing this world has to drop it, or the raise
        // in the next world would make the count 1.
        using (new TestWorld())
        {
            GlobalEvents.onPlayerDrowned += () => heard++;
        }
        using var world = new TestWorld();

        GlobalEvents.OnPlayerDrowned();

        Assert.Equal(0, heard);
    }
}

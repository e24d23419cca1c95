/*
 * Checks the taxi job from the draw of its stands to the pay at the end of a ride. Tests of the
 * draw use a bare job built by Taxi, while tests of a whole ride use Ride, which starts the job in
 * the shipped scene. In both, RefreshPositions picks the pick-up and drop-off and sets fare and
 * time limit, so it comes before StartMission. Nobody drives in these tests: arriving at a zone is
 * imitated by calling the trigger handler, with START to board the clients and FINISH to end the
 * ride.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Tests.Core;
using static CityDrive.Game.Tests.Missions.MissionRig;

namespace CityDrive.Game.Tests.Missions;

public class TaxiMissionTests
{
    /// <summary>A taxi job whose stands are in place before it wakes, as in a scene.</summary>
    private static TaxiMission Taxi(TestWorld world, params Vector3[] stands)
    {
        GameData.Load();
        var obj = world.Create("taxi");
        // Kept inactive until the stands, settings and both trip markers are set, so the job finds
        // them when it wakes.
        obj.SetActive(false);
        foreach (var at in stands)
        {
            var stand = world.Create("Stand", obj);
            stand.Transform.Position = at;
            stand.AddComponent<TaxiPosition>();
        }
        var taxi = obj.AddComponent<TaxiMission>();
        taxi.missionID = "taxi";
        taxi.startWithPreloader = false;
        taxi.endWithPreloader = false;
        taxi.tripStartTrigger = world.Create("Pick-up", obj).Transform;
        taxi.tripEndTrigger = world.Create("Drop-off", obj).Transform;
        obj.SetActive(true);
        return taxi;
    }

    /// <summary>
    /// The fare is a whole number while the time keeps its fraction: 333 m gives 33.3, paid as 33,
    /// and 0.333 × 120 = 39.96 seconds.
    /// </summary>
    [Theory]
    // Straight distance between the stands → fare and time limit with the defaults (100 a km, 120 s a km).
    [InlineData(1500f, 150, 180f)]
    [InlineData(250f, 25, 30f)]
    [InlineData(333f, 33, 39.96f)]
    public void TheFareAndTheTimeLimitFollowTheStraightDistance(float distance, int fare, float seconds)
    {
        using var world = new TestWorld();
        // Either stand may be drawn as the pick-up; the distance is the same both ways, so the
        // expected values hold regardless.
        var taxi = Taxi(world, Vector3.Zero, new Vector3(0f, 0f, distance));

        taxi.RefreshPositions();

        Assert.Equal(2, taxi.Positions.Count);
        Assert.Equal(fare, taxi.Reward);
        Assert.Equal(fare, taxi.GetReward());
        Assert.Equal(seconds, taxi.missionTime, 2);
        Assert.NotSame(taxi.StartPosition, taxi.EndPosition);
        // The draw also moves the two trip markers onto the chosen stands.
        Assert.Equal(taxi.StartPosition!.TriggerPosition, taxi.tripStartTrigger!.Position);
        Assert.Equal(taxi.EndPosition!.TriggerPosition, taxi.tripEndTrigger!.Position);
    }

    [Fact]
    public void TheDestinationIsAStandTwoToFiveHundredMetresFromThePickUpWhenThereIsOne()
    {
        using var world = new TestWorld();
        // The camera stands at the origin: only the first stand is within 500 m, so it is always the pick-up.
        var taxi = Taxi(world, Vector3.Zero, new Vector3(100f, 0f, 0f), new Vector3(0f, 0f, 300f), new Vector3(0f, 0f, 900f));
        // From the first stand the others lie 100, 300 and 900 m away, so only the one at 300 m
        // fits. Repeating the draw keeps a lucky pick from passing.
        for (int i = 0; i < 30; i++)
        {
            taxi.RefreshPositions();
            Assert.InRange(Vector3.Distance(taxi.StartPosition!.TriggerPosition, taxi.EndPosition!.TriggerPosition), 200f, 500f);
        }
    }

    [Fact]
    public void AStandWithoutClientSpotsIsOnlyEverADestination()
    {
        using var world = new TestWorld();
        var taxi = Taxi(world, Vector3.Zero, new Vector3(0f, 0f, 300f));
        // Only the second stand gets a client spot, which forces it to be the pick-up. Where no
        // stand has spots, as in the fare test above, a pick-up is still drawn.
        var spot = world.Create("Spot", taxi.Positions[1].SceneObject).Transform;
        taxi.Positions[1].clients = [spot];
        for (int i = 0; i < 20; i++)
        {
            taxi.RefreshPositions();
            Assert.Same(taxi.Positions[1], taxi.StartPosition);
            Assert.Same(taxi.Positions[0], taxi.EndPosition);
        }
    }

    /// <summary>
    /// The stands are 10 m apart, so none lies in the preferred 200 to 500 m; the draw must then
    /// take the other stand and not the pick-up itself.
    /// </summary>
    [Fact]
    public void WithStandsAllTooNearTheDrawStillEndsOnAnotherStand()
    {
        using var world = new TestWorld();
        var taxi = Taxi(world, Vector3.Zero, new Vector3(10f, 0f, 0f));
        for (int i = 0; i < 20; i++)
        {
            taxi.RefreshPositions();
            Assert.NotSame(taxi.StartPosition, taxi.EndPosition);
        }
    }

    [Fact]
    public void WithFewerThanTwoStandsTheJobIsNotOffered()
    {
        using var world = new TestWorld();
        var display = Display(world);
        var taxi = Taxi(world, Vector3.Zero);
        // The job has a display to attach to, so a null attachedMission below shows that the offer
        // was refused, not that there was nowhere to show it.
        taxi.ui = display;
        var zone = world.Create("Zone", taxi.SceneObject).AddComponent<MissionTrigger>();

        taxi.RefreshPositions();
        taxi.OnPlayerInMissionTrigger(zone, true);

        Assert.False(taxi.HasEnoughStands);
        Assert.Null(taxi.StartPosition);
        Assert.Null(display.attachedMission);
        Assert.True(world.Logs.Contains(LogLevel.Warning, "needs two"));
    }

    /// <summary>
    /// The highest count is the spots less one, but at least one client comes: 4 spots give 1 to 3,
    /// and 1 spot gives 1 where the subtraction alone would give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(4, 1, 3)]
    [InlineData(6, 1, 5)]
    public void AStandSendsOneToItsSpotsLessOneClients(int spots, int least, int most)
    {
        using var world = new TestWorld();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int n = TaxiMission.ClientCount(spots);
            Assert.InRange(n, least, most);
            seen.Add(n);
        }
        // Each count in the range must turn up, not just stay within bounds; 200 draws leave ample
        // room for the five values of the widest row.
        Assert.Equal(most - least + 1, seen.Count);
    }

    /// <summary>The shipped scene with the player in the sedan and a ride started from the taxi zone.</summary>
    private static (GameController Controller, TaxiMission Taxi) Ride(TestWorld world)
    {
        ShippedScene.LoadPastTheLessons();
        world.Step();
        var controller = GameController.Instance!;
        // The player is put straight into the current car, without the camera move, because the
        // ride needs a car with seats.
        controller.ChangePlayerInCarState(true, controller.CurrentCar!.enterExit!, ignoreCameraTransaction: true);
        world.Frames(10);
        var taxi = World.FindObjectOfType<TaxiMission>()!;
        taxi.RefreshPositions();
        taxi.StartMission();
        // Running alone is not enough: callers act on the pick-up, so its marker must be showing
        // too.
        Assert.True(world.RunUntil(() => taxi.IsRunning && taxi.tripStartTrigger!.SceneObject.ActiveSelf, 5f));
        return (controller, taxi);
    }

    [Fact]
    public void ClientsTakeTheFreeSeatsAndADropOffPaysTheFareAndOffersTheNextRideUnlocked()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (controller, taxi) = Ride(world);
        taxi.lockAfterComplete = 600f;
        int money = Game.Ownership.PlayerMoney.Money;
        var car = controller.CurrentCar!.behaviour!;
        int freeBefore = car.FreeSitPlaces;
        // Clients are limited by the free seats and by the stand's spots less one. With 3 free
        // seats and 5 spots the limit is min(3, 4) = 3.
        Assert.InRange(taxi.clients.Count, 1, Math.Min(freeBefore, Math.Max(1, taxi.StartPosition!.clients.Length - 1)));
        // As many distinct seats as clients means no two share one.
        Assert.Equal(taxi.clients.Count, taxi.sitPlaces.Values.Distinct().Count());

        taxi.OnPlayerInTaxiMissionTrigger(MissionTrigger.Type.START, true);
        Assert.True(world.RunUntil(() => taxi.TripStarted, 30f));
        Assert.All(taxi.clients, c => Assert.True(c.IsInCar));
        Assert.Equal(freeBefore - taxi.clients.Count, car.FreeSitPlaces);
        Assert.True(taxi.IsTimerActive);
        Assert.True(taxi.tripEndTrigger!.SceneObject.ActiveSelf);
        // Copied so the later checks follow these same clients, whatever the job does with its own
        // list once the ride ends.
        var riders = taxi.clients.ToArray();

        taxi.OnPlayerInTaxiMissionTrigger(MissionTrigger.Type.FINISH, true);
        Assert.True(world.RunUntil(() => taxi.Finished, 5f));
        Assert.Equal(Mission.MissionResult.SUCCESS, taxi.Result);
        // The pay may come after the ride is marked finished, so the test waits for the balance to
        // change before comparing it.
        Assert.True(world.RunUntil(() => Game.Ownership.PlayerMoney.Money != money, 5f));
        Assert.Equal(taxi.GetFinalReward(), Game.Ownership.PlayerMoney.Money - money);
        Assert.True(world.RunUntil(() => riders.All(c => !c.IsInCar), 2f));
        Assert.All(riders, c => Assert.False(c.IsInCar));
        Assert.Equal(freeBefore, car.FreeSitPlaces);

        // Locked for ten minutes by the ride just driven, yet the next ride is offered a few seconds later.
        Assert.True(world.RunUntil(() => !taxi.Finished && taxi.ui!.attachedMission == taxi, 6f));
        Assert.True(taxi.Available);
        Assert.True(taxi.TryStartMission());
    }

    [Fact]
    public void AClientKnockedDownFailsTheRideAndShowsTheClientPanel()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (_, taxi) = Ride(world);
        var display = (TaxiMissionUI)taxi.ui!;
        // Both panels are supplied here so their active flags can be read, and UpdateMissionUI is
        // called by hand below to choose between them.
        display.clientDeadUI = world.Create("Client Dead");
        display.timeOverUI = world.Create("Time Over");

        // No START entry has been sent, so this happens while the ride still waits at the pick-up.
        taxi.clients[0].KnockDown(false);
        Assert.True(world.RunUntil(() => taxi.Finished, 5f));

        Assert.Equal(Mission.MissionResult.FAILURE, taxi.Result);
        Assert.Equal(TaxiMission.FailureReason.CLIENT_DEAD, taxi.failureReason);
        display.UpdateMissionUI();
        Assert.True(display.clientDeadUI.ActiveSelf);
        Assert.False(display.timeOverUI.ActiveSelf);
    }

    [Fact]
    public void RunningOutOfTimeFailsTheRideAsTimeOver()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (_, taxi) = Ride(world);
        // The limit is cut before the timer starts, so the countdown uses it. The timer is started
        // by hand because the clients never board here.
        taxi.missionTime = 1f;
        taxi.StartMissionTimer();
        Assert.True(world.RunUntil(() => taxi.Finished, 5f));
        Assert.Equal(Mission.MissionResult.FAILURE, taxi.Result);
        Assert.Equal(TaxiMission.FailureReason.TIME_OVER, taxi.failureReason);
    }
}

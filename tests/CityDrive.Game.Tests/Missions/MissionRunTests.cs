/*
 * Plays missions through start, finish, lock, restart and destination checks in a simulated world
 * and compares what they paid, stored and reported with fixed values. A test that needs a world
 * opens its own TestWorld and disposes it at the end; the angle and text tests call static
 * functions and need none. Missions come from New in MissionRig, which configures them on an
 * inactive object and then wakes them. StartMission and FinishMission begin sequences that go on
 * over frames, so the tests step or run the world before they read the outcome. PaidMission.Steps
 * records the order of the start and end sequences.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Tests.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using static CityDrive.Game.Tests.Missions.MissionRig;

namespace CityDrive.Game.Tests.Missions;

public class MissionRunTests
{
    /// <summary>
    /// With a fixed reward of 100, the rows expect 200 while no completion is on record and 100
    /// once there is one. The third row shows that the larger sum does not depend on completing: a
    /// failure with rewardAnyway pays 200, yet stores no completion and raises no event. A cancel
    /// pays nothing even with rewardAnyway set.
    /// </summary>
    [Theory]
    // result, reward paid on failure, completed before, paid, completed after, first-completion events
    [InlineData(Mission.MissionResult.SUCCESS, false, false, 200, true, 1)]
    [InlineData(Mission.MissionResult.SUCCESS, false, true, 100, true, 0)]
    [InlineData(Mission.MissionResult.FAILURE, true, false, 200, false, 0)]
    [InlineData(Mission.MissionResult.FAILURE, false, false, 0, false, 0)]
    [InlineData(Mission.MissionResult.CANCEL, true, false, 0, false, 0)]
    public void AFinishPaysStoresAndLocksByItsResult(Mission.MissionResult result, bool rewardAnyway, bool completedBefore,
        int paid, bool completedAfter, int firstCompletions)
    {
        using var world = new TestWorld();
        GameData.Load();
        // The keys are the mission id plus a suffix, so they must match the "job" passed to New
        // below. New calls GameData.Load again, and the second row holds only if these values
        // survive that call.
        if (completedBefore)
        {
            GameData.SetInt("job_completed", 1);
            GameData.SetLong("job_finished", 1);
        }
        int completions = 0;
        Mission.onComplete += _ => completions++;
        var mission = New<PaidMission>(world, "job", m => m.rewardAnyway = rewardAnyway);
        // The balance is read before the start and compared as a difference, so the player's
        // opening money does not matter.
        int money = PlayerMoney.Money;

        mission.StartMission();
        world.Step();
        // Read directly before the finish with no frame in between. The exact comparison below
        // therefore demands the time of the FinishMission call, not that of a later frame in the
        // end sequence.
        long finishedAt = GameTimer.Now;
        mission.FinishMission(result);
        world.Frames(3);

        Assert.Equal(paid, PlayerMoney.Money - money);
        Assert.Equal(completedAfter, mission.IsCompleted);
        Assert.Equal(firstCompletions, completions);
        Assert.Equal(finishedAt, GameData.GetLong("job_finished"));
        Assert.Equal(new[] { "start", "end " + result }, mission.Steps);
        Assert.Equal(result, mission.Result);
        // A success locks for the 30 minutes after a completion; the others have no lock here.
        Assert.Equal(result == Mission.MissionResult.SUCCESS, mission.Finished);
        // The finish forced a save: the finish time is on storage, not only in memory.
        Assert.Contains("job_finished", world.Runtime.Preferences.GetString("save.zq"));
        // A failed or cancelled run must leave no completion key in the saved text at all, not
        // merely a zero under it.
        Assert.Equal(completedAfter, world.Runtime.Preferences.GetString("save.zq").Contains("job_completed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The key is the mission id plus "_best_time". The value 61.25 has an exact binary form, so it
    /// can be compared without a tolerance.
    /// </summary>
    [Fact]
    public void TheBestTimeIsAFloatUnderItsKeyAndZeroMeansNone()
    {
        using var world = new TestWorld();
        var race = New<PaidMission>(world, "race_3");
        Assert.Equal(0f, race.BestTime);
        race.BestTime = 61.25f;
        Assert.Equal(61.25f, GameData.GetFloat("race_3_best_time"));
    }

    /// <summary>
    /// The first report comes after one period of 0.5 s, not at the start: 1.2 - 0.5 = 0.7, then
    /// 0.2, then -0.3. The report below zero is the last one and ends the lock, so 2 s of running
    /// give three reports, not four.
    /// </summary>
    [Fact]
    public void ALockRunsDownInHalfSecondsThenOffersTheMissionAgain()
    {
        using var world = new TestWorld();
        var display = Display(world);
        // 1.2 s of lock after a failure, in minutes.
        var mission = New<PaidMission>(world, "lock", m =>
        {
            m.ui = display;
            m.lockAfterFailure = 1.2f / 60f;
        });
        mission.StartMission();
        world.Step();
        mission.FinishMission(Mission.MissionResult.FAILURE);
        world.Step();
        Assert.True(mission.Finished);
        // The display is attached when the lock is already in force, so the countdown is checked
        // from the state a finished mission shows.
        display.AttachMission(mission);

        world.Run(2f);

        Assert.Equal(3, display.LockReports.Count);
        Assert.Equal(0.7f, display.LockReports[0], 3);
        Assert.Equal(0.2f, display.LockReports[1], 3);
        Assert.Equal(-0.3f, display.LockReports[2], 3);
        Assert.False(mission.Finished);
        Assert.True(mission.Available);
    }

    [Fact]
    public void ARestartCancelsTheRunWaitsForItsFinishAndStartsAgainWithoutThePreloaderInBetween()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        var display = Display(world);
        // New switches both preloader flags off before it calls this configuration, so setting
        // them here wins and the run goes through its preloader steps.
        var mission = New<PaidMission>(world, "again", m =>
        {
            m.ui = display;
            m.restartAvailable = true;
            m.startWithPreloader = true;
            m.endWithPreloader = true;
        });
        world.Add<GameController>("Game Controller");
        mission.StartMission();
        // The start must be wholly through, with the preloader hidden again, before the restart is
        // asked for; otherwise the checks would mix the first start with the second.
        Assert.True(world.RunUntil(() => mission.IsRunning && !display.preloaderUI!.IsShown, 5f));
        // The old run's own end takes a while: the manager holds it as active until its finish is through.
        mission.HoldEnd = true;

        GlobalEvents.OnRestartPressed(mission);
        world.Run(2f);
        // HoldEnd keeps OnMissionEnd yielding, so after 2 s the restart must still be waiting and
        // the manager must still hold the old run.
        Assert.True(mission.IsRestarting);
        Assert.Same(mission, manager.ActiveMission);
        mission.HoldEnd = false;

        Assert.True(world.RunUntil(() => !mission.IsRestarting, 10f));
        Assert.True(mission.IsRunning);
        Assert.Equal(new[] { "start", "end CANCEL", "start" }, mission.Steps);
        // This error would be logged if the new start were tried before the manager had let go of
        // the old run.
        Assert.False(world.Logs.Contains(LogLevel.Error, "Another mission is already started"));
        Assert.False(display.preloaderUI!.IsShown);
    }

    [Fact]
    public void ARestartThatCannotStartClearsItsFlagAndTakesThePreloaderAway()
    {
        using var world = new TestWorld();
        Manager(world);
        var display = Display(world);
        world.Add<GameController>("Game Controller");
        var other = New<PaidMission>(world, "other");
        var mission = New<PaidMission>(world, "blocked", m =>
        {
            m.ui = display;
            m.restartAvailable = true;
        });
        // The other mission takes the manager's one active place, so the restart below has nowhere
        // to start.
        other.StartMission();
        world.Step();

        // The blocked mission has not been started, so there is no earlier run to end and the
        // restart fails at its start step. The flag and the preloader must then be cleared by the
        // failing path itself.
        mission.RestartMission();
        world.Run(3f);

        Assert.False(mission.IsRestarting);
        Assert.False(mission.Started);
        Assert.False(display.preloaderUI!.IsShown);
        Assert.True(other.IsRunning);
    }

    [Fact]
    public void TheManagerListensOnlyToItsActiveMission()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        var running = New<PaidMission>(world, "running");
        var idle = New<PaidMission>(world, "idle");
        running.StartMission();
        world.Step();

        // An end of another mission does not free the manager, and leaving names the active mission only.
        GlobalEvents.OnMissionEnd(idle, Mission.MissionResult.CANCEL);
        // Both events name the idle mission, so the running one must keep its place, and the idle
        // one must not become finished through an event that was raised by hand.
        GlobalEvents.OnExitMissionPressed(idle);
        world.Step();
        Assert.Same(running, manager.ActiveMission);
        Assert.True(running.IsRunning);
        Assert.False(idle.Finished);

        // The same event with the active mission ends the run as a CANCEL, and one step is enough
        // for the manager to become free.
        GlobalEvents.OnExitMissionPressed(running);
        world.Step();
        Assert.Null(manager.ActiveMission);
        Assert.Equal(Mission.MissionResult.CANCEL, running.Result);
    }

    [Fact]
    public void StartAndFinishGoOnWithoutTheDayCycleOrCityLifeInTheScene()
    {
        using var world = new TestWorld();
        // These settings ask for a day cycle and city life, but this test creates neither.
        // Reaching completion with both steps recorded shows that the absent objects did not break
        // off the start or the end sequence.
        var mission = New<PaidMission>(world, "night", m =>
        {
            m.applyDayTime = true;
            m.returnDayTime = true;
            m.dayTime = Mission.DayTime.NIGHT;
            m.cityLifeEnabled = false;
        });
        mission.StartMission();
        world.Step();
        Assert.True(mission.IsRunning);
        mission.FinishMission(Mission.MissionResult.SUCCESS);
        world.Frames(3);
        Assert.True(mission.IsCompleted);
        Assert.Equal(new[] { "start", "end SUCCESS" }, mission.Steps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunHoldsTheDayCycleAtItsTimeOfDayAndReleasesItAtTheFinish(bool returnDayTime)
    {
        using var world = new TestWorld();
        var environment = DayNightTests.Environment(world, start: 90f);
        var sun = environment.sun!;
        var mission = New<PaidMission>(world, "night", m =>
        {
            m.applyDayTime = true;
            m.returnDayTime = returnDayTime;
            m.dayTime = Mission.DayTime.NIGHT;
        });
        // Kept as a rotation rather than an angle, so the restored sun can be compared directly,
        // without reading it back through its pitch.
        var before = sun.Transform.Rotation;

        mission.StartMission();
        world.Step();
        Assert.False(environment.Enabled);
        float held = environment.SunAngle;
        Assert.InRange(held, 269.5f, 270.5f); // midnight, read back through the sun's pitch
        world.Run(5f);
        Assert.Equal(held, environment.SunAngle); // the cycle stands still during the run

        mission.FinishMission(Mission.MissionResult.SUCCESS);
        world.Frames(3);
        Assert.True(environment.Enabled);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1. A value of 0.999 corresponds to a difference of about 5
        // degrees, which leaves room for the cycle moving on during the frames after the finish.
        float restored = Quaternion.Dot(before, sun.Transform.Rotation);
        if (returnDayTime)
        {
            Assert.InRange(MathF.Abs(restored), 0.999f, 1.001f);
        }
        else
        {
            // Without the return the sun stays near its night angle. The range is wider downwards
            // because the cycle is enabled again, but it still rejects the starting angle of 90.
            Assert.InRange(environment.SunAngle, 260f, 270.5f);
        }
    }

    /// <summary>
    /// Angles may be negative here. NIGHT is -90, which is the same direction as the 270 read back
    /// from the environment in the test above, since -90 + 360 = 270.
    /// </summary>
    [Theory]
    [InlineData(Mission.DayTime.NIGHT, -90f)]
    [InlineData(Mission.DayTime.MORNING, 170f)]
    [InlineData(Mission.DayTime.DAY, 90f)]
    [InlineData(Mission.DayTime.EVENING, 6f)]
    public void EachTimeOfDayHasItsSunAngle(Mission.DayTime time, float angle) => Assert.Equal(angle, Mission.SunAngleOf(time));

    /// <summary>
    /// The camera's position counts as the player's here, and the destination stays at the origin,
    /// so the camera's x is the distance. At 14.9 the callback fires; at exactly 15 it does not,
    /// because the distance must be less than the threshold.
    /// </summary>
    [Theory]
    [InlineData(14.9f, true)]
    [InlineData(15.0f, false)]
    public void TheDestinationCheckFiresStrictlyWithinTheThresholdEveryFifthOfASecond(float distance, bool fires)
    {
        using var world = new TestWorld();
        var camera = world.Create("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(distance, 0f, 0f);
        var destination = world.Create("Destination").Transform;
        var mission = New<PaidMission>(world, "drive");
        mission.StartMission();
        world.Step();
        float startedAt = world.Time.Time;
        // A negative value means "not reached"; world time is not negative, so a result of zero or
        // more proves that the callback ran.
        float reachedAt = -1f;
        mission.MarkDestinationTarget(destination, 15f, Mission.DestinationType.PLAYER, () => reachedAt = world.Time.Time);

        world.Run(1f);

        Assert.Equal(fires, reachedAt >= 0f);
        // A callback made inside the call itself would give a difference of 0 and fail. Half a
        // frame as the lower bound accepts one frame despite rounding.
        if (fires)
        {
            // One frame after the call, not at once.
            Assert.InRange(reachedAt - startedAt, TestWorld.Frame * 0.5f, 0.2f + TestWorld.Frame * 2f);
        }
    }

    [Fact]
    public void TheDestinationCheckRunsAtItsPeriodAndEndsWithTheRun()
    {
        using var world = new TestWorld();
        var camera = world.Create("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(100f, 0f, 0f);
        var destination = world.Create("Destination").Transform;
        var mission = New<PaidMission>(world, "drive");
        mission.StartMission();
        world.Step();
        int reached = 0;
        mission.MarkDestinationTarget(destination, 15f, Mission.DestinationType.PLAYER, () => reached++);
        // Several checks pass at a distance of 100 without a callback, so the count below comes
        // from the move alone.
        world.Run(0.5f);

        // Coming near is noticed at the next check, at most 0.2 s later.
        camera.Transform.Position = new Vector3(5f, 0f, 0f);
        // Just longer than the 0.2 s period, so one check falls inside it wherever the period
        // stood at the move.
        world.Run(0.21f);
        Assert.Equal(1, reached);
        world.Run(1f);
        Assert.Equal(1, reached); // once

        // The camera is still 5 away, so the next check would fire. The finish comes before any
        // frame runs and must stop it.
        mission.MarkDestinationTarget(destination, 15f, Mission.DestinationType.PLAYER, () => reached++);
        mission.FinishMission(Mission.MissionResult.CANCEL);
        world.Run(1f);
        Assert.Equal(1, reached); // a finished run checks nothing
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 125.9 becomes 125 = 2 * 60 + 5, and 59.99 stays at 0:59.
    /// Negative input is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(125.9f, "2:05")]
    [InlineData(59.99f, "0:59")]
    [InlineData(0f, "0:00")]
    [InlineData(-0.4f, "0:00")]
    public void TheClockReadsMinutesAndSecondsAndNeverNegative(float seconds, string text) =>
        Assert.Equal(text, MissionUI.ClockText(seconds));

    /// <summary>
    /// 3725 = 3600 + 2 * 60 + 5 gives 1:02:05. Exactly 3600 is not above an hour and so reads
    /// 60:00.
    /// </summary>
    [Theory]
    [InlineData(3725f, "1:02:05")]
    [InlineData(3600f, "60:00")]
    [InlineData(1799.5f, "29:59")]
    [InlineData(-0.3f, "0:00")]
    public void TheLockTextShowsHoursOnlyAboveAnHour(float seconds, string text) =>
        Assert.Equal(text, EnterMissionUI.LockText(seconds));
}

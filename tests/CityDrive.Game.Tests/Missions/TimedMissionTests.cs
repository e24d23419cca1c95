/*
 * Runs timed missions in a simulated world and checks what their clock reports, when it ends the
 * run and with which result. Each test builds its own TestWorld, lets New create and configure a
 * mission, starts it and advances simulated time before it asserts. Reported times gather in
 * Reports, so the tests can check their rate and order as well as the final state. Options such as
 * timerAtStart are set in the configuring callback, before StartMission reads them.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using static CityDrive.Game.Tests.Missions.MissionRig;

namespace CityDrive.Game.Tests.Missions;

public class TimedMissionTests
{
    [Theory]
    // A DOWN clock ends at the first report after it went below 0; an UP one at the first check at or past its time.
    [InlineData(TimedMission.TimerType.DOWN, 3f, Mission.MissionResult.FAILURE, 3f)]
    [InlineData(TimedMission.TimerType.UP, 2f, Mission.MissionResult.SUCCESS, 2f)]
    public void TheClockReportsEveryHalfSecondAndEndsTheRunWithItsResult(TimedMission.TimerType type, float time,
        Mission.MissionResult result, float endsAfter)
    {
        using var world = new TestWorld();
        var clock = New<Clock>(world, "clock", m =>
        {
            m.timerType = type;
            m.missionTime = time;
            m.resultAtTimerEnd = result;
        });
        clock.StartMission();
        world.Frames(2);
        Assert.True(clock.IsTimerActive);
        // The first report shows the direction: a DOWN clock opens with its full time, an UP clock
        // with 0.
        Assert.Equal(type == TimedMission.TimerType.DOWN ? time : 0f, clock.Reports[0]);

        // The two runs bracket the end. In the DOWN case the clock still runs at about 2.9 s, and
        // at about 3.6 s it has passed both its limit and the next half-second report.
        world.Run(endsAfter - 0.1f);
        Assert.True(clock.IsRunning);
        world.Run(0.7f);
        Assert.False(clock.IsRunning);
        Assert.Equal(result, clock.Result);
        // About two reports a second, in the clock's direction.
        Assert.InRange(clock.Reports.Count, (int)(endsAfter * 2), (int)(endsAfter * 2) + 2);
        // Comparing the list with a sorted copy shows that no report turns back.
        var ordered = type == TimedMission.TimerType.DOWN ? clock.Reports.OrderByDescending(r => r) : clock.Reports.OrderBy(r => r);
        Assert.Equal(ordered, clock.Reports);
    }

    [Fact]
    public void AClockWithoutEndNeverEndsTheRun()
    {
        using var world = new TestWorld();
        var clock = New<Clock>(world, "endless", m => m.missionTime = TimedMission.TIMER_INFINITY);
        clock.StartMission();
        world.Run(5f);
        Assert.True(clock.IsRunning);
        // The endless clock starts at -1 and sinks below -4 within 5 s, so a negative time alone
        // must not end the run.
        Assert.Equal(-1f, clock.Reports[0]);
        Assert.True(clock.Reports[^1] < -4f);
    }

    [Fact]
    public void StartingTheClockAgainReplacesTheRunningOne()
    {
        using var world = new TestWorld();
        var clock = New<Clock>(world, "twice", m => m.timerAtStart = false);
        clock.StartMission();
        world.Step();
        clock.StartMissionTimer();
        world.Run(0.2f);
        // The second start comes while the first clock is 0.2 s in. Clear then drops the reports
        // made so far, so that only the window below is counted.
        clock.StartMissionTimer();
        clock.Reports.Clear();

        world.Run(2.1f);

        // One clock reporting every half second, not two.
        Assert.InRange(clock.Reports.Count, 4, 5);
    }

    [Fact]
    public void WithoutATimerAtStartTheClockWaitsForTheMission()
    {
        using var world = new TestWorld();
        var clock = New<Clock>(world, "later", m => m.timerAtStart = false);
        var states = new List<bool>();
        clock.onTimerActiveStateChanged += states.Add;
        clock.StartMission();
        world.Run(1f);
        Assert.False(clock.IsTimerActive);
        Assert.Empty(clock.Reports);

        // The manual start must raise true and the cancel one matching false; comparing the whole
        // list also rules out repeats in the frames after.
        clock.StartMissionTimer();
        clock.FinishMission(Mission.MissionResult.CANCEL);
        world.Frames(3);
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void TheTimeRunningOutWritesTheFailReason()
    {
        using var world = new TestWorld();
        var display = world.Add<MissionUI>("Display");
        var reason = world.Create("Reason").AddComponent<Text>();
        display.failReasonText = reason;
        var clock = New<Clock>(world, "short", m =>
        {
            m.ui = display;
            m.missionTime = 0.5f;
            m.failReasonAtTimerEnd = "mission_fail_time";
        });
        clock.StartMission();
        world.Run(2f);
        Assert.Equal(Mission.MissionResult.FAILURE, clock.Result);
        Assert.Equal("mission_fail_time", reason.text); // the id itself where the language has no text
    }
}

/*
 * Covers a mission's basic states: completion as a saved value, the lock after a success, the
 * reset after a cancel, the single active mission, and a finish during the start. CountingMission
 * counts the reset and disable hooks and can hold its start sequence open. NewMission wakes such a
 * mission with its id already set. Tests then start and finish it directly or through GlobalEvents
 * and step the world to let the end sequence run.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;

namespace CityDrive.Game.Tests.Missions;

public class MissionTests
{
    public sealed class CountingMission : Mission
    {
        public int Resets;
        public int Disables;
        public int Hides;
        public bool HoldStart;

        protected override IEnumerator OnMissionStart()
        {
            // While the flag is set the start sequence yields once a frame, which gives a test
            // time to act before the mission counts as running.
            while (HoldStart)
            {
                yield return null;
            }
        }

        protected override void OnMissionReset() => Resets++;

        protected override void OnMissionDisable() => Disables++;
    }

    /// <summary>
    /// The id is set while the object is inactive, because saved values are kept under keys built
    /// from it and it must be known when the mission wakes.
    /// </summary>
    private static CountingMission NewMission(TestWorld world, string id)
    {
        GameData.Load(); // as start-up does: the finish sequence saves the whole record
        var obj = world.Create(id);
        obj.SetActive(false);
        var mission = obj.AddComponent<CountingMission>();
        mission.missionID = id;
        obj.SetActive(true);
        return mission;
    }

    /// <summary>
    /// Completion is an exact match with 1, not a test for nonzero: a stored 2 counts as not
    /// completed.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void CompletionIsTheSavedValueOne(int saved, bool completed)
    {
        using var world = new TestWorld();
        GameData.SetInt("race_1_completed", saved);
        Assert.Equal(completed, Mission.IsMissionCompleted("race_1"));
    }

    [Fact]
    public void ASuccessCompletesOnceAndLocksForTheSinglePrecisionLockTime()
    {
        using var world = new TestWorld();
        var mission = NewMission(world, "taxi_1");
        int completions = 0;
        Mission.onComplete += _ => completions++;
        long start = GameTimer.Now;

        mission.StartMission();
        Assert.True(mission.Started);
        mission.FinishMission(Mission.MissionResult.SUCCESS);
        world.Step();

        Assert.True(mission.IsCompleted);
        Assert.Equal(1, completions);
        Assert.True(mission.Finished); // locked for 30 minutes
        Assert.False(mission.Available);
        // 30 minutes are 18,000,000,000 ticks of 100 ns. Floats of this size are 2048 apart, and
        // the value lies exactly between two of them, so it rounds to the even neighbour
        // 17,999,998,976, which is 1024 ticks or about 0.1 ms short.
        Assert.Equal(start + 17_999_998_976L - GameTimer.Now, mission.TimeToUnlock);

        // Lifts the lock so that a second run can start at once. The stored completion remains,
        // and so the count stays at 1 below.
        mission.ForceReset();
        Assert.False(mission.Finished);
        Assert.True(mission.Available);
        mission.StartMission();
        mission.FinishMission(Mission.MissionResult.SUCCESS);
        world.Step();
        Assert.Equal(1, completions); // only the first completion is announced
    }

    [Fact]
    public void ACancelWithoutFailureLockResetsAtOnceAndASecondFinishIsRefused()
    {
        using var world = new TestWorld();
        var mission = NewMission(world, "drag");
        mission.logs = true;
        mission.StartMission();
        mission.FinishMission(Mission.MissionResult.CANCEL);
        world.Step();
        Assert.False(mission.IsCompleted);
        Assert.False(mission.Finished); // reset at once: no lock after a cancel
        Assert.True(mission.Resets >= 2);

        // The first call begins a new run, which also shows that the cancel left no lock. The
        // second finds the mission started and is refused with an Info line.
        mission.StartMission();
        mission.StartMission();
        Assert.True(world.Logs.Contains(LogLevel.Info, "Mission [drag] : Cannot start mission. Mission already started"));
    }

    [Fact]
    public void OnlyOneMissionRunsAndTheOthersHideUntilItEnds()
    {
        using var world = new TestWorld();
        var manager = world.Add<MissionManager>("Missions");
        var first = NewMission(world, "first");
        var second = NewMission(world, "second");
        manager.missions.Add(first);
        manager.missions.Add(second);

        first.StartMission();
        Assert.Same(first, MissionManager.Instance!.ActiveMission);
        Assert.Equal(1, second.Disables); // hidden

        // The refusal leaves the second mission unstarted and is logged as an Error, unlike the
        // Info line for starting the same mission twice.
        second.StartMission();
        Assert.False(second.Started);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot start mission second! Another mission is already started!"));

        GlobalEvents.OnExitMissionPressed(first);
        world.Step();
        Assert.Null(manager.ActiveMission);
        Assert.False(first.Started);
        second.StartMission();
        Assert.True(second.Started);
    }

    [Fact]
    public void FinishingDuringTheStartStopsTheStart()
    {
        using var world = new TestWorld();
        var mission = NewMission(world, "slow");
        bool started = false;
        mission.onStarted += _ => started = true;
        mission.HoldStart = true;
        mission.StartMission();
        world.Frames(3);

        mission.FinishMission(Mission.MissionResult.FAILURE);
        // Releasing the hold after the finish is the real check: a start sequence that was still
        // alive would now run to its end and raise onStarted.
        mission.HoldStart = false;
        world.Frames(3);

        Assert.False(started);
        Assert.False(mission.Started);
    }
}

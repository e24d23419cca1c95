/*
 * Checks the time trial: the seconds a checkpoint adds, how they are displayed, and how a run is
 * won or lost. The bonus and the text are tested alone in small worlds. The two run tests use
 * Released to start the shipped trial and wait until its clock is running, then either move the
 * car along the route with Pass or leave it standing. Waypoints must be passed in route order for
 * the lap to count.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

public class TimeTrialRaceMissionTests
{
    /// <summary>
    /// The index names the end of the segment, and the bonus is length / 100 × timePer100m. Index 0
    /// runs from (200, 0, 100) to the origin: √(200² + 100²) ≈ 223.607 m, so 11.18034 seconds at 5
    /// per 100 m. With three waypoints, index 3 wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, 10f)] // the 200 m from waypoint 0 to 1
    [InlineData(2, 5f, 5f)] // 100 m
    [InlineData(0, 5f, 11.18034f)] // the closing leg, from the last waypoint back to the first
    [InlineData(3, 5f, 11.18034f)] // an index past the end wraps
    [InlineData(1, 8f, 16f)]
    public void ACheckpointAddsTimeForTheLengthOfTheSegmentAhead(int waypoint, float timePer100m, float expected)
    {
        using var world = new TestWorld();
        var route = world.Add<VDX_AIWaypointsContainer>("Route");
        foreach (var p in new[] { Vector3.Zero, new Vector3(200f, 0f, 0f), new Vector3(200f, 0f, 100f) })
        {
            var w = world.Create("Waypoint", route.SceneObject);
            w.Transform.Position = p;
            route.waypoints.Add(w.Transform);
        }
        Assert.Equal(expected, TimeTrialRaceMission.SegmentBonus(route, waypoint, timePer100m), 3);
    }

    [Fact]
    public void TheAddedTimeReadsWithOneDecimal()
    {
        using var world = new TestWorld();
        var display = world.Add<TimeTrialRaceUI>("Display");
        display.additionalTimeText = world.Add<Text>("Added");
        display.OnTimeAdded(10f);
        Assert.Equal("+ 10.0", display.additionalTimeText.text);
        display.OnTimeAdded(3.04f);
        Assert.Equal("+ 3.0", display.additionalTimeText.text);
    }

    /// <summary>The shipped time trial started and past its countdown, its best time as given.</summary>
    private static TimeTrialRaceMission Released(TestWorld world, float best)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var race = World.FindObjectsOfType<TimeTrialRaceMission>(includeInactive: true).Single(m => m.missionID == "time_trial_city_1");
        // Set before the mission is attached and started, so the run begins with this time to
        // beat.
        race.BestRaceTime = best;
        race.ui!.AttachMission(race);
        race.StartMission();
        Assert.True(world.RunUntil(() => race.IsTimerActive, 30f));
        return race;
    }

    // The race car set down at a waypoint for a physics step, as if driven there.
    private static void Pass(TestWorld world, TimeTrialRaceMission race, int waypoint)
    {
        var car = race.MissionPlayerCar!;
        car.transform.Position = race.waypoints!.Get(waypoint).Position + new Vector3(0f, 0.3f, 0f);
        // Gives the race time to notice the car before it is moved on. The clock checks in the lap
        // test count on this being only a few frames.
        world.Frames(3);
    }

    [Fact]
    public void EachCheckpointAddsItsTimeAndOneLapWinsWithTheElapsedTimeAsTheBest()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var race = Released(world, best: 999f);
        var display = race.timeTrialUI!;
        // These two seconds are nearly all of the final time and give the lower bound of the range
        // checked at the end.
        world.Run(2f);

        float before = race.MissionTimer;
        Pass(world, race, 1);
        // Passing waypoint 1 pays for the segment ahead, which ends at waypoint 2, hence the index
        // 2.
        float bonus = TimeTrialRaceMission.SegmentBonus(race.waypoints, 2, race.timePer100m);
        Assert.True(bonus > 1f);
        // Three frames of the clock have passed meanwhile.
        Assert.Equal(before + bonus, race.MissionTimer, 0);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "+ {0:0.0}", bonus), display.additionalTimeText!.text);
        Assert.True(display.additionalTimePopup!.IsShown);

        // The car is not taken back to waypoint 0: the run is won after the last waypoint.
        for (int w = 2; w < race.waypoints!.Count; w++)
        {
            Pass(world, race, w);
        }
        Assert.True(world.RunUntil(() => race.Finished, 10f));
        Assert.Equal(Mission.MissionResult.SUCCESS, race.Result);
        // Two seconds of waiting plus three frames for each waypoint stay under four, and any such
        // time beats the 999 set at the start.
        Assert.InRange(race.BestRaceTime, 2f, 4f);
        Assert.Equal(race.TimeTrialTimer, race.BestRaceTime);
    }

    [Fact]
    public void TheClockRunningOutFailsTheRunAndKeepsTheBestTime()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var race = Released(world, best: 42f);

        // The car is left undriven, so no checkpoint adds time and the clock runs down to zero.
        Assert.True(world.RunUntil(() => race.Finished, 60f));

        Assert.Equal(Mission.MissionResult.FAILURE, race.Result);
        // A failed run must not store its elapsed time, even one shorter than the record.
        Assert.Equal(42f, race.BestRaceTime);
    }
}

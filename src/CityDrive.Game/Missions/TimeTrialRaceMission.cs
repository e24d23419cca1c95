using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// A race against a countdown: each checkpoint passed adds time in proportion to the length of the
/// next route segment; one lap completed before the time runs out wins, and the elapsed time is
/// kept as the best time.
/// </summary>
public class TimeTrialRaceMission : RaceMission
{
    /// <summary>Seconds added per 100 m of route.</summary>
    public float timePer100m = 5f;

    /// <summary>Elapsed race time, in steps of the timer period.</summary>
    public float TimeTrialTimer;

    // The lap that ends the run was completed: no more time is added.
    private bool lapCompleted;

    public TimeTrialRaceUI? timeTrialUI => ui as TimeTrialRaceUI;

    /// <summary>
    /// Seconds a checkpoint adds: the straight length of the segment that ends at the new target
    /// waypoint, per 100 m. The index wraps; the waypoint before the first is the last.
    /// </summary>
    public static float SegmentBonus(VDX_AIWaypointsContainer? route, int waypoint, float timePer100m)
    {
        if (!route.Exists() || route.Count < 2)
        {
            return 0f;
        }
        int count = route.Count;
        int target = ((waypoint % count) + count) % count;
        int previous = waypoint <= 0 ? count - 1 : (waypoint - 1) % count;
        float segment = System.Numerics.Vector3.Distance(route.Get(target).Position, route.Get(previous).Position);
        return segment / 100f * timePer100m;
    }

    protected override void OnMissionReset()
    {
        base.OnMissionReset();
        TimeTrialTimer = 0f;
        lapCompleted = false;
    }

    protected override void OnTimerUpdate(float time)
    {
        base.OnTimerUpdate(time);
        TimeTrialTimer += TimerUpdateTime;
    }

    public override void OnPlayerWaypointChanged(RaceCarV2 car, int waypoint)
    {
        base.OnPlayerWaypointChanged(car, waypoint);
        if (Finished || !IsRunning || lapCompleted)
        {
            return;
        }
        float bonus = SegmentBonus(waypoints, waypoint, timePer100m);
        if (timeTrialUI.Exists())
        {
            timeTrialUI.OnTimeAdded(bonus);
        }
        MissionTimer += bonus;
    }

    /// <summary>One lap ends the run, whatever the lap count says: a success, its elapsed time kept when it is the best.</summary>
    public override void OnLapChanged()
    {
        if (Finished || lapCompleted)
        {
            return;
        }
        lapCompleted = true;
        float best = OnUpdateBestRaceTime(TimeTrialTimer, BestRaceTime);
        if (best != BestRaceTime)
        {
            BestRaceTime = best;
            if (raceUI.Exists())
            {
                raceUI.ShowNerRecordPopup();
            }
        }
        FinishMission(MissionResult.SUCCESS);
    }
}

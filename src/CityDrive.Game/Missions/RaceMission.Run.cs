/*
 * Runs a race from the release of the cars to their removal. RaceCarV2 raises onWaypointChanged
 * when a car passes a checkpoint: the player's handler times the laps and finishes the mission,
 * the opponents' handler only updates their rank. Meanwhile a coroutine sorts AllRaceCars at
 * intervals. The checkpoint markers follow the player's car and are borrowed from a pool, so they
 * must be given back. Cleanup goes through OnExitRace, reached from ExitRace, a cancelled finish
 * or a restart, and it empties AllRaceCars for the next set-up.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

// The run: the live ranking, checkpoints and laps, the best lap time, the finish and the reward,
// the two checkpoint markers, and leaving or restarting the race.
public partial class RaceMission
{
    private static readonly WaitForSeconds LeaderboardWait = new(LEADERBOARD_UPDATE_TIME);
    private static readonly WaitForSeconds ExitDelay = new(0.5f);

    /// <summary>Leaves the race: the opponents and the mission car go, the player's own car comes back.</summary>
    public void ExitRace() => StartRoutine(OnExitRace());

    /// <summary>
    /// Started by OnCountdownCompleted; since IsRunning is tested after each wait, the loop can
    /// outlast the mission by up to one interval.
    /// </summary>
    private IEnumerator LeaderboardLoop()
    {
        yield return null;
        while (IsRunning)
        {
            OnUpdateLeaderboard();
            yield return LeaderboardWait;
        }
    }

    /// <summary>Orders the race cars in place, highest first; cars that compare equal keep their order.</summary>
    public virtual void OnUpdateLeaderboard()
    {
        // An exchange sort: after pass i the first i + 1 cars are in order. Distances 10, 30, 20
        // stay put in pass 0, become 30, 10, 20 in pass 1 and 30, 20, 10 in pass 2. The inner loop
        // must start at 0; from i + 1 this comparison would sort lowest first.
        var cars = AllRaceCars;
        int n = cars.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (j != i && IsCarHigherInLeaderboard(cars[i], cars[j]))
                {
                    (cars[i], cars[j]) = (cars[j], cars[i]);
                }
            }
        }
    }

    /// <summary>A car on its final lap ranks above one that is not; otherwise the one that came further.</summary>
    public virtual bool IsCarHigherInLeaderboard(RaceCarV2 a, RaceCarV2 b)
    {
        if (a.Finished == b.Finished)
        {
            return a.TotalPassedDistance > b.TotalPassedDistance;
        }
        return a.Finished;
    }

    /// <summary>
    /// RaceCarV2 counts the lap before it raises the event, so CurrentLap is already the new one
    /// here.
    /// </summary>
    public virtual void OnOpponentWaypointChanged(RaceCarV2 car, int waypoint) => car.Finished = car.CurrentLap >= laps;

    public virtual void OnPlayerWaypointChanged(RaceCarV2 car, int waypoint)
    {
        car.Finished = car.CurrentLap >= laps;
        if (car.CurrentLap != LapPassed)
        {
            LapPassed = car.CurrentLap;
            OnLapChanged();
        }
        else if (!Finished)
        {
            GlobalAudioSystem.PlayGuiSound(GlobalAudioSystemConfig.Instance.checkpointPassedClip, 0.9f);
        }
        RefreshRaceWaypoints();
        Engine.Log.Info("Waypoint changed " + waypoint);
    }

    public virtual void OnLapChanged()
    {
        // MissionTimer holds the time of this lap alone, because it is set back to 0 below; the
        // comparison must come before that. With a best of 62, a lap of 60 is a record, while a
        // lap of exactly 62 shows no popup.
        float best = OnUpdateBestRaceTime(MissionTimer, BestRaceTime);
        if (best != BestRaceTime)
        {
            BestRaceTime = best;
            if (raceUI.Exists())
            {
                raceUI.ShowNerRecordPopup();
                raceUI.OnUpdateBestTime(best);
            }
        }
        MissionTimer = 0f;
        Engine.Log.Info("Lap changed " + LapPassed);
        // CurrentLap starts at 0 and rises at the last waypoint. With laps at 2, LapPassed reaches
        // 1, then 2 with the last-lap popup, then 3, which ends the race. A PlayerPosition equal
        // to maxPositionToWin is a failure.
        if (LapPassed > laps)
        {
            FinishMission(PlayerPosition < maxPositionToWin ? MissionResult.SUCCESS : MissionResult.FAILURE);
            return;
        }
        if (LapPassed == laps && raceUI.Exists())
        {
            raceUI.ShowLastLapPopup();
        }
        GlobalAudioSystem.PlayGuiSound(GlobalAudioSystemConfig.Instance.lapPassedClip, 1f);
    }

    /// <summary>The better of a lap time and the best one; a best of 0 means none yet.</summary>
    public virtual float OnUpdateBestRaceTime(float current, float best) => current < best || best == 0f ? current : best;

    /// <summary>Removes every opponent this peer does not drive; the list is emptied, the player's car included.</summary>
    public virtual void DestroyOpponents()
    {
        foreach (var car in AllRaceCars)
        {
            // RaceCarV2 leaves ControlLocally false on a car with a RaceCarController and, online,
            // on a car another peer owns, so both kinds go.
            if (car.Exists() && !car.ControlLocally)
            {
                car.onWaypointChanged -= OnOpponentWaypointChanged;
                World.Destroy(car.SceneObject);
            }
        }
        AllRaceCars.Clear();
    }

    /// <summary>The current checkpoint and the one after it, the finish flag where the last lap ends.</summary>
    public virtual void RefreshRaceWaypoints()
    {
        var car = MissionPlayerCar?.raceCar;
        if (car is null || waypointPrefab is null || !waypoints.Exists() || waypoints.Count == 0)
        {
            return;
        }
        int count = waypoints.Count;
        int idx = ((car.CurrentWaypoint % count) + count) % count;
        currentRaceWaypoint ??= NewMarker();
        if (currentRaceWaypoint is null)
        {
            return;
        }
        // Passing the last waypoint while the counter equals laps raises it to laps + 1, the value
        // on which OnLapChanged ends the race.
        bool finish = car.CurrentLap == laps && idx == count - 1;
        SetMarker(currentRaceWaypoint, waypoints.Get(idx), finish, true, WAYPOINT_MARKER_SCALE);
        if (finish)
        {
            ReturnMarker(nextRaceWaypoint);
            nextRaceWaypoint = null;
            return;
        }
        var next = NewMarker();
        ReturnMarker(nextRaceWaypoint);
        nextRaceWaypoint = next;
        if (next is not null)
        {
            // With 5 waypoints, idx 4 wraps to 0. On the final lap the flag shows at idx 3,
            // because this marker then stands on waypoint 4, the last.
            SetMarker(next, waypoints.Get((idx + 1) % count), car.CurrentLap == laps && idx + 2 == count, false, NEXT_WAYPOINT_MARKER_SCALE);
        }
    }

    /// <summary>
    /// Both fields must be cleared: RefreshRaceWaypoints reuses a current marker that is not null
    /// and would move one already back in the pool.
    /// </summary>
    public void RemoveRaceWaypoints()
    {
        ReturnMarker(currentRaceWaypoint);
        ReturnMarker(nextRaceWaypoint);
        currentRaceWaypoint = null;
        nextRaceWaypoint = null;
    }

    private RaceWaypoint? NewMarker()
    {
        var obj = PrefabPool.Instantiate(waypointPrefab!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform);
        return obj.GetComponent<RaceWaypoint>();
    }

    private void ReturnMarker(RaceWaypoint? marker)
    {
        if (marker.Exists())
        {
            PrefabPool.Destroy(waypointPrefab, marker.SceneObject);
        }
    }

    /// <summary>
    /// Markers come from a pool, so each part is set on or off explicitly; a former finish marker
    /// could otherwise keep its flag.
    /// </summary>
    private static void SetMarker(RaceWaypoint marker, Engine.Transform at, bool finish, bool gate, float scale)
    {
        marker.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        if (marker.finish.Exists())
        {
            marker.finish.Enabled = finish;
        }
        if (marker.image.Exists())
        {
            marker.image.Enabled = !finish;
        }
        if (marker.triggerModel.Exists())
        {
            marker.triggerModel.SetActive(gate);
        }
        if (marker.SceneObject.GetComponentInChildren<MapProjectable>(includeInactive: true) is { } projectable)
        {
            projectable.markerScale = scale;
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        RemoveRaceWaypoints();
        SetDrivingCameraActive(false);
        var countdown = CountdownController.Instance;
        if (MissionPlayerCar is { } car && car.sceneObject.Exists())
        {
            if (countdown.Exists())
            {
                countdown.SetCameraActive(true, car.transform);
            }
            if (car.controller.Exists())
            {
                CarBehaviour.StopCar(car.controller, 1f, null);
            }
        }
        else if (countdown.Exists())
        {
            countdown.SetCameraActive(false, null);
        }
        if (countdown.Exists() && CountdownController.isActive)
        {
            countdown.Cancel();
        }
    }

    protected override IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        // A win or a loss leaves the cars in place until ExitRace is called. A restart takes this
        // branch too, because OnRestart runs OnExitRace itself.
        if (result != MissionResult.CANCEL || IsRestarting)
        {
            yield return base.FinishMissionCoroutine(result);
            yield break;
        }
        if (ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        yield return ExitDelay;
        yield return base.FinishMissionCoroutine(result);
        yield return OnExitRace();
        yield return ExitDelay;
        if (ui.Exists())
        {
            yield return ui.HidePreloaderAsync();
        }
    }

    /// <summary>Takes the race away: opponents, the cinematic camera and the mission car; the player's own car is back.</summary>
    public virtual IEnumerator OnExitRace()
    {
        // On a cancel FinishMissionCoroutine already shows and hides the preloader around this
        // call, so only a completed race does it here.
        bool completed = Result != MissionResult.CANCEL && !IsRestarting;
        if (completed && ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
            yield return ExitDelay;
        }
        else
        {
            yield return null;
        }
        DestroyOpponents();
        yield return null;
        GiveDrivingCameraBack(false);
        DestroyPlayerCar();
        if (completed && ui.Exists())
        {
            yield return ExitDelay;
            yield return ui.HidePreloaderAsync();
        }
    }

    protected override IEnumerator OnRestart()
    {
        yield return base.OnRestart();
        yield return OnExitRace();
    }
}

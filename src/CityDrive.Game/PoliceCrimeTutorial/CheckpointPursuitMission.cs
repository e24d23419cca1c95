/*
 * Tracks the player's progress with a RaceCarV2 component added to the mission car. Its
 * onWaypointChanged event leads to OnPlayerWaypointChanged, which redraws the markers and ends the
 * mission when the route is done. The markers are borrowed from PrefabPool and held in
 * currentRaceWaypoint and nextRaceWaypoint until RefreshRaceWaypoints or OnMissionEnd gives them
 * back. OnMissionEnd also drops the subscription before the base class ends the run.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The outlaw chase through checkpoints: every pursuer starts at once, and passing the route's last
/// checkpoint wins. Two markers stand at a time: the current checkpoint with its gate, and the next.
/// </summary>
public class CheckpointPursuitMission : OutlawPursuit
{
    public const float WAYPOINT_MARKER_SCALE = 0.7f;

    public VDX_AIWaypointsContainer? waypoints;
    public ObjectTemplate? waypointPrefab;
    public RaceWaypoint? currentRaceWaypoint;
    public RaceWaypoint? nextRaceWaypoint;

    private RaceCarV2? progress;
    private Action<RaceCarV2, int>? waypointHandler;

    /// <summary>
    /// A missing route counts as 0 points in the message. Two is the least that works, since a
    /// current and a next checkpoint are shown together.
    /// </summary>
    protected override string? SetUpProblem() =>
        waypoints is null || waypoints.Count < 2
            ? "its checkpoint route has " + (waypoints?.Count ?? 0) + " point(s), fewer than two"
            : null;

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        if (aiSpawnPoints is not null)
        {
            foreach (var point in aiSpawnPoints.points)
            {
                CreateOpponent(point);
            }
        }
        // Runs after the loop so that the pursuers just created get the preview speed as well.
        SetOpponentsSpeed(OPPONENT_PREVIEW_SPEED);
    }

    protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
    {
        base.OnPlayerCarCreated(playerCar);
        waypointHandler ??= OnPlayerWaypointChanged;
        // If a car is created again, the earlier component must stop reporting, or its waypoints
        // would still count for this mission.
        if (progress is not null)
        {
            progress.onWaypointChanged -= waypointHandler;
        }
        progress = playerCar.sceneObject.AddComponent<RaceCarV2>();
        playerCar.raceCar = progress;
        // The route is assigned before Reset, and the markers are drawn after it because they read
        // CurrentWaypoint.
        progress.type = RaceCarV2.Type.WAYPOINTS;
        progress.waypoints = waypoints;
        progress.onWaypointChanged += waypointHandler;
        progress.Reset();
        RefreshRaceWaypoints();
    }

    public virtual void OnPlayerWaypointChanged(RaceCarV2 car, int waypoint)
    {
        // The index wraps to 0 once the last checkpoint is passed. On a route of three points,
        // reports of 1 and 2 go on and a report of 0 finishes.
        if (waypoint == 0)
        {
            car.Finished = true;
        }
        GlobalAudioSystem.PlayGuiSound(GlobalAudioSystemConfig.Instance.checkpointPassedClip, 0.9f);
        RefreshRaceWaypoints();
        Log("Waypoint changed " + waypoint);
        if (car.Finished)
        {
            FinishMission(MissionResult.SUCCESS);
        }
    }

    /// <summary>The current checkpoint's marker with its gate, and the next one's without; the finish stands alone.</summary>
    public virtual void RefreshRaceWaypoints()
    {
        // The car can be created before the run has started; the call then leaves the markers
        // alone.
        if (progress is null || MissionPlayerCar is null || !Started || Finished || waypointPrefab is null || waypoints is null)
        {
            return;
        }
        int index = progress.CurrentWaypoint;
        int count = waypoints.Count;
        if (index < 0 || count == 0)
        {
            return;
        }
        // Brings an index past the end back onto the route: with 5 points, 5 becomes 0.
        index %= count;
        // The current marker is taken once and then moved from checkpoint to checkpoint, while the
        // next marker is exchanged on each refresh.
        currentRaceWaypoint ??= TakeMarker();
        if (currentRaceWaypoint is null)
        {
            return;
        }
        // With 5 points, index 4 is the finish and has no next marker. At index 3 the next marker
        // is drawn as the finish, because 3 + 2 equals 5.
        bool finish = index + 1 == count;
        Place(currentRaceWaypoint, waypoints.Get(index).Position, finish, true, WAYPOINT_MARKER_SCALE);
        if (finish)
        {
            ReturnMarker(ref nextRaceWaypoint);
            return;
        }
        // The new marker is taken before the old one goes back, so the pool cannot hand out the
        // very object being replaced.
        var previousNext = nextRaceWaypoint;
        nextRaceWaypoint = TakeMarker();
        ReturnMarker(ref previousNext);
        if (nextRaceWaypoint is not null)
        {
            Place(nextRaceWaypoint, waypoints.Get((index + 1) % count).Position, index + 2 == count, false, WAYPOINT_MARKER_SCALE * 0.5f);
        }
    }

    protected override IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        // A restart skips the preloader; otherwise it is shown before the base class finishes the
        // mission.
        if (!IsRestarting && ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        yield return base.FinishMissionCoroutine(result);
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        ReturnMarker(ref currentRaceWaypoint);
        ReturnMarker(ref nextRaceWaypoint);
        if (progress is not null)
        {
            progress.onWaypointChanged -= waypointHandler;
            progress = null;
        }
        yield return base.OnMissionEnd(result);
    }

    /// <summary>
    /// Callers must have checked waypointPrefab for null. A template without a RaceWaypoint is
    /// logged, its object goes straight back to the pool, and null is returned.
    /// </summary>
    private RaceWaypoint? TakeMarker()
    {
        var marker = PrefabPool.Instantiate(waypointPrefab!, Vector3.Zero, Quaternion.Identity, Transform);
        marker.SetActive(true);
        var waypoint = marker.GetComponent<RaceWaypoint>();
        if (waypoint is null)
        {
            Engine.Log.ErrorFormat("Chase {0}: its checkpoint template carries no checkpoint marker.", missionID);
            PrefabPool.Destroy(waypointPrefab, marker);
        }
        return waypoint;
    }

    /// <summary>
    /// Taken by reference so that the field is cleared even when the marker's object is already
    /// gone; a second call then does nothing.
    /// </summary>
    private void ReturnMarker(ref RaceWaypoint? marker)
    {
        if (marker is not null && marker.SceneObject.Exists())
        {
            PrefabPool.Destroy(waypointPrefab, marker.SceneObject);
        }
        marker = null;
    }

    /// <summary>
    /// Sets the finish, image and trigger parts on each call, because a reused marker keeps the
    /// state of its last place. The map marker is looked for among inactive children too.
    /// </summary>
    private static void Place(RaceWaypoint marker, Vector3 position, bool finish, bool withTrigger, float scale)
    {
        marker.Transform.Position = position;
        marker.finish?.SceneObject.SetActive(finish);
        marker.image?.SceneObject.SetActive(!finish);
        marker.triggerModel?.SetActive(withTrigger);
        if (marker.GetComponentInChildren<MapProjectable>(includeInactive: true) is { } projectable)
        {
            projectable.markerScale = scale;
        }
    }
}

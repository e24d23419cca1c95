/*
 * Holds unused spawn points in inactiveSpawnPoints and, on the long update ticks, compares them
 * with the mission car's position. A point in range is used up: DeactivateOpponent first makes
 * room, then a pursuer is created there and added to activeOpponents. The sets and the list belong
 * to one run; OnMissionStart fills the points and OnMissionEnd empties points and pursuers.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The outlaw chase to a destination: pursuers wake from spawn points as the mission car comes near
/// them, at most <see cref="maxOpponents"/> chasing at a time; reaching the end zone wins.
/// </summary>
public class DestinationPursuitMission : OutlawPursuit
{
    public float pursuitDistance = 100f;
    public int maxOpponents = 2;
    public readonly HashSet<Engine.Transform> inactiveSpawnPoints = new();
    /// <summary>
    /// Points used in the current pass. They are removed from inactiveSpawnPoints after the loop,
    /// so that set is not changed while it is being walked.
    /// </summary>
    public readonly HashSet<Engine.Transform> temp = new();
    public readonly List<CarManagerV2.Car> activeOpponents = new();
    public float squareDistance;

    protected override string? SetUpProblem() =>
        maxOpponents <= 0 ? "its cap on pursuers is " + maxOpponents + ", so none could chase" : null;

    protected override IEnumerator OnMissionStart()
    {
        // Squared once per run so that Update can compare squared distances without a root: 100
        // becomes 10000. A change to pursuitDistance during a run has no effect until the next
        // start.
        squareDistance = pursuitDistance * pursuitDistance;
        yield return base.OnMissionStart();
        inactiveSpawnPoints.Clear();
        if (aiSpawnPoints is not null)
        {
            foreach (var point in aiSpawnPoints.points)
            {
                inactiveSpawnPoints.Add(point);
            }
        }
    }

    protected override IEnumerator StartPursuit()
    {
        yield return base.StartPursuit();
        ApplyTarget(EndTrigger, destinationTargetTextId, true, false, null, false, true);
    }

    protected override void Update()
    {
        base.Update();
        if (!GameTimer.LongUpdateInterval || !Started || MissionPlayerCar is null || !MissionPlayerCar.sceneObject.Exists())
        {
            return;
        }
        var at = MissionPlayerCar.transform.Position;
        foreach (var point in inactiveSpawnPoints)
        {
            // Only points beyond the limit are skipped, so one at exactly pursuitDistance wakes.
            if (System.Numerics.Vector3.DistanceSquared(point.Position, at) > squareDistance)
            {
                continue;
            }
            DeactivateOpponent();
            // The point is spent whether or not CreateOpponent returns a car, so it is not tried
            // again in this run.
            temp.Add(point);
            if (CreateOpponent(point) is { } car)
            {
                activeOpponents.Add(car);
            }
        }
        if (temp.Count == 0)
        {
            return;
        }
        foreach (var used in temp)
        {
            inactiveSpawnPoints.Remove(used);
        }
        temp.Clear();
    }

    /// <summary>Makes room under the cap: the active pursuer farthest from the mission car goes (the earlier one on a tie).</summary>
    public void DeactivateOpponent()
    {
        // Acts only when the cap is reached. With a cap of 2 and one pursuer nobody goes; with
        // two, one goes and the newcomer brings the count back to 2.
        if (activeOpponents.Count < maxOpponents || MissionPlayerCar is null)
        {
            return;
        }
        var at = MissionPlayerCar.transform.Position;
        int farthest = -1;
        // Starts below zero so that a pursuer at distance 0 can still be chosen. The strict
        // comparison below keeps the earlier one on a tie.
        float best = -1f;
        for (int i = 0; i < activeOpponents.Count; i++)
        {
            float d = System.Numerics.Vector3.DistanceSquared(activeOpponents[i].transform.Position, at);
            if (d > best)
            {
                best = d;
                farthest = i;
            }
        }
        if (farthest < 0)
        {
            return;
        }
        // The car is switched off, not destroyed, and leaves the list so that it no longer counts
        // against the cap.
        activeOpponents[farthest].sceneObject.SetActive(false);
        activeOpponents.RemoveAt(farthest);
    }

    protected override IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        // The end zone goes off before the first wait, so it cannot be entered while the preloader
        // and the stopping car play out.
        EndTrigger?.SceneObject.SetActive(false);
        if (!IsRestarting && ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        if (MissionPlayerCar?.controller is { } controller && controller.Exists())
        {
            CarBehaviour.StopCar(controller, 2f, null);
        }
        yield return base.FinishMissionCoroutine(result);
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        inactiveSpawnPoints.Clear();
        activeOpponents.Clear();
        yield return base.OnMissionEnd(result);
    }
}

/*
 * Shows the player where to go and notices when they arrive. ApplyTarget and AddTarget create a
 * camera marker and, if wanted, a map marker, which are tracked in camTargets and mapTargets so
 * that RemoveTarget and ClearTargets can take them away. Arrival is separate:
 * MarkDestinationTarget starts a repeating DestinationCheck that measures the distance and calls
 * back. Clearing markers does not stop such a check; it ends through its own conditions.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

// Targets: navigation and map markers, and destination checks that call back once the car or
// the player reaches a place.
public abstract partial class Mission
{
    public virtual void MarkMissionPlaceTarget()
    {
        if (!Live(missionPlace))
        {
            return;
        }
        // ApplyTarget draws the markers and the check below detects arrival; both are needed, as
        // neither does the other's work.
        ApplyTarget(missionPlace!, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        MarkDestinationTarget(missionPlace!, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnPlayeReachMissionPlace);
    }

    /// <summary>The target becomes the only one.</summary>
    public virtual void ApplyTarget(Engine.Transform? target, string text, bool localized, bool withPreview, Sprite? icon, bool dynamic, bool withMapMarker)
    {
        ClearTargets();
        AddTarget(target, text, localized, withPreview, icon, dynamic, withMapMarker);
    }

    public virtual void AddTarget(Engine.Transform? target, string text, bool localized, bool withPreview, Sprite? icon, bool dynamic, bool withMapMarker)
    {
        if (logs)
        {
            Log("Add target " + (target?.SceneObject.Name ?? "none"));
        }
        // The target's scene object may be gone although the reference is not null, so both are
        // tested before its position is used.
        bool exists = target is not null && target.SceneObject.Exists();
        if (exists)
        {
            // A target marked again gets its marker anew rather than a second one beside it.
            if (CameraTargetManager.FindTarget(target!) is { } old && camTargets.Remove(old))
            {
                CameraTargetManager.HideTarget(old);
            }
            var marker = CameraTargetManager.ShowTarget(target!, text, true, localized, withPreview, icon, null, true);
            if (marker is not null && !camTargets.Contains(marker))
            {
                camTargets.Add(marker);
            }
        }
        else if (camTargets.Count > 0)
        {
            // A call without a live target takes away the newest camera marker instead: with three
            // in the list, the one at index 2 goes and two remain.
            var last = camTargets[^1];
            camTargets.RemoveAt(camTargets.Count - 1);
            CameraTargetManager.HideTarget(last);
        }
        // A map marker needs the request, a prefab and a live target; the camera marker above has
        // been handled by then.
        if (!withMapMarker || targetPrefab is null || !exists)
        {
            return;
        }
        // One map marker is kept per target. A live one is moved and refreshed, while a destroyed
        // one is replaced under the same key.
        if (mapTargets.TryGetValue(target!, out var existing) && existing.Exists())
        {
            existing.Transform.Position = target!.Position;
        }
        else
        {
            // A dynamic marker is parented to the target so that it moves along with it; a static
            // one hangs under the mission.
            var parent = dynamic ? target : Transform;
            var instance = PrefabPool.Instantiate(targetPrefab, target!.Position, target.Rotation, parent);
            // The component is added when the prefab has none, so the settings below have
            // something to act on.
            existing = instance.GetComponent<MapProjectable>() ?? instance.AddComponent<MapProjectable>();
            mapTargets[target] = existing;
        }
        existing.holdInMap = true;
        existing.icon = icon ?? CameraTargetManager.Instance?.defaultTarget;
        existing.staticMarker = !dynamic;
        existing.Refresh();
    }

    public virtual void RemoveTarget(Engine.Transform? target)
    {
        if (target is null)
        {
            return;
        }
        var marker = CameraTargetManager.FindTarget(target);
        if (marker is null)
        {
            return;
        }
        camTargets.Remove(marker);
        if (mapTargets.Remove(target, out var mapMarker) && mapMarker.Exists())
        {
            PrefabPool.Destroy(targetPrefab, mapMarker.SceneObject);
        }
        CameraTargetManager.HideTarget(marker);
    }

    public void ClearTargets()
    {
        foreach (var marker in camTargets)
        {
            CameraTargetManager.HideTarget(marker);
        }
        foreach (var mapMarker in mapTargets.Values)
        {
            // A map marker can be destroyed before its entry is dropped, for instance together
            // with the target it was parented to, so each is tested before going back to the pool.
            if (mapMarker.Exists())
            {
                PrefabPool.Destroy(targetPrefab, mapMarker.SceneObject);
            }
        }
        // Emptied after both loops, because the loops walk these same collections.
        camTargets.Clear();
        mapTargets.Clear();
    }

    public void MarkDestinationTarget(Engine.Transform destination, Action onReachDestination) =>
        MarkDestinationTarget(destination, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, onReachDestination);

    public void MarkDestinationTarget(Engine.Transform destination, float tresholdDistance, Action onReachDestination) =>
        MarkDestinationTarget(destination, tresholdDistance, DestinationType.BOTH, onReachDestination);

    /// <summary>Checks every 0.2 s while the run lasts whether the car or the player is within the threshold, and calls back once.</summary>
    public void MarkDestinationTarget(Engine.Transform destination, float tresholdDistance, DestinationType destinationType, Action onReachDestination)
    {
        // Each call makes its own check object, so several destinations can be watched at once,
        // each with its own reached flag.
        var check = new DestinationCheck(this, destination, tresholdDistance, destinationType, onReachDestination);
        CoroutineUtility.DoRepeating(this, DESTINATION_CHECK_TIME, check.ShouldGoOn, check.Test);
    }

    /// <summary>The position a destination check measures.</summary>
    public static Vector3 MeasuredPosition(DestinationType destinationType)
    {
        // CAR measures the car even when the player is outside it; PLAYER measures the camera.
        // BOTH takes the car while the player sits in it and the camera otherwise. Without a car,
        // the camera's position is used in all cases.
        var controller = gameController;
        var car = controller?.CurrentCar?.transform;
        return destinationType switch
        {
            DestinationType.CAR => car?.Position ?? StaticCamera.Position,
            DestinationType.PLAYER => StaticCamera.Position,
            _ => controller is { IsPlayerInCar: true } && car is not null ? car.Position : StaticCamera.Position,
        };
    }

    /// <summary>
    /// Carries the state of one watch between ticks: what to measure, how close it must come, and
    /// whether it has already fired.
    /// </summary>
    private sealed class DestinationCheck
    {
        private readonly Mission mission;
        private readonly Engine.Transform destination;
        private readonly float threshold;
        private readonly DestinationType kind;
        private readonly Action onReach;
        private bool reached;

        public DestinationCheck(Mission mission, Engine.Transform destination, float threshold, DestinationType kind, Action onReach)
        {
            this.mission = mission;
            this.destination = destination;
            this.threshold = threshold;
            this.kind = kind;
            this.onReach = onReach;
        }

        /// <summary>
        /// The check needs a running mission, so one made before Started is set ends without
        /// testing. It also ends once it has fired or the destination is gone.
        /// </summary>
        public bool ShouldGoOn() => mission.Started && !mission.Finished && !reached && destination.SceneObject.Exists();

        public void Test()
        {
            // Strictly below the threshold: with 5, a distance of 4.9 counts and exactly 5 does
            // not.
            if (Vector3.Distance(MeasuredPosition(kind), destination.Position) < threshold)
            {
                // Set before the callback, so this check already counts as done while the callback
                // runs, for example when it marks the next destination.
                reached = true;
                onReach?.Invoke();
            }
        }
    }
}

using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The wheel theft: take the wheels off a parked car into the open trunk. The first attempt sets
/// off the car's alarm and starts the clock; with enough wheels the escape place, then the end zone.
/// </summary>
public class StealingWheelsMission : ObjectTransportationMission
{
    public Engine.Transform? escapePlace;
    public string escapeTargetTextId = string.Empty;
    public AlarmSystem? alarm;

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        alarm = GetComponentInChildren<AlarmSystem>(includeInactive: true);
    }

    public override void OnPlayeReachMissionPlace()
    {
        ClearTargets();
        foreach (var wheel in objects)
        {
            if (wheel.Exists())
            {
                AddTarget(wheel.Transform, objectTargetTextId, true, true, null, false, true);
            }
        }
    }

    public override void OnObjectCaptured(TransportableObject item)
    {
        base.OnObjectCaptured(item);
        // The attempt itself sets the alarm off, whether or not the wheel went into the trunk.
        if (!IsRunning)
        {
            return;
        }
        if (alarm.Exists())
        {
            alarm.IsOn = true;
        }
        if (!IsTimerActive)
        {
            StartMissionTimer();
        }
    }

    public override void OnObjectPlacedInTrunk(TransportableObject item)
    {
        base.OnObjectPlacedInTrunk(item);
        RemoveTarget(item.Transform);
        if (item.model is { } model)
        {
            model.LocalRotation = Maths.Euler(0f, 0f, -90f);
        }
    }

    public override void OnNeededCountOfobjectsReached()
    {
        if (escapePlace is null)
        {
            OnEscaped();
            return;
        }
        ApplyTarget(escapePlace, escapeTargetTextId, true, true, destinationTargetSprite, false, true);
        MarkDestinationTarget(escapePlace, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnEscaped);
    }

    private void OnEscaped()
    {
        endTrigger?.SceneObject.SetActive(true);
        ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        StopMissionTimer();
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        // The siren stops with the run, whatever its end.
        if (alarm.Exists())
        {
            alarm.IsOn = false;
        }
        yield return base.OnMissionEnd(result);
    }
}

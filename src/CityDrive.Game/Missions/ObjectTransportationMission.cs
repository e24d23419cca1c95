using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// A timed job of carrying objects in the trunk: the player puts the mission's objects into the open
/// trunk of the current car, one by one, and once enough are loaded drives to the end zone. It pays
/// per object carried; whatever the result, the objects are back in place for the next run.
/// </summary>
public class ObjectTransportationMission : TimedMission
{
    public const float POPUP_TIME = 8f;
    public const float POPUP_FADE_TIME = 0.2f;

    public bool startTimerAtObjectsCaptured;
    public int rewardPerObject = 500;
    public int neededObjectsToCapture = 1;
    public Engine.Transform? endTrigger;
    public bool applyTargetsAtStart = true;
    public string objectTargetTextId = string.Empty;

    /// <summary>Every transportable object under the mission, inactive ones included, collected at each start.</summary>
    public TransportableObject[] objects = Array.Empty<TransportableObject>();

    /// <summary>Which object each trunk slot holds.</summary>
    public readonly Dictionary<TrunkItem, TransportableObject> objectsInTrunk = new();

    private Action<TransportableObject>? captureHandler;

    /// <summary>Objects put into the trunk during this run.</summary>
    public int CapturedObjects { get; protected set; }

    public override int GetReward() => rewardPerObject * neededObjectsToCapture;

    public override int GetFinalReward() => rewardPerObject * CapturedObjects;

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        CapturedObjects = 0;
        objects = GetComponentsInChildren<TransportableObject>(includeInactive: true);
        captureHandler ??= OnObjectCaptured;
        foreach (var item in objects)
        {
            item.onObjectCaptured = captureHandler;
        }
        SetEndZoneActive(false);
        if (applyTargetsAtStart)
        {
            MarkObjects();
        }
    }

    /// <summary>Every object carries an on-screen and a map marker.</summary>
    public void MarkObjects()
    {
        ClearTargets();
        foreach (var item in objects)
        {
            if (item.Exists())
            {
                AddTarget(item.Transform, objectTargetTextId, true, true, null, false, true);
            }
        }
    }

    public override void OnPlayeReachMissionPlace()
    {
        if (!applyTargetsAtStart)
        {
            MarkObjects();
        }
    }

    /// <summary>The player interacted with an object: into the trunk it goes, when the trunk is open and has room.</summary>
    public virtual void OnObjectCaptured(TransportableObject item)
    {
        if (!Started || Finished || objectsInTrunk.ContainsValue(item))
        {
            return;
        }
        var car = gameController?.CurrentCar?.behaviour;
        if (!car.Exists() || !car.IsCarPartOpened(CarPartType.TRUNK))
        {
            UIPopup.ShowPopup(UIPopup.PopupConfig.Type.OPEN_TRUNK, POPUP_TIME, POPUP_FADE_TIME);
            return;
        }
        var trunk = CarTrunk;
        if (!trunk.Exists())
        {
            return;
        }
        var model = item.model ?? item.Transform;
        var slot = trunk.PutNext(model.SceneObject);
        if (slot is null)
        {
            UIPopup.ShowPopup(UIPopup.PopupConfig.Type.TRUNK_FULL, POPUP_TIME, POPUP_FADE_TIME);
            return;
        }
        CapturedObjects++;
        objectsInTrunk[slot] = item;
        OnObjectPlacedInTrunk(item);
        if (CapturedObjects == neededObjectsToCapture)
        {
            OnNeededCountOfobjectsReached();
        }
    }

    /// <summary>The end zone opens and becomes the only target; the clock may start now.</summary>
    public virtual void OnNeededCountOfobjectsReached()
    {
        SetEndZoneActive(true);
        ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        if (startTimerAtObjectsCaptured && !IsTimerActive)
        {
            StartMissionTimer();
        }
    }

    /// <summary>The object's model now rides in the trunk; the object itself is hidden.</summary>
    public virtual void OnObjectPlacedInTrunk(TransportableObject item)
    {
        RemoveTarget(item.Transform);
        item.SceneObject.SetActive(false);
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        ReturnObjects();
    }

    /// <summary>Takes every model out of the trunk back to its object and shows the objects again.</summary>
    protected void ReturnObjects()
    {
        foreach (var (slot, item) in objectsInTrunk)
        {
            if (slot.Exists() && item.Exists())
            {
                slot.Get(item.Transform);
            }
        }
        objectsInTrunk.Clear();
        foreach (var item in objects)
        {
            if (item.Exists())
            {
                item.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>The carried models come out of the trunk before the car goes.</summary>
    public override void DestroyPlayerCar(bool moveOriginCarToMissionCarPosition)
    {
        ReturnObjects();
        base.DestroyPlayerCar(moveOriginCarToMissionCarPosition);
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }

    private void SetEndZoneActive(bool active)
    {
        if (endTrigger is not null && endTrigger.SceneObject.Exists())
        {
            endTrigger.SceneObject.SetActive(active);
        }
    }
}

/*
 * Reports colliders entering and leaving a car's display place through one static event shared by
 * all places. Both handlers run the inherited trigger code first, then filter by layer and require
 * the car management screen to exist. Subscribers tell places apart by the first argument and
 * entry from exit by the second.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>A showroom's display place: stepping on it opens the buy screen for its car.</summary>
public class ShowRoomPlace : ColliderTrigger
{
    public int mask;
    public CarState? Car;
    public SceneObject? InstantiatedCar;
    public CarShowRoom? showRoom;

    static ShowRoomPlace()
    {
        // Static subscribers would outlive their scene objects, so the registered reset drops them
        // all.
        ProcessState.Register(() => onPlayerEnterStateChanged = null);
    }

    public static event Action<ShowRoomPlace, bool>? onPlayerEnterStateChanged;

    protected override void Awake()
    {
        base.Awake();
        showRoom = GetComponentInParent<CarShowRoom>(true);
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        // Entry is not reported during a purchase, but exit is, so a listener can receive false
        // without a preceding true.
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) && CarManagementV2UI.Instance.Exists() && !CarManagerV2.BuyingInProgress)
        {
            onPlayerEnterStateChanged?.Invoke(this, true);
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) && CarManagementV2UI.Instance.Exists())
        {
            onPlayerEnterStateChanged?.Invoke(this, false);
        }
    }
}

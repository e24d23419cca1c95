using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The refuelling place of a gas station. It counts cars, not colliders: a car is in the place from
/// its first collider's entry to its last collider's exit, and only the player's current car is put
/// in place; other cars pass through unnoticed.
/// </summary>
public class GasStationTrigger : ColliderTrigger
{
    private GasStation? gasStation;
    private MeshRenderer? meshRenderer;
    private readonly Dictionary<VDX_CarControllerV3, int> carContacts = new();
    private VDX_CarControllerV3? placedCar;

    /// <summary>The car put in place, or none.</summary>
    public VDX_CarControllerV3? PlacedCar => placedCar;

    protected override void Awake()
    {
        base.Awake();
        gasStation = GetComponentInParent<GasStation>(true);
        meshRenderer = GetComponentInChildren<MeshRenderer>(true);
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        var car = CarOf(other);
        if (car is null)
        {
            return;
        }
        carContacts.TryGetValue(car, out int count);
        carContacts[car] = count + 1;
        if (count == 0)
        {
            TryPlace(car);
        }
    }

    /// <summary>A car standing in the place that becomes the player's current car (the player got in here) is put in place.</summary>
    protected override void TriggerStay(Collider other)
    {
        base.TriggerStay(other);
        if (placedCar is null && CarOf(other) is { } car && carContacts.ContainsKey(car))
        {
            TryPlace(car);
        }
    }

    private void TryPlace(VDX_CarControllerV3 car)
    {
        if (placedCar is not null || !IsCurrentCar(car))
        {
            return;
        }
        placedCar = car;
        SetMarkingVisible(false);
        gasStation!.OnCarInPlace(true);
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        var car = CarOf(other);
        if (car is null || !carContacts.TryGetValue(car, out int count))
        {
            return;
        }
        if (count > 1)
        {
            carContacts[car] = count - 1;
            return;
        }
        carContacts.Remove(car);
        if (car != placedCar)
        {
            return;
        }
        placedCar = null;
        SetMarkingVisible(true);
        gasStation!.OnCarInPlace(false);
    }

    /// <summary>The car a collider belongs to, when it passes the station's car layers; none for anything else.</summary>
    private VDX_CarControllerV3? CarOf(Collider other)
    {
        if (!gasStation.Exists() || !Utilities.IsMaskContainsLayer(gasStation.carLayer, other.SceneObject.Layer))
        {
            return null;
        }
        return other.GetComponentInParent<VDX_CarControllerV3>(true);
    }

    private static bool IsCurrentCar(VDX_CarControllerV3 car)
    {
        var controller = GameController.Instance;
        return controller.Exists() && controller.CurrentCar?.controller == car;
    }

    private void SetMarkingVisible(bool visible)
    {
        if (meshRenderer.Exists())
        {
            meshRenderer.Enabled = visible;
        }
    }
}

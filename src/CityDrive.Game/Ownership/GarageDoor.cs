using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Ownership;

/// <summary>
/// A garage's door. The cars appear as the door starts to open and vanish once it has shut.
/// </summary>
public class GarageDoor : InteractiveTransform
{
    public Garage? garage;

    public override void StartInteraction()
    {
        base.StartInteraction();
        if (IsOpened && garage.Exists())
        {
            garage.OnGarageOpenedStateChanged(true);
        }
    }

    public override void FinishInteraction()
    {
        base.FinishInteraction();
        if (!IsOpened && garage.Exists())
        {
            garage.OnGarageOpenedStateChanged(false);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Initialize();
    }

    protected void Initialize()
    {
        if (!garage.Exists())
        {
            garage = GetComponentInParent<Garage>(includeInactive: true);
        }
    }
}

/*
 * Enabling projects the marker unless the player is already in the car; the global event then
 * switches it through Project and StopProjection until disabling unsubscribes.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>A car's map marker, shown only while the player is not in that car (the arrow shows it then).</summary>
public class CarMapProjectable : MapProjectable
{
    public VDX_EnterExitCar? car;

    protected override void OnEnable()
    {
        car = GetComponent<VDX_EnterExitCar>();
        if (!car.Exists() || !car.isPlayerIn)
        {
            Project();
        }
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarStateChanged;
    }

    protected override void OnDisable()
    {
        if (IsProjeted)
        {
            StopProjection();
        }
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarStateChanged;
    }

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? other)
    {
        // Events about other cars are ignored. The Exists check is still needed because two null
        // references would compare as equal.
        if (other != car || !car.Exists())
        {
            return;
        }
        // Checking IsProjeted keeps a repeated event from stopping or projecting twice.
        if (inCar && IsProjeted)
        {
            StopProjection();
        }
        else if (!inCar && !IsProjeted)
        {
            Project();
        }
    }
}

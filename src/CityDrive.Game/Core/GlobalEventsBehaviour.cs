/*
 * Forwards calls to GlobalEvents and keeps no state, so listeners have already run when the bound
 * button or animation event returns.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Core;

/// <summary>Raises game-wide events from buttons and animation events bound in the scene data.</summary>
public class GlobalEventsBehaviour : Behaviour
{
    /// <summary>
    /// Entering and leaving raise the same event; only the flag tells them apart.
    /// </summary>
    public void OnPlayerEnterCar(VDX_EnterExitCar car) => GlobalEvents.OnPlayerInCarStateChanged(true, car);

    public void OnPlayerExitCar(VDX_EnterExitCar car) => GlobalEvents.OnPlayerInCarStateChanged(false, car);

    public void OnCarHorn(VDX_CarControllerV3 car) => GlobalEvents.OnCarHorn(car);

    public void SetInteractiveUIVisible(bool value) => GlobalEvents.SetInteractiveUIVisible(value);

    public void SwitchScene(int scene) => GlobalEvents.OnIntentToSwitchScene(scene);
}

using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The car service, where the player tunes and repaints the current car. For now only the
/// notification that the player left it exists; entering, applying and the screen come later.
/// </summary>
public class CarService : Behaviour
{
    static CarService()
    {
        ProcessState.Register(() => onExitService = null);
    }

    /// <summary>The player's car is being tuned here; the game does not pause itself meanwhile.</summary>
    public bool IsCarInService { get; protected set; }

    /// <summary>The player left the car service.</summary>
    public static event Action<CarService>? onExitService;

    /// <summary>Tells the listeners that the player left this service.</summary>
    protected void RaiseExitService() => onExitService?.Invoke(this);
}

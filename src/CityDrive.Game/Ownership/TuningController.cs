using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The tuning of one spawned car. <see cref="Initialize"/> gathers the car's parts and must run
/// before <see cref="Load"/>, which takes the car's saved tuning. The tuning records, options and
/// their application to the model come with the tuning itself; until then a car keeps its saved
/// entries untouched and shows its model as built.
/// </summary>
public class TuningController : Behaviour
{
    /// <summary>Catalogue id of the car, set on the model or by the spawning code.</summary>
    public string carId = string.Empty;

    public VDX_CarControllerV3? controller;
    public Renderer[] renderers = Array.Empty<Renderer>();

    public bool IsInitialized { get; private set; }

    /// <summary>The saved tuning text of this car, as read by the last load; none when the car has none.</summary>
    public string? SavedState { get; private set; }

    /// <summary>Saved-game key of the car's tuning.</summary>
    public string PrefsTag => (carId ?? string.Empty).GetStableHashString();

    /// <summary>Saved-game key of the car's unlocked tuning options.</summary>
    public string PartsPrefsTag => ((carId ?? string.Empty) + "_unlocked").GetStableHashString();

    public void Initialize()
    {
        controller = GetComponent<VDX_CarControllerV3>();
        renderers = GetComponentsInChildren<Renderer>(includeInactive: true);
        SavedState = null;
        IsInitialized = true;
    }

    public void Load()
    {
        if (!IsInitialized)
        {
            Log.Error("Tuning of car " + carId + " is loaded before it was initialized.");
            return;
        }
        SavedState = GameData.GetString(PrefsTag);
    }
}

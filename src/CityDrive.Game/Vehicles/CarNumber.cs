using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Passes a new licence-plate text to whatever the car template binds to it (plate texts, meshes).</summary>
public class CarNumber : Behaviour
{
    /// <summary>Receives the plate text.</summary>
    public ActionList<string> onNumberUpdate = new();

    public void UpdateNumber(string number) => onNumberUpdate.Invoke(number ?? string.Empty);
}

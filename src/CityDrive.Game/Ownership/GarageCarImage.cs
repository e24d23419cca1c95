using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>One picture slot of the cars window: the car's icon and its name.</summary>
public class GarageCarImage : Behaviour
{
    public Image? icon;
    public Text? carName;
}

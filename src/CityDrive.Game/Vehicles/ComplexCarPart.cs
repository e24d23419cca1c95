namespace CityDrive.Game.Vehicles;

/// <summary>A part that moves further parts with it; the car service opens and closes them together.</summary>
public class ComplexCarPart : CarPart
{
    public InteractiveCarPart[] additionalParts = Array.Empty<InteractiveCarPart>();
}

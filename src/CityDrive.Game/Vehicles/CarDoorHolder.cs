using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A door that seats name as their entry door; its type and animated part come from the door's own object.</summary>
public class CarDoorHolder : Behaviour
{
    public CarPartType type;
    public InteractiveCarPart? door;

    protected override void Awake()
    {
        var part = GetComponent<CarPart>();
        if (part is not null)
        {
            type = part.type;
        }
        door ??= GetComponent<InteractiveCarPart>();
    }
}

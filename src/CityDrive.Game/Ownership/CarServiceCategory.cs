using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>One category of the car service bay: its camera pose and the car parts opened while it is shown.</summary>
public class CarServiceCategory : Behaviour
{
    public bool dynamicButtonColor;
    public Color defaultButtonColor = Color.White;
    public Color selectedButtonColor = new(1f, 0.92f, 0.016f, 1f);
    public Engine.Transform? cameraPos;
    public Vector3 cameraRotationOffset;
    public bool useRotation;
    public bool hidePreviousCategory = true;
    public List<CarPartType> partsToInteract = new();

    private HashSet<CarPartType>? parts;

    public HashSet<CarPartType> PartsToInteract => parts ??= new HashSet<CarPartType>(partsToInteract);
}

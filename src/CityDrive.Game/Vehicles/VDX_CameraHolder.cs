using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Holds a reference to a camera for whoever needs one from this object.</summary>
public class VDX_CameraHolder : Behaviour
{
    public Engine.Camera? cam;
}

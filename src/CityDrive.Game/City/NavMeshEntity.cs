using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>Holds a mesh for the navigation data of the scene. It does nothing in play.</summary>
public class NavMeshEntity : Behaviour
{
    public Mesh? mesh;
}

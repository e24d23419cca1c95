using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Marks one material slot of the mesh renderer on its object; derived holders colour car parts and lamps.</summary>
public class RendererHolder : Behaviour
{
    /// <summary>The material slot the holder works on.</summary>
    public int materialIndex;

    /// <summary>The mesh renderer on this object, looked up on each call.</summary>
    public MeshRenderer? Renderer => GetComponent<MeshRenderer>();
}

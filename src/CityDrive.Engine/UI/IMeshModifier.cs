namespace CityDrive.Engine;

/// <summary>A component that changes the mesh its graphic filled (an outline adds shifted copies).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

namespace CityDrive.Engine;

/// <summary>A renderer that draws a mesh.</summary>
public class MeshRenderer : Renderer
{
}

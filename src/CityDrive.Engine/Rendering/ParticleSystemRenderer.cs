namespace CityDrive.Engine;

/// <summary>A renderer that draws particles.</summary>
public class ParticleSystemRenderer : Renderer
{
}

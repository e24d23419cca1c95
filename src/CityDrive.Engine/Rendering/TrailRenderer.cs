namespace CityDrive.Engine;

/// <summary>A renderer that draws a trail behind a moving object.</summary>
public class TrailRenderer : Renderer
{
}

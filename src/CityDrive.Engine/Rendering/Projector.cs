namespace CityDrive.Engine;

/// <summary>Projects a material onto what is in front of it (light cones on the road); headless its state is kept.</summary>
public sealed class Projector : Behaviour
{
    public Material? material;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    public float aspectRatio = 1f;
    public bool orthographic;
    public float orthographicSize = 10f;
}

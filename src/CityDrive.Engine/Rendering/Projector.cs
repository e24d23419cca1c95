namespace CityDrive.Engine;

/// <summary>Throws its material onto what lies in front of it (a car's light on the road); headless it keeps its state.</summary>
public sealed class Projector : Behaviour
{
    public Material? material;

    /// <summary>Layers the projection does not fall on.</summary>
    public int ignoreLayers;

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    public float aspectRatio = 1f;
    public bool orthographic;
    public float orthographicSize = 10f;
}

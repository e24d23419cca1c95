namespace CityDrive.Engine;

/// <summary>
/// A camera: the viewpoint the scene is seen from. Headless it keeps its view settings; its pose
/// is its object's transform. Projection and the first-active-camera search are in Camera.Projection.cs.
/// </summary>
public sealed partial class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public bool orthographic;

    public float orthographicSize = 5f;
}

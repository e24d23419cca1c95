using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// Per-car framing of the chase camera: its distance and height, measured from the car's size when
/// <see cref="automatic"/> is set.
/// </summary>
public class VDX_CameraConfig : Behaviour
{
    /// <summary>Chase distance per metre of the car's largest half-extent.</summary>
    private const float DistancePerExtent = 1.2f;

    /// <summary>Lowest chase height the measurement leaves.</summary>
    private const float MinimumHeight = 1f;

    public bool automatic = true;
    public float distance = 10f;
    public float height = 5f;

    protected override void Awake()
    {
        if (automatic)
        {
            RefreshCameraConfig();
        }
    }

    /// <summary>Measures the car upright, so its heading does not inflate the axis-aligned bounds.</summary>
    public void RefreshCameraConfig()
    {
        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        float extent = VDX_GetBounds.MaxBoundsExtern(Transform);
        Transform.Rotation = rotation;
        // A car with nothing drawn measures 0, which would put the camera inside it: keep the configured distance.
        if (extent > 0f)
        {
            distance = extent * DistancePerExtent;
        }
        height = MathF.Max(height, MinimumHeight);
    }

    /// <summary>Copies the framing into the scene's driving camera.</summary>
    public void SetCameraSettings()
    {
        var camera = World.FindObjectOfType<VDX_Camera>();
        if (camera is null)
        {
            return;
        }
        camera.TPSDistance = distance;
        camera.TPSHeight = height;
    }
}

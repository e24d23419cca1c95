/*
 * Tells listeners of onPlayerInCar whether the driving camera is in FPS mode. Start sends the
 * first value, and camera changes and car entry or exit send further ones while the component is
 * enabled. Repeated equal values are not filtered out.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>Reports on the driving camera's object whether the view is from inside the car (first person).</summary>
public class AudioManager : Behaviour
{
    /// <summary>True exactly when the driving camera is in first-person mode.</summary>
    public ActionList<bool> onPlayerInCar = new();

    public VDX_Camera? carCamera;

    protected override void Awake() => carCamera = GetComponent<VDX_Camera>();

    protected override void OnEnable()
    {
        VDX_Camera.onCameraChanged += OnCameraChanged;
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarStateChanged;
    }

    protected override void OnDisable()
    {
        VDX_Camera.onCameraChanged -= OnCameraChanged;
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarStateChanged;
    }

    protected override void Start() => Raise();

    /// <summary>
    /// Both arguments are ignored: the value sent comes from the camera's mode, so sitting in a car
    /// with an outside view still reports false.
    /// </summary>
    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car) => Raise();

    private void OnCameraChanged(VDX_Camera camera, VDX_Camera.CameraMode mode)
    {
        // Without a camera on its own object, it adopts the one that reports a change, which Raise
        // can use afterwards.
        if (!carCamera.Exists())
        {
            carCamera = camera;
        }
        onPlayerInCar.Invoke(mode == VDX_Camera.CameraMode.FPS);
    }

    private void Raise()
    {
        if (carCamera.Exists())
        {
            onPlayerInCar.Invoke(carCamera.cameraMode == VDX_Camera.CameraMode.FPS);
        }
    }
}

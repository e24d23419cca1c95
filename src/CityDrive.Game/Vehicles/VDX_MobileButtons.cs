using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// Collects the touch driving controls into plain input values every frame, and lays the controls
/// out for the steering control type (or the drag-race layout, which has no steering).
/// </summary>
public class VDX_MobileButtons : Behaviour
{
    /// <summary>Full press of the NOS button: the boost factor (1 = no boost).</summary>
    public const float MAX_NOS_INPUT = 2.5f;

    private VDX_Settings? settings;

    public VDX_UIController? gasButton;
    public VDX_UIController? brakeButton;
    public VDX_UIController? leftButton;
    public VDX_UIController? rightButton;
    public VDX_UISteeringWheelController? steeringWheel;
    public VDX_UIController? handbrakeButton;
    public VDX_UIController? NOSButton;

    /// <summary>Kept for the layout; not read.</summary>
    public SceneObject? gearButton;

    /// <summary>Hidden copies marking the brake and handbrake buttons' home positions.</summary>
    public Transform? originBrakeButton;
    public Transform? originHandbrakeButton;

    public float gasInput { get; private set; }

    public float brakeInput { get; private set; }

    public float leftInput { get; private set; }

    public float rightInput { get; private set; }

    public float steeringWheelInput { get; private set; }

    public float handbrakeInput { get; private set; }

    /// <summary>1 (no boost) .. <see cref="MAX_NOS_INPUT"/>.</summary>
    public float NOSInput { get; private set; } = 1f;

    /// <summary>Tilt steering: the accelerometer's x times the gyro sensitivity with ACCELEROMETER controls, else 0.</summary>
    public float gyroInput { get; private set; }

    /// <summary>The drag-race layout: no steering controls. Takes effect at the next <see cref="RefreshControllersUI"/>.</summary>
    public bool DragMode { get; set; }

    private VDX_Settings Settings => settings ??= VDX_Settings.Instance;

    /// <summary>Shows, hides and places the controls for the drag mode and the steering control type.</summary>
    public void RefreshControllersUI()
    {
        if (DragMode)
        {
            PlaceHome();
            Show(steeringWheel, false);
            Show(leftButton, false);
            Show(rightButton, false);
            return;
        }
        switch (Settings.controllsType)
        {
            case ControllsType.STEERING_WHEEL:
                PlaceHome();
                Show(steeringWheel, true);
                Show(leftButton, false);
                Show(rightButton, false);
                break;
            case ControllsType.ACCELEROMETER:
                // Tilting steers, so brake and handbrake take the steering buttons' places.
                MoveTo(brakeButton, leftButton.Exists() ? leftButton!.Transform : null);
                MoveTo(handbrakeButton, rightButton.Exists() ? rightButton!.Transform : null);
                Show(steeringWheel, false);
                Show(leftButton, false);
                Show(rightButton, false);
                break;
            default:
                PlaceHome();
                Show(steeringWheel, false);
                Show(leftButton, true);
                Show(rightButton, true);
                break;
        }
    }

    protected override void Awake()
    {
        settings = VDX_Settings.Instance;
        DragMode = false;
        originBrakeButton = MakeOrigin(brakeButton);
        originHandbrakeButton = MakeOrigin(handbrakeButton);
    }

    protected override void OnEnable() => RefreshControllersUI();

    protected override void Update()
    {
        gasInput = InputOf(gasButton);
        brakeInput = InputOf(brakeButton);
        leftInput = InputOf(leftButton);
        rightInput = InputOf(rightButton);
        handbrakeInput = InputOf(handbrakeButton);
        steeringWheelInput = steeringWheel.Exists() ? steeringWheel!.input : 0f;
        var current = Settings;
        gyroInput = current.useAccelerometerForSteering ? Accelerometer.Acceleration.X * current.gyroSensitivity : 0f;
        NOSInput = Maths.Clamp(InputOf(NOSButton) * MAX_NOS_INPUT, 1f, MAX_NOS_INPUT);
    }

    private static float InputOf(VDX_UIController? button) => button.Exists() ? button!.input : 0f;

    private void PlaceHome()
    {
        MoveTo(brakeButton, originBrakeButton);
        MoveTo(handbrakeButton, originHandbrakeButton);
    }

    private static void Show(Component? control, bool visible)
    {
        if (control.Exists() && control!.SceneObject.ActiveSelf != visible)
        {
            control.SceneObject.SetActive(visible);
        }
    }

    /// <summary>Puts a control where another element is: on the screen for interface elements, in the world otherwise.</summary>
    private static void MoveTo(Component? control, Transform? place)
    {
        if (!control.Exists() || place is null || !place.SceneObject.Exists())
        {
            return;
        }
        var rect = control!.GetComponent<RectTransform>();
        var placeRect = place.SceneObject.GetComponent<RectTransform>();
        if (rect is not null && placeRect is not null)
        {
            rect.ScreenPosition = placeRect.ScreenPosition;
        }
        else
        {
            control.Transform.Position = place.Position;
        }
    }

    /// <summary>A hidden sibling with the button's layout, marking its home position.</summary>
    private static Transform? MakeOrigin(VDX_UIController? button)
    {
        if (!button.Exists())
        {
            return null;
        }
        var source = button!.Transform;
        var origin = new SceneObject(button.SceneObject.Name + " (origin)");
        origin.Transform.SetParent(source.Parent, worldPositionStays: false);
        origin.Transform.LocalPosition = source.LocalPosition;
        origin.Transform.LocalRotation = source.LocalRotation;
        origin.Transform.LocalScale = source.LocalScale;
        if (button.GetComponent<RectTransform>() is { } rect)
        {
            var copy = origin.AddComponent<RectTransform>();
            copy.anchorMin = rect.anchorMin;
            copy.anchorMax = rect.anchorMax;
            copy.pivot = rect.pivot;
            copy.sizeDelta = rect.sizeDelta;
            copy.anchoredPosition = rect.anchoredPosition;
        }
        origin.SetActive(false);
        return origin.Transform;
    }
}

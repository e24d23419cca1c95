using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The on-screen steering wheel: turning the touch around the wheel's centre turns it up to
/// +-<see cref="steeringWheelMaximumsteerAngle"/> degrees; let go, it springs back to the centre.
/// Shown only while the steering control type is STEERING_WHEEL.
/// </summary>
public class VDX_UISteeringWheelController : Behaviour
{
    /// <summary>The wheel's own object, shown and hidden by the control type.</summary>
    public SceneObject? steeringWheelGameObject;

    /// <summary>The wheel picture, turned with the wheel.</summary>
    public Image? steeringWheelTexture;

    /// <summary>-1 (full left) .. 1 (full right), in hundredths.</summary>
    public float input;

    /// <summary>Degrees; positive turns right.</summary>
    public float steeringWheelAngle;

    public float steeringWheelMaximumsteerAngle = 270f;

    /// <summary>Degrees per frame back toward the centre when released.</summary>
    public float steeringWheelResetPosSpeed = 20f;

    /// <summary>Screen points around the centre where a touch does not turn the wheel.</summary>
    public float steeringWheelCenterDeadZoneRadius = 5f;

    public RectTransform? steeringWheelRect;
    public float steeringWheelTempAngle;
    public float steeringWheelNewAngle;
    public bool steeringWheelPressed;
    public Vector2 steeringWheelCenter;
    public Vector2 steeringWheelTouchPos;

    /// <summary>Takes the wheel's pointer events; added to the wheel when it has none.</summary>
    public EventTrigger? eventTrigger;

    private VDX_Settings? settings;
    private bool initialized;

    public bool isSteeringWheelPressed() => steeringWheelPressed;

    protected override void Awake()
    {
        settings = VDX_Settings.Instance;
    }

    protected override void Update()
    {
        settings ??= VDX_Settings.Instance;
        if (settings.controllsType != ControllsType.STEERING_WHEEL)
        {
            if (steeringWheelGameObject.Exists() && steeringWheelGameObject!.ActiveSelf)
            {
                steeringWheelGameObject.SetActive(false);
            }
            // A hidden wheel steers nothing.
            Release();
            return;
        }
        if (!initialized)
        {
            Initialize();
        }
        if (steeringWheelGameObject.Exists() && !steeringWheelGameObject!.ActiveSelf)
        {
            steeringWheelGameObject.SetActive(true);
        }

        if (steeringWheelPressed)
        {
            steeringWheelNewAngle = AngleFromUp(steeringWheelTouchPos - steeringWheelCenter);
            if (Vector2.Distance(steeringWheelTouchPos, steeringWheelCenter) > steeringWheelCenterDeadZoneRadius)
            {
                // The angle from up is unsigned, so on the left half a clockwise turn makes it smaller.
                float change = steeringWheelNewAngle - steeringWheelTempAngle;
                steeringWheelAngle += steeringWheelTouchPos.X > steeringWheelCenter.X ? change : -change;
            }
            steeringWheelAngle = Maths.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
            steeringWheelTempAngle = steeringWheelNewAngle;
        }
        else if (steeringWheelAngle != 0f)
        {
            steeringWheelAngle = MathF.Abs(steeringWheelAngle) > steeringWheelResetPosSpeed
                ? steeringWheelAngle - MathF.Sign(steeringWheelAngle) * steeringWheelResetPosSpeed
                : 0f;
        }

        if (steeringWheelRect is not null)
        {
            steeringWheelRect.Transform.LocalRotation = Maths.Euler(0f, 0f, -steeringWheelAngle);
        }
        input = steeringWheelMaximumsteerAngle > 0f
            ? (float)Math.Round(steeringWheelAngle / steeringWheelMaximumsteerAngle, 2, MidpointRounding.ToEven)
            : 0f;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy()
    {
        if (initialized && eventTrigger.Exists())
        {
            eventTrigger!.RemoveListener(EventTrigger.EventTriggerType.PointerDown, OnWheelDown);
            eventTrigger.RemoveListener(EventTrigger.EventTriggerType.Drag, OnWheelDrag);
            eventTrigger.RemoveListener(EventTrigger.EventTriggerType.PointerUp, OnWheelUp);
        }
    }

    private void Initialize()
    {
        initialized = true;
        if (!steeringWheelGameObject.Exists() && steeringWheelTexture.Exists())
        {
            steeringWheelGameObject = steeringWheelTexture!.SceneObject;
        }
        if (steeringWheelTexture.Exists())
        {
            steeringWheelRect = steeringWheelTexture!.RectTransform;
            steeringWheelCenter = steeringWheelRect.ScreenPosition;
        }
        var host = steeringWheelGameObject.Exists() ? steeringWheelGameObject! : SceneObject;
        if (!eventTrigger.Exists())
        {
            eventTrigger = host.GetComponent<EventTrigger>() ?? host.AddComponent<EventTrigger>();
        }
        eventTrigger!.AddListener(EventTrigger.EventTriggerType.PointerDown, OnWheelDown);
        eventTrigger.AddListener(EventTrigger.EventTriggerType.Drag, OnWheelDrag);
        // The wheel lets go when the touch lifts, also after a press that never moved.
        eventTrigger.AddListener(EventTrigger.EventTriggerType.PointerUp, OnWheelUp);
    }

    private void OnWheelDown(PointerEventData eventData)
    {
        steeringWheelPressed = true;
        if (steeringWheelRect is not null)
        {
            steeringWheelCenter = steeringWheelRect.ScreenPosition;
        }
        steeringWheelTouchPos = eventData.Position;
        steeringWheelTempAngle = AngleFromUp(steeringWheelTouchPos - steeringWheelCenter);
    }

    // The touch is followed by its movements, which every pointer source reports.
    private void OnWheelDrag(PointerEventData eventData) => steeringWheelTouchPos += eventData.Delta;

    private void OnWheelUp(PointerEventData eventData) => steeringWheelPressed = false;

    private void Release()
    {
        steeringWheelPressed = false;
        steeringWheelAngle = 0f;
        input = 0f;
    }

    private static float AngleFromUp(Vector2 direction) => Maths.Angle(Vector3.UnitY, new Vector3(direction, 0f));
}

using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A touch pedal or button: its value rises while pressed and falls three times as fast when
/// released, so a quick tap gives a short, partial press.
/// </summary>
public class VDX_UIController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Release falls at this multiple of the rise rate.</summary>
    public const float RELEASE_RATE_FACTOR = 3f;

    /// <summary>0 (released) .. 1 (fully pressed).</summary>
    public float input;

    public bool pressing;

    /// <summary>Use <see cref="newSentsivity"/> instead of the shared button sensitivity.</summary>
    public bool overrideSentsivity;

    public float newSentsivity = 1f;

    private VDX_Settings? settings;

    /// <summary>Rise rate per second.</summary>
    public float Sensitivity => overrideSentsivity ? newSentsivity : (settings ??= VDX_Settings.Instance).UIButtonSensitivity;

    public void OnPointerDown(PointerEventData eventData) => pressing = true;

    public void OnPointerUp(PointerEventData eventData) => pressing = false;

    public void OnPress(bool isPressed) => pressing = isPressed;

    protected override void Awake()
    {
        settings = VDX_Settings.Instance;
    }

    protected override void Update()
    {
        float step = Time.DeltaTime * Sensitivity;
        input = Maths.Clamp01(input + (pressing ? step : -step * RELEASE_RATE_FACTOR));
    }

    protected override void OnDisable()
    {
        input = 0f;
        pressing = false;
    }
}

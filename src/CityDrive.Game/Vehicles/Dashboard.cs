using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>The needle gauges of a car's modelled dashboard: engine speed and road speed, while the player drives.</summary>
public class Dashboard : Behaviour
{
    /// <summary>One gauge: a needle turned about its z axis between two angles, and an optional text.</summary>
    public sealed class Controller
    {
        public Engine.Transform? transform;
        public float minAngle;
        public float maxAngle = 100f;
        public Text? text;

        private int shown = int.MinValue;

        internal void Show(float fraction, float value)
        {
            if (transform is not null && transform.SceneObject.Exists())
            {
                transform.LocalRotation = Maths.Euler(0f, 0f, Maths.Lerp(minAngle, maxAngle, fraction));
            }
            if (text.Exists())
            {
                int whole = (int)value;
                // Formatted only when the number changes: a steady gauge allocates nothing.
                if (whole != shown || text.text.Length == 0)
                {
                    shown = whole;
                    text.text = whole.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
    }

    public Controller rpm = new();
    public Controller speed = new();
    public Image? rpmFillImage;
    public float minFillValue;
    public float maxFillValue = 1f;

    private VDX_CarControllerV3? car;

    protected override void Awake()
    {
        car = GetComponentInParent<VDX_CarControllerV3>(true);
    }

    protected override void LateUpdate()
    {
        if (!car.Exists() || !car.canControl)
        {
            return;
        }
        rpm.Show(car.RpmDot, car.engineRPM);
        speed.Show(car.maxspeed > 0f ? Maths.Clamp01(car.speed / car.maxspeed) : 0f, car.speed);
        if (rpmFillImage.Exists())
        {
            rpmFillImage.fillAmount = Maths.Lerp(minFillValue, maxFillValue, car.RpmDot);
        }
    }
}

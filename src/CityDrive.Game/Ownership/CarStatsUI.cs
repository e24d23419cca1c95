/*
 * Compares two snapshots of a car, previous as the baseline and current as the previewed state,
 * and draws both on four bars. Set Car first, then call Refresh, which makes both snapshots equal
 * and places the bars at once. After a change to the car OnStatsChanged renews only current, and
 * Update then moves the bars toward the two values. ResetCarStats accepts the change as the new
 * baseline. Positions are fractions in which 1 is a full bar, and the texts show them times
 * maxValue.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The car statistics panel: four bars (top speed, acceleration, handling, braking) and the car's
/// rating. While a performance tier is previewed each bar shows the value before and after, with a
/// green or red difference bar and the signed difference as text.
/// </summary>
public class CarStatsUI : Behaviour
{
    /// <summary>
    /// The speed, acceleration and braking thresholds are the values that fill their bar. The
    /// handling one works the other way: it is the mass at which that bar is empty.
    /// </summary>
    public float maxSpeedTreshold = 400f;
    public float accelerationTreshold = 40f;
    public float handlingTreshold = 3000f;
    public float brakingTreshold = 50f;
    public float maxValue = 10f;
    public Color diffPositiveColor = Color.Green;
    public Color diffNegativeColor = Color.Red;
    public string sliderTextFormat = "{0:0.0}";
    public Gradient sliderTextGradient = new(Color.White, Color.White);
    public SliderConfig maxSpeed = new();
    public SliderConfig acceleration = new();
    public SliderConfig handling = new();
    public SliderConfig braking = new();
    public Text? ratingText;
    public Rigidbody? rig;
    public VDX_CarControllerV3? car;
    public CarStats current;
    public CarStats previous;

    /// <summary>
    /// Starts at a value no real rating is expected to have, so the first rating is written.
    /// </summary>
    private int shownRating = int.MinValue;

    /// <summary>The snapshot compared: what the bars are computed from.</summary>
    public struct CarStats
    {
        public float engineTorque;
        public float maxSpeed;
        public float brakeTorque;
        public float mass;
    }

    /// <summary>One bar with its difference bar and texts.</summary>
    public class SliderConfig
    {
        public Slider? slider;
        public Text? sliderText;
        public Slider? diffSlider;
        public Image? diffImage;
        public Text? diffText;

        // The texts are rewritten only when what they show changes, so an open screen allocates nothing.
        internal float shownValue = float.NaN;
        /// <summary>
        /// NaN is unequal to every number, so the first comparison always writes the text.
        /// </summary>
        internal float shownDiff = float.NaN;
    }

    /// <summary>The car shown; its rigid body is taken with it.</summary>
    public VDX_CarControllerV3? Car
    {
        get => car;
        set
        {
            car = value;
            // Taken here and not looked up per frame. Clearing the car clears the body too, so the
            // mass cannot come from an earlier car.
            rig = value.Exists() ? value.GetComponent<Rigidbody>() : null;
        }
    }

    protected override void Awake()
    {
        foreach (var bar in Bars())
        {
            SetRange(bar.slider);
            SetRange(bar.diffSlider);
        }
    }

    /// <summary>Snapshots the car, sets the bars at once and shows the rating.</summary>
    public void Refresh()
    {
        if (!car.Exists())
        {
            return;
        }
        ResetCarStats();
        SetAtOnce(maxSpeed, SpeedPosition(current));
        SetAtOnce(acceleration, AccelerationPosition(current));
        SetAtOnce(handling, HandlingPosition(current));
        SetAtOnce(braking, BrakingPosition(current));
        ShowRating();
    }

    /// <summary>Both snapshots become the car's values now: a new baseline.</summary>
    public void ResetCarStats()
    {
        current = Snapshot();
        previous = current;
    }

    /// <summary>Only the current snapshot becomes the car's values now.</summary>
    public void OnStatsChanged() => current = Snapshot();

    /// <summary>
    /// A top speed of 200 against 400 gives 0.5, shown as 5.0.
    /// </summary>
    public float SpeedPosition(CarStats s) => s.maxSpeed / maxSpeedTreshold;

    /// <summary>
    /// Torque per tenth of the mass: 3000 at mass 1500 is 3000 / 150 = 20, and 20 / 40 gives 0.5.
    /// Losing weight therefore raises this bar as well as handling and braking.
    /// </summary>
    public float AccelerationPosition(CarStats s) => s.engineTorque / (s.mass / 10f) / accelerationTreshold;

    /// <summary>
    /// Only mass counts: 1500 gives 0.5, and anything above 3000 goes below zero.
    /// </summary>
    public float HandlingPosition(CarStats s) => 1f - s.mass / handlingTreshold;

    public float BrakingPosition(CarStats s) => s.brakeTorque / (s.mass / 10f) / brakingTreshold;

    protected override void Update()
    {
        if (!car.Exists())
        {
            return;
        }
        // Bars move by one full length per second, so a change from 0.5 to 0.6 takes about a tenth
        // of a second.
        float step = Time.DeltaTime;
        ProcessBar(maxSpeed, SpeedPosition(previous), SpeedPosition(current), step);
        ProcessBar(acceleration, AccelerationPosition(previous), AccelerationPosition(current), step);
        ProcessBar(handling, HandlingPosition(previous), HandlingPosition(current), step);
        ProcessBar(braking, BrakingPosition(previous), BrakingPosition(current), step);
        ShowRating();
    }

    private void ProcessBar(SliderConfig bar, float p, float c, float step)
    {
        // An exact comparison is enough, because ResetCarStats copies the snapshot and equal
        // inputs give equal positions.
        if (p != c)
        {
            bool loss = c < p;
            var color = loss ? diffNegativeColor : diffPositiveColor;
            // The main bar goes to the smaller value and the difference bar to the larger, so the
            // stretch between them is the change. From 0.5 to 0.6 they stop at 0.5 and 0.6 with
            // the text (+1.00); the other way round they stop at the same points with (-1.00).
            MoveToward(bar.slider, loss ? c : p, step);
            MoveToward(bar.diffSlider, loss ? p : c, step);
            if (bar.diffText.Exists())
            {
                bar.diffText.color = color;
                float diff = (c - p) * maxValue;
                if (diff != bar.shownDiff)
                {
                    bar.shownDiff = diff;
                    // A negative number brings its own minus sign, so only the gain format adds
                    // one.
                    bar.diffText.text = string.Format(CultureInfo.InvariantCulture, loss ? "({0:0.00})" : "(+{0:0.00})", diff);
                }
            }
            if (bar.diffImage.Exists())
            {
                bar.diffImage.color = color;
            }
        }
        else
        {
            // With nothing to compare both bars jump to the value, without gliding.
            SetSlider(bar.slider, c);
            SetSlider(bar.diffSlider, c);
            if (bar.diffText.Exists() && bar.diffText.text.Length > 0)
            {
                bar.diffText.text = string.Empty;
                // Forgetting the last difference matters: if the same tier is previewed again, an
                // unchanged value would leave the emptied text empty.
                bar.shownDiff = float.NaN;
            }
        }
        // The number shows the current value at once, while the bars are still moving.
        ShowValue(bar, c);
    }

    private void SetAtOnce(SliderConfig bar, float position)
    {
        SetSlider(bar.slider, position);
        SetSlider(bar.diffSlider, position);
        ShowValue(bar, position);
    }

    private void ShowValue(SliderConfig bar, float position)
    {
        if (!bar.sliderText.Exists())
        {
            return;
        }
        bar.sliderText.color = sliderTextGradient.Evaluate(position);
        if (position != bar.shownValue)
        {
            bar.shownValue = position;
            // The position is not clamped here, so a value above its threshold reads more than
            // maxValue: 1.2 shows 12.0 beside a full bar.
            bar.sliderText.text = string.Format(CultureInfo.InvariantCulture, sliderTextFormat, maxValue * position);
        }
    }

    private void ShowRating()
    {
        if (!ratingText.Exists())
        {
            return;
        }
        // Refresh and Update both check the car before calling, which is what the ! relies on.
        int rating = TuningConfig.CalculateRating(car!, rig.Exists() ? rig.mass : 1f);
        if (rating != shownRating)
        {
            shownRating = rating;
            ratingText.text = rating.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A car without a rigid body counts as mass 1, which keeps the divisions by mass defined.
    /// </summary>
    private CarStats Snapshot() => car.Exists()
        ? new CarStats
        {
            mass = rig.Exists() ? rig.mass : 1f,
            engineTorque = car.engineTorque,
            maxSpeed = car.maxspeed,
            brakeTorque = car.brakeTorque,
        }
        : default;

    private void SetRange(Slider? slider)
    {
        if (slider.Exists())
        {
            slider.minValue = 0f;
            slider.maxValue = maxValue;
        }
    }

    private static void SetSlider(Slider? slider, float position)
    {
        if (slider.Exists())
        {
            slider.normalizedValue = position;
        }
    }

    private static void MoveToward(Slider? slider, float position, float step)
    {
        if (slider.Exists())
        {
            // The target is clamped to 0 to 1, so a bar with an out-of-range value comes to rest
            // at its end.
            slider.normalizedValue = Maths.MoveTowards(slider.normalizedValue, Maths.Clamp01(position), step);
        }
    }

    private SliderConfig[] Bars() => new[] { maxSpeed, acceleration, handling, braking };
}

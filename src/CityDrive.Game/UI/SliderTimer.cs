using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// A countdown on a slider and a mm:ss text; when its time is up it raises <see cref="onFinished"/>
/// once and deactivates itself.
/// </summary>
public class SliderTimer : Behaviour
{
    public float seconds = 10f;

    /// <summary>The slider runs from full to empty.</summary>
    public bool inverse;

    /// <summary>The text counts down.</summary>
    public bool inverseTimer;

    public Text? timerText;

    /// <summary>Wired in the scene data; the timer does not raise it.</summary>
    public ActionList onStarted = new();

    public ActionList onFinished = new();
    public Slider? slider;
    public float timer;

    private int shownSeconds = int.MinValue;

    protected override void OnEnable()
    {
        timer = 0f;
        shownSeconds = int.MinValue;
        slider = GetComponentInChildren<Slider>(includeInactive: true);
    }

    public void StartTimer() => StartTimer(seconds);

    public void StartTimer(float s)
    {
        seconds = s;
        SceneObject.SetActive(true);
    }

    public void StopTimer()
    {
        timer = 0f;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (slider.Exists())
        {
            float share = seconds > 0f ? timer / seconds : 1f;
            slider.value = inverse ? 1f - share : share;
        }
        float shown = inverseTimer ? seconds - timer : timer;
        int whole = (int)shown;
        if (timerText.Exists() && whole != shownSeconds)
        {
            shownSeconds = whole;
            timerText.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);
        }
        if (timer > seconds)
        {
            onFinished.Invoke();
            StopTimer();
        }
    }
}

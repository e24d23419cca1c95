using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Counts game seconds since it was enabled: whole seconds up to a minute, then m:ss.</summary>
public class TimerText : Behaviour
{
    public Text? text;
    public float timer;

    private int shownSeconds = -1;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        timer = 0f;
        shownSeconds = -1;
    }

    protected override void Update() => timer += Time.DeltaTime;

    protected override void OnGUI()
    {
        if (!text.Exists())
        {
            return;
        }
        int whole = (int)timer;
        // The text changes once a second; building it every pass would only make garbage.
        if (whole == shownSeconds)
        {
            return;
        }
        shownSeconds = whole;
        text.text = timer <= 60f
            ? whole.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
    }
}

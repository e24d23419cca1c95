using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Prints a value of the map above it, the zoom factor.</summary>
public class MapText : Behaviour
{
    public enum DisplayingValue
    {
        ZOOM = 0,
    }

    public DisplayingValue valueToDisplay = DisplayingValue.ZOOM;
    public string format = "{0}";
    public Text? text;
    public InteractiveMap? map;

    private float shown = float.NaN;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        map = GetComponentInParent<InteractiveMap>(includeInactive: true);
    }

    protected override void OnGUI()
    {
        if (!map.Exists() || !text.Exists() || valueToDisplay != DisplayingValue.ZOOM)
        {
            return;
        }
        float value = map.ZoomFactor;
        // A new text only when the zoom changed: the map is open for minutes at a time.
        if (value != shown)
        {
            shown = value;
            text.text = string.Format(CultureInfo.InvariantCulture, format, value);
        }
    }
}

using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>The countdown of a timed collectible: the time until it returns, or the panel saying it is there.</summary>
public class WorldPickupTimer : Behaviour
{
    public WorldPickupStatic? worldPickup;
    public GUIGroup? remaining;
    public GUIGroup? available;
    public Text? timeRemainigText;

    /// <summary>The whole seconds the text shows, so it is written (and its string made) once a second only.</summary>
    private int shownSeconds = int.MinValue;

    /// <summary>"m:ss" below an hour, "h:mm:ss" from an hour on, empty once the time is up.</summary>
    public static string FormatRemaining(double seconds)
    {
        if (seconds <= 0.0)
        {
            return string.Empty;
        }
        int total = (int)seconds;
        return total < 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", total / 60, total % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", total / 3600, total / 60 % 60, total % 60);
    }

    protected override void Update()
    {
        if (worldPickup is null)
        {
            return;
        }
        double time = worldPickup.RemainingTime;
        SetShown(remaining, time > 0.0);
        SetShown(available, time <= 0.0);
        int seconds = time <= 0.0 ? 0 : (int)time;
        if (timeRemainigText is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timeRemainigText.text = FormatRemaining(time);
        }
    }

    private static void SetShown(GUIGroup? panel, bool shown)
    {
        if (panel is not null && panel.SceneObject.ActiveSelf != shown)
        {
            panel.SceneObject.SetActive(shown);
        }
    }
}

using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>The time trial's display: the race display plus a popup with the time each checkpoint adds.</summary>
public class TimeTrialRaceUI : RaceUI
{
    public TimedPopup? additionalTimePopup;
    public Text? additionalTimeText;

    /// <summary>A checkpoint added time: shows "+ 10.0" for ten seconds.</summary>
    public void OnTimeAdded(float time)
    {
        if (additionalTimePopup.Exists())
        {
            additionalTimePopup.Show();
        }
        if (additionalTimeText.Exists())
        {
            additionalTimeText.text = string.Format(CultureInfo.InvariantCulture, "+ {0:0.0}", time);
        }
    }
}

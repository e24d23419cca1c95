using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>The countdown's numbers on screen and the panel shown at the start moment.</summary>
public class CountDownUI : Behaviour, ICountDownCallback
{
    public GUIGroup? ui;
    public GUIGroup? finalPopup;
    public Text? countdownText;

    protected override void Awake()
    {
        SetActive(ui, false);
        SetActive(finalPopup, false);
    }

    public void OnCountdownStarted()
    {
        // No number of the last countdown shows before the first of this one.
        if (countdownText.Exists())
        {
            countdownText.text = string.Empty;
        }
        if (ui.Exists())
        {
            ui.Show();
        }
    }

    public void OnCountdownUpdate(int time)
    {
        if (countdownText.Exists())
        {
            countdownText.text = time.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnCountdownCompleted()
    {
        SetActive(ui, false);
        if (finalPopup.Exists())
        {
            finalPopup.Show();
        }
    }

    public void OnCountdownCancelled()
    {
        SetActive(ui, false);
        SetActive(finalPopup, false);
    }

    private static void SetActive(GUIGroup? panel, bool active)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(active);
        }
    }
}

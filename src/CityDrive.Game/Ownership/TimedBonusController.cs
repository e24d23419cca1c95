using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The daily bonus of the main menu. So far only its menu button panel is shown and hidden; the
/// calendar, its timer and the saved records come with the bonus itself.
/// </summary>
public class TimedBonusController : Behaviour
{
    /// <summary>The calendar panel.</summary>
    public GUIGroup? mainUI;

    /// <summary>The daily-bonus button panel of the menu.</summary>
    public GUIGroup? buttonUI;

    public void Show()
    {
        if (buttonUI.Exists())
        {
            buttonUI.Show();
        }
    }
}

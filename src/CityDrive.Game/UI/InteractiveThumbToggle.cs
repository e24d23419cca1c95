using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Marker on a toggle template: the background image, and the toggle on the same object.</summary>
public class InteractiveThumbToggle : Behaviour
{
    public Image? image;

    /// <summary>The toggle control on the marker's object.</summary>
    public Toggle? toggle => GetComponent<Toggle>();
}

using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Marker on a button template: the image that takes the thumb's sprite and alpha, and the button on the same object.</summary>
public class InteractiveThumbButton : Behaviour
{
    public Image? image;

    /// <summary>The button control on the marker's object.</summary>
    public Button? button => GetComponent<Button>();
}

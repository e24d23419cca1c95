using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>One entry of the first-car list.</summary>
public class CarSelectionToggleTemplate : Behaviour
{
    public Toggle? toggle;
    public Image? image;
    public Text? nameText;
    public SceneObject? moneyPrice;
}

/*
 * Copies Platform.ProductName into its object's Text once, on waking; without a Text it does
 * nothing.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Shows the application's product name.</summary>
public class ApplicationNameText : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.text = Platform.ProductName;
        }
    }
}

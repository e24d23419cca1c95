using CityDrive.Engine;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Vehicles;

/// <summary>Shows a licence plate on the text element of its own object, bad words masked.</summary>
public class CarNumberText : Behaviour
{
    private Text? text;

    public void UpdateNumber(string number)
    {
        text ??= GetComponent<Text>();
        if (!text.Exists())
        {
            Log.Warning("The plate " + Name + " has no text.");
            return;
        }
        text.text = (number ?? string.Empty).ReplaceBadWords();
    }
}

using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Quits the application when the back key goes down.</summary>
public class QuitOnEscapeOrBack : Behaviour
{
    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(KeyCode.Escape))
        {
            Platform.Quit();
        }
    }
}

using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The jewellery shop and its main window.</summary>
public class Jewelry : Behaviour
{
    public Brokable? mainGlass;
}

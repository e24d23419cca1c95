using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>Marks the button that completes the tutorial stage showing it.</summary>
public class TutorialButton : Behaviour
{
    public Button? button => GetComponent<Button>();
}

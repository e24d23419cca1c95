namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The game tutorial's display.</summary>
public class GameTutorialMissionUI : TutorialMissionUI
{
}

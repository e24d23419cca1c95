namespace CityDrive.Game.Missions;

/// <summary>The menu's turning view of the car: the countdown camera under its own name.</summary>
public class MainMenuCamera : CountDownCamera
{
}

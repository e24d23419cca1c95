using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Marks a game-services button in scene data.</summary>
public class SocialButton : Behaviour
{
}

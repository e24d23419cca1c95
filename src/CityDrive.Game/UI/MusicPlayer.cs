using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The car radio. Only the type exists so far: the game-wide car-music event already carries it.
/// </summary>
public class MusicPlayer : Behaviour
{
}

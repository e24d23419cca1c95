namespace CityDrive.Game.City;

/// <summary>Points where things are placed: a race grid, the members of an online room, spawners' places.</summary>
public class SpawnPoints : Points
{
}

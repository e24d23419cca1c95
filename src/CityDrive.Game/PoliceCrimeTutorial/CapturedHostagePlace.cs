using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>One place of a hostage release: where the hostage, the bandits and their cars stand.</summary>
public class CapturedHostagePlace : Behaviour
{
    public Engine.Transform? hostage;
    public Engine.Transform[] bandits = Array.Empty<Engine.Transform>();
    public Engine.Transform[] cars = Array.Empty<Engine.Transform>();
}

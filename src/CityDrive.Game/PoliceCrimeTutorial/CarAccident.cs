using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>One accident scene of a car accident mission: its clock, wrecks, bystanders, the place to reach and the later start place.</summary>
public class CarAccident : Behaviour
{
    public float missionTime = 120f;
    public Engine.Transform[] cars = Array.Empty<Engine.Transform>();
    public Engine.Transform[] peoples = Array.Empty<Engine.Transform>();
    public Engine.Transform? missionPlace;
    public Engine.Transform? trigger;
}

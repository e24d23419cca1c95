using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>A taxi stand: its zone's position and the spots where clients wait at a pick-up or walk to at a drop-off.</summary>
public class TaxiPosition : Behaviour
{
    public Engine.Transform? trigger;
    public Engine.Transform[] clients = Array.Empty<Engine.Transform>();

    /// <summary>Where the stand's zone goes: its trigger, or the stand itself without one.</summary>
    public System.Numerics.Vector3 TriggerPosition => trigger is not null ? trigger.Position : Transform.Position;
}

using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>
/// An object a mission asks the player to carry in the car's trunk. Interacting with it runs the usual
/// interaction and then tells the mission, which puts its model into the trunk.
/// </summary>
public class TransportableObject : InteractiveObject
{
    /// <summary>The visible model that rides in the trunk; the first child when not set.</summary>
    public Engine.Transform? model;

    /// <summary>Set by the running mission; one callback, not a list.</summary>
    public Action<TransportableObject>? onObjectCaptured;

    protected override void Awake()
    {
        base.Awake();
        if (model is null && Transform.ChildCount > 0)
        {
            model = Transform.GetChild(0);
        }
    }

    public override void Interact()
    {
        base.Interact();
        onObjectCaptured?.Invoke(this);
    }
}

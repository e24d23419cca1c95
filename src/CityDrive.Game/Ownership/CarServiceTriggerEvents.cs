using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Ownership;

/// <summary>The car service zone: only a car's body counts, and a car-sharing car never does.</summary>
public class CarServiceTriggerEvents : TriggerEvents
{
    public const string IGNORE_TAG = "Carsharing";

    protected override void TriggerEnter(Collider other)
    {
        if (Counts(other))
        {
            base.TriggerEnter(other);
        }
    }

    protected override void TriggerExit(Collider other)
    {
        if (Counts(other))
        {
            base.TriggerExit(other);
        }
    }

    private static bool Counts(Collider other)
    {
        var body = other.AttachedRigidbody;
        return body is not null && body.SceneObject.Tag != IGNORE_TAG;
    }
}

using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>On a prop's model: passes the model's collisions to the prop among its parents.</summary>
public class DynamicObjectCollider : Behaviour
{
    public DynamicObject? obj;

    protected override void Awake() => obj = GetComponentInParent<DynamicObject>(true);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (obj.Exists())
        {
            obj.OnModelCollision(collision);
        }
    }
}

using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>A money target: shooting it picks it up, which pays its reward at once.</summary>
public class ShootingTargetItem : WorldPickupItem, Hittable
{
    public int reward = 500;

    protected override void OnEnable()
    {
        base.OnEnable();
        var collider = GetComponent<Collider>();
        if (collider.Exists())
        {
            collider.isTrigger = false;
        }
    }

    protected override void OnPickup() => PlayerMoney.AddMoney(reward, true);

    public virtual void Hit(Weapon weapon, SceneObject hitter)
    {
        // Two hits in one frame reach a target that is already gone: it pays once.
        if (!SceneObject.ActiveSelf)
        {
            return;
        }
        Pickup();
    }
}

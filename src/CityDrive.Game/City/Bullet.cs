using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A pooled firearm bullet. It flies at <see cref="speed"/> and checks one physics step of its
/// path ahead with a ray, so it cannot pass through thin colliders; the first hit calls
/// <see cref="onHit"/>, pushes the hit body and hides the bullet.
/// </summary>
public class Bullet : Behaviour
{
    /// <summary>The trigger box is this much deeper than one step of flight, so no gap opens between steps.</summary>
    public const float INACURRACY_FIX_MULTIPLIER = 1.2f;

    public delegate void BulletHitDelegate(Bullet bullet, RaycastHit hit);

    public float maxLifeTime = 5f;

    /// <summary>Push on a hit rigid body.</summary>
    public float force = 1000f;
    public BoxCollider? trigger;
    public int mask;
    public float speed = 300f;

    /// <summary>Cleared at each reset.</summary>
    public BulletHitDelegate? onHit;
    public RaycastHit hit;
    public Rigidbody? rig;

    private WaitForSeconds? lifeWait;

    protected override void Awake()
    {
        trigger = GetComponent<BoxCollider>();
        rig = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        lifeWait ??= new WaitForSeconds(maxLifeTime);
        lifeWait.Seconds = maxLifeTime;
        StartRoutine(LifeTime());
    }

    protected override void FixedUpdate() => CheckHit();

    /// <summary>Clears the hit callback and the body's motion.</summary>
    public void Reset()
    {
        onHit = null;
        if (rig is not null)
        {
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
            rig.ResetInertiaTensor();
        }
    }

    public void Fire(float speed, int mask)
    {
        this.speed = speed;
        this.mask = mask;
        var forward = Transform.Forward;
        if (rig is not null)
        {
            rig.velocity = forward * speed;
        }
        if (trigger is not null)
        {
            float depth = Time.FixedDeltaTime * speed * INACURRACY_FIX_MULTIPLIER;
            trigger.size = new Vector3(trigger.size.X, trigger.size.Y, depth);
            trigger.center = new Vector3(0f, 0f, depth * 0.5f);
            trigger.ShapeChanged();
        }
        CheckHit();
    }

    /// <summary>Back to the pool.</summary>
    public void Hide() => SceneObject.SetActive(false);

    private void CheckHit()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var forward = Transform.Forward;
        if (!Weapon.Raycast(Transform.Position, forward, out hit, speed * Time.FixedDeltaTime, mask))
        {
            return;
        }
        onHit?.Invoke(this, hit);
        if (hit.Rigidbody is { } body && body.Exists())
        {
            body.AddForceAtPosition(forward * force, hit.Point);
        }
        Hide();
    }

    private IEnumerator LifeTime()
    {
        yield return lifeWait;
        Hide();
    }
}

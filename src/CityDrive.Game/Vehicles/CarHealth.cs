using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// Hit points of a car in the outlaw chases: every hit by a body on <see cref="collisionLayers"/>
/// faster than 1 m/s costs health in proportion to the speed and the two masses; below zero the car
/// smokes and announces its destruction. The component removes itself when disabled, so each run
/// starts with a fresh one.
/// </summary>
public class CarHealth : Behaviour
{
    public const string SMOKE_PLACE_TAG = "SmokePosition";

    /// <summary>Relative speed in m/s a hit must exceed to do damage.</summary>
    public const float MIN_DAMAGE_SPEED = 1f;

    public const float DAMAGE_FACTOR = 20f;

    public int maxHealth;
    public int currentHealth;
    public int collisionLayers;
    public ObjectTemplate? smokeTemplate;
    public OutlawPursuitUI? ui;

    public ProfileHolder? profileHolder;
    public Rigidbody? myRigidbody;
    public Transform? smokePlace;

    public event Action? onCarDestroy;

    /// <summary>The car's hit points ran out (the component itself lives on; the engine's own flag stays as it is).</summary>
    public new bool IsDestroyed { get; private set; }

    /// <summary>Damage of a hit: relative speed × 20 × the other body's mass ÷ this car's mass, truncated; none up to 1 m/s.</summary>
    public static int DamageFor(float relativeSpeed, float otherMass, float ownMass)
    {
        if (relativeSpeed <= MIN_DAMAGE_SPEED || ownMass <= 0f || otherMass <= 0f)
        {
            return 0;
        }
        return (int)(relativeSpeed * DAMAGE_FACTOR * otherMass / ownMass);
    }

    protected override void Awake()
    {
        var profile = GetComponentInChildren<Profile>(true);
        profileHolder = profile?.GetHolder(true, false);
        myRigidbody = GetComponent<Rigidbody>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.CompareTag(SMOKE_PLACE_TAG))
            {
                smokePlace = child;
                break;
            }
        }
    }

    protected override void OnDisable() => World.Destroy(this);

    public void Init(int health, int collision, ObjectTemplate? smoke, OutlawPursuitUI? display)
    {
        IsDestroyed = false;
        maxHealth = health;
        currentHealth = health;
        collisionLayers = collision;
        smokeTemplate = smoke;
        ui = display;
        RefreshBars();
    }

    public void DisableProfile() => profileHolder?.SceneObject.SetActive(false);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsDestroyed || !Utilities.IsMaskContainsLayer(collisionLayers, collision.Collider.SceneObject.Layer))
        {
            return;
        }
        if (collision.Rigidbody is not { } other || myRigidbody is null)
        {
            return;
        }
        int damage = DamageFor(collision.RelativeVelocity.Length(), other.mass, myRigidbody.mass);
        if (damage > 0)
        {
            Damage(damage);
        }
    }

    public void Damage(int damage)
    {
        if (IsDestroyed)
        {
            return;
        }
        currentHealth -= damage;
        RefreshBars();
        if (currentHealth >= 0)
        {
            return;
        }
        IsDestroyed = true;
        onCarDestroy?.Invoke();
        if (smokePlace is not null && smokeTemplate is not null)
        {
            var smoke = PrefabPool.Instantiate(smokeTemplate, smokePlace.Position, smokePlace.Rotation, smokePlace);
            smoke.SetActive(true);
        }
    }

    private void RefreshBars()
    {
        float part = maxHealth > 0 ? (float)currentHealth / maxHealth : 0f;
        profileHolder?.SetHealth(part);
        ui?.SetHealth(part);
    }
}

using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>
/// A breakable street prop. It stands still until something on <see cref="collisionMask"/> comes
/// into its zone: then its model gets a rigid body and can be knocked over, and a hard enough hit
/// crashes it. A crash counts toward the saved total, hides the prop after <see cref="lifeTime"/>
/// and brings it back to its place <see cref="resetTime"/> later.
/// </summary>
public class DynamicObject : ColliderTrigger
{
    /// <summary>Relative speed in m/s above which a contact with anything crashes the prop.</summary>
    public const float CRASH_SPEED = 10f;

    public static readonly string TOTAL_CRASHED_KEY = "total_crashed_objects".GetStableHashString();

    public Transform? model;
    public Transform? COM;
    public float mass = 10f;
    public float lifeTime = 20f;
    public float resetTime = 60f;
    public int collisionMask;
    public List<AudioClip> crashClips = new();
    public ObjectTemplate? particle;
    public SceneObject? alliveObject;
    public ActionList onCrashed = new();

    public Rigidbody? rig;
    public Vector3 originPosition;
    public Vector3 originEulerAngles;
    public int count;

    private bool crashing;

    static DynamicObject()
    {
        ProcessState.Register(() => onObjectCrashed = null);
    }

    /// <summary>A counted hit on any prop; the collision is none for a crash passed on from another prop.</summary>
    public static event Action<DynamicObject, Collision?>? onObjectCrashed;

    /// <summary>Props crashed over all time (saved; memory only until the next save).</summary>
    public static int TotalCrashed
    {
        get => GameData.GetInt(TOTAL_CRASHED_KEY);
        set => GameData.SetInt(TOTAL_CRASHED_KEY, value);
    }

    public bool IsCrashed { get; private set; }

    /// <summary>A random one of <see cref="crashClips"/>, none when empty.</summary>
    public AudioClip? crashClip => crashClips.GetRandom();

    protected override void Awake()
    {
        base.Awake();
        if (model is null)
        {
            Log.Error("The prop " + Name + " has no model.");
            return;
        }
        originPosition = model.Position;
        originEulerAngles = model.EulerAngles;
        alliveObject?.SetActive(true);
        if (model.SceneObject.GetComponent<DynamicObjectCollider>() is null)
        {
            model.SceneObject.AddComponent<DynamicObjectCollider>();
        }
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!Utilities.IsMaskContainsLayer(collisionMask, other.SceneObject.Layer))
        {
            return;
        }
        if (++count == 1)
        {
            SetPhysicsEnabled(true);
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (!Utilities.IsMaskContainsLayer(collisionMask, other.SceneObject.Layer) || count == 0)
        {
            return;
        }
        if (--count == 0 && !IsCrashed)
        {
            SetPhysicsEnabled(false);
        }
    }

    /// <summary>A collision of the model, passed on by its <see cref="DynamicObjectCollider"/>.</summary>
    public void OnModelCollision(Collision collision)
    {
        bool counts = Utilities.IsMaskContainsLayer(collisionMask, collision.Collider.SceneObject.Layer)
            || collision.RelativeVelocity.Length() > CRASH_SPEED;
        if (!counts)
        {
            return;
        }
        // Raised before the crash is marked, so listeners tell a first crash from a further hit.
        onObjectCrashed?.Invoke(this, collision);
        OnCrashed(collision);
    }

    public virtual void OnCrashed(Collision? collision)
    {
        if (crashing)
        {
            // Props that hang on each other pass a crash round; each hears it once.
            return;
        }
        crashing = true;
        try
        {
            if (!IsCrashed)
            {
                Invoke(nameof(Hide), lifeTime);
                TotalCrashed++;
            }
            alliveObject?.SetActive(false);
            IsCrashed = true;
            onCrashed.Invoke();
        }
        finally
        {
            crashing = false;
        }
    }

    public void Show() => model?.SceneObject.SetActive(true);

    public void Hide()
    {
        model?.SceneObject.SetActive(false);
        Invoke(nameof(Reset), resetTime);
    }

    public void Reset()
    {
        IsCrashed = false;
        SetPhysicsEnabled(count > 0);
        if (model is not null)
        {
            model.Position = originPosition;
            model.EulerAngles = originEulerAngles;
        }
        alliveObject?.SetActive(true);
        Show();
    }

    /// <summary>Gives the model a rigid body, or takes it away.</summary>
    protected void SetPhysicsEnabled(bool enabled)
    {
        if (model is null)
        {
            return;
        }
        if (enabled)
        {
            rig = model.SceneObject.GetComponent<Rigidbody>();
            if (rig is null)
            {
                rig = model.SceneObject.AddComponent<Rigidbody>();
                rig.mass = mass;
                rig.CenterOfMass = COM is null ? Vector3.Zero : model.InverseTransformPoint(COM.Position);
            }
        }
        else if (rig.Exists())
        {
            World.Destroy(rig);
            rig = null;
        }
    }
}

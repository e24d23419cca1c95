using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A wheel of a traffic car: its wheel collider and whether it steers and is driven. Each frame
/// the wheel's model takes the collider's pose, unless its renderer is out of view.
/// </summary>
public class TrafficCarWheel : Behaviour
{
    public WheelCollider? wheelCollider;

    /// <summary>The wheel steers.</summary>
    public bool applySteering;

    /// <summary>The wheel is driven; set by the car when it wakes.</summary>
    public bool applyTorque;

    public Renderer? selfRenderer;

    public Transform? self;

    // Scratch pose shared by every wheel.
    private static Vector3 position;
    private static Quaternion rotation;

    /// <summary>The wheel has a collider that touches the ground.</summary>
    public bool IsGrounded => wheelCollider.Exists() && wheelCollider.IsGrounded;

    /// <summary>Its transform, looked up once.</summary>
    public new Transform Transform => self ??= base.Transform;

    protected override void Awake()
    {
        self = base.Transform;
        selfRenderer = GetComponentInChildren<Renderer>(includeInactive: true);
    }

    protected override void Update()
    {
        if (selfRenderer.Exists() && !selfRenderer.IsVisible)
        {
            return;
        }
        if (!wheelCollider.Exists())
        {
            return;
        }
        wheelCollider.GetWorldPose(out position, out rotation);
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Authoring aid: puts the wheel collider where the wheel model is.</summary>
    public void ApplyColliderPosition()
    {
        if (wheelCollider.Exists())
        {
            wheelCollider.Transform.Position = Transform.Position;
        }
    }
}

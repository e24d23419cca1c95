using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A trailer: a body on its own wheels with a configurable joint. Free, it stands kinematic and
/// five times as heavy with its wheels off; hitched to a car's <see cref="TrailerConnection"/>, it
/// hangs on the car's body and its wheels get half the towing car's drive and brake each physics step.
/// </summary>
public class Trailer : Behaviour
{
    /// <summary>A free trailer weighs this many times its mass, so that cars do not push it about.</summary>
    public const float FREE_MASS_FACTOR = 5f;

    public Transform? COM;
    public AudioClip? connectedAudio;
    public AudioClip? disconnectedAudio;

    public VDX_CarControllerV3? carController;
    public Rigidbody? rigid;
    public ConfigurableJoint? joint;
    public float mass;
    public VDX_WheelCollider? mainCarCollider;
    public VDX_WheelCollider[] wheelColliders = Array.Empty<VDX_WheelCollider>();

    /// <summary>Raised on hitching (true) and unhitching (false).</summary>
    public event Action<Trailer, bool>? onConnectionStateChanged;

    public TrailerConnection? Connection { get; set; }

    public bool IsConnected => Connection is not null;

    protected override void Awake()
    {
        wheelColliders = GetComponentsInChildren<VDX_WheelCollider>(true);
        rigid = GetComponent<Rigidbody>();
        joint = GetComponent<ConfigurableJoint>();
        if (rigid is null)
        {
            Log.Error("The trailer " + Name + " has no rigid body.");
        }
        else
        {
            mass = rigid.mass;
            if (COM is not null)
            {
                rigid.CenterOfMass = Transform.InverseTransformPoint(COM.Position);
            }
            rigid.isKinematic = !IsConnected;
        }
        WheelsOff();
        joint?.Release();
    }

    protected override void OnEnable()
    {
        carController = GetComponentInParent<VDX_CarControllerV3>();
        if (rigid is not null)
        {
            rigid.mass = mass;
        }
        if (carController is null)
        {
            Enabled = false;
            return;
        }
        foreach (var wheel in wheelColliders)
        {
            wheel.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        WheelsOff();
        if (rigid is not null)
        {
            rigid.velocity = Vector3.Zero;
            rigid.angularVelocity = Vector3.Zero;
            rigid.mass = FREE_MASS_FACTOR * mass;
        }
    }

    private void WheelsOff()
    {
        foreach (var wheel in wheelColliders)
        {
            wheel.Enabled = false;
            if (wheel.wheelCollider is { } physics)
            {
                physics.motorTorque = 0f;
                physics.brakeTorque = 0f;
            }
        }
    }

    protected override void FixedUpdate()
    {
        var car = carController;
        if (car is null)
        {
            return;
        }
        mainCarCollider = car._wheelTypeChoise == VDX_CarControllerV3.WheelType.FWD ? car.FrontRightWheelCollider : car.RearRightWheelCollider;
        var source = mainCarCollider?.wheelCollider;
        if (source is null)
        {
            return;
        }
        float motor = 0.5f * source.motorTorque;
        float brake = 0.5f * source.brakeTorque;
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            if (wheelColliders[i].wheelCollider is { } physics)
            {
                physics.motorTorque = motor;
                physics.brakeTorque = brake;
            }
        }
    }

    /// <summary>Called by the hitch once the trailer hangs on it.</summary>
    public void OnConnected(TrailerConnection connection)
    {
        Connection = connection;
        if (connectedAudio is not null)
        {
            var at = connection.Exists() ? connection.AnchorTransform.Position : Transform.Position;
            GlobalAudioSystem.PlayClipAtPoint(connectedAudio, at, 1f, GlobalAudioSystem.Config.FX);
        }
        if (rigid is not null)
        {
            rigid.isKinematic = false;
        }
        onConnectionStateChanged?.Invoke(this, true);
    }

    /// <summary>Called by a hitch letting go; only the trailer's own hitch unhitches it.</summary>
    public void OnDisconnected(TrailerConnection connection)
    {
        if (Connection == connection)
        {
            if (disconnectedAudio is not null)
            {
                GlobalAudioSystem.PlayClipAtPoint(disconnectedAudio, connection.AnchorTransform.Position, 1f, GlobalAudioSystem.Config.FX);
            }
            Connection = null;
            onConnectionStateChanged?.Invoke(this, false);
        }
        if (rigid is not null)
        {
            rigid.isKinematic = !IsConnected;
        }
    }

    /// <summary>Stops the trailer and resets its inertia.</summary>
    public void Reset()
    {
        if (rigid is null)
        {
            return;
        }
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        rigid.ResetInertiaTensor();
    }
}

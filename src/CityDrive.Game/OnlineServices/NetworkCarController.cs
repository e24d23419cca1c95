using System.Buffers.Binary;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// A networked car's body: the owner streams position, rotation, velocity and engine speed at the
/// send rate; a replica runs no physics and follows the newest state, teleporting when more than
/// 4 m away and standing still once no state came for 0.8 s.
/// </summary>
public class NetworkCarController : NetworkComponent
{
    public const float INTERPOLATION_SPEED = 8f;
    public const float MIN_CHASSIS_INTERPOLATION_SPEED = 6f;
    public const float MAX_CHASSIS_INTERPOLATION_SPEED = 20f;
    public const float SQUARE_DISTANCE_TRESHOLD = 16f;
    public const float MAX_NO_UPDATE_TIME = 0.8f;
    public const float FLASHER_ONLINE_BRIGHTNESS_RATIO = 0.2f;

    /// <summary>Fastest a streamed car may plausibly move, in m/s; faster states are dropped.</summary>
    public const float MAX_PLAUSIBLE_SPEED = 150f;

    /// <summary>Farthest from the origin a streamed car may be.</summary>
    public const float MAX_PLAUSIBLE_DISTANCE = 100_000f;

    /// <summary>
    /// Bytes of one streamed state: position as 3 floats, rotation as its three smallest components
    /// (4 bytes), velocity as 3 half floats and the engine speed as one byte (28 bytes of message to
    /// each member while the owner's actor number is below 16).
    /// </summary>
    public const int STATE_BYTES = 12 + 4 + 6 + 1;

    /// <summary>Colliders on these layers move to <see cref="targetLayer"/> on replicas: another player's car offers no buttons.</summary>
    public int layersToChange = -1;

    public int targetLayer = -1;

    private VDX_CarControllerV3? controller;
    private Rigidbody? body;
    private NetworkView? view;
    private int lastStateTime = int.MinValue;
    private bool speedParts;

    public Collider[] carColliders = Array.Empty<Collider>();

    public float updateTime;
    public float chassisInterpolationSpeed = MIN_CHASSIS_INTERPOLATION_SPEED;
    public Vector3 networkPos;
    public Quaternion networkRot = Quaternion.Identity;
    public Vector3 rigVelocity;
    public float rpmDot;

    static NetworkCarController()
    {
        ProcessState.Register(() => onCarSpawned = null);
    }

    /// <summary>Every networked car once it is set up, own or replica, with the member that created it.</summary>
    public static event Action<CarManagerV2.Car, NetPlayer?>? onCarSpawned;

    internal static void RaiseCarSpawned(CarManagerV2.Car car, NetPlayer? creator) => onCarSpawned?.Invoke(car, creator);

    /// <summary>States dropped as not finite or implausible.</summary>
    public int RejectedStates { get; private set; }

    public override int StreamBytes => STATE_BYTES;

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponent<VDX_CarControllerV3>();
        body = GetComponent<Rigidbody>();
        view = GetComponent<NetworkView>();
        speedParts = GetComponentInChildren<SpeedInteractionCarPart>(includeInactive: true) is not null;
        if (layersToChange == -1)
        {
            layersToChange = LayerMask.GetMask("Interactive", "CarDoorButton");
        }
        if (targetLayer < 0)
        {
            targetLayer = LayerMask.NameToLayer("Ignore Raycast");
        }
        var colliders = new List<Collider>();
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if ((layersToChange & (1 << collider.SceneObject.Layer)) != 0)
            {
                colliders.Add(collider);
            }
        }
        carColliders = colliders.ToArray();
    }

    private bool IsReplica => (view ??= GetComponent<NetworkView>()) is { View: not null, IsMine: false };

    /// <summary>Switches the physics off on a replica and on for the owner.</summary>
    public void SetUp()
    {
        view ??= GetComponent<NetworkView>();
        bool replica = IsReplica;
        if (controller.Exists())
        {
            controller.Enabled = !replica;
        }
        if (body.Exists())
        {
            body.isKinematic = replica;
        }
        networkPos = Transform.Position;
        networkRot = Transform.Rotation;
        updateTime = Runtime.Time.Time;
    }

    /// <summary>Another member's car moves its colliders to the target layer, out of reach of the player's buttons.</summary>
    public void MoveCollidersToTargetLayer()
    {
        if (targetLayer < 0 || targetLayer > 31)
        {
            return;
        }
        foreach (var collider in carColliders)
        {
            if (collider.Exists())
            {
                collider.SceneObject.Layer = targetLayer;
            }
        }
    }

    public override void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        var span = stream.Take(STATE_BYTES);
        if (span.IsEmpty)
        {
            return;
        }
        if (stream.IsWriting)
        {
            Encode(span, Transform.Position, Transform.Rotation, body.Exists() ? body.velocity : Vector3.Zero, controller.Exists() ? controller.RpmDot : 0f);
        }
        else
        {
            OnStateReceived(info.ServerTime, span);
        }
    }

    /// <summary>A state from the owner; one that is malformed, not finite or implausible is dropped.</summary>
    public void OnStateReceived(int serverTime, ReadOnlySpan<byte> received)
    {
        if (!IsReplica)
        {
            return;
        }
        if (received.Length != STATE_BYTES || serverTime <= lastStateTime)
        {
            RejectedStates++;
            return;
        }
        Decode(received, out var position, out var rotation, out var velocity, out float rpm);
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(velocity.X + velocity.Y + velocity.Z))
        {
            RejectedStates++;
            return;
        }
        if (position.Length() > MAX_PLAUSIBLE_DISTANCE || velocity.Length() > MAX_PLAUSIBLE_SPEED)
        {
            RejectedStates++;
            return;
        }
        lastStateTime = serverTime;
        networkPos = position;
        // Unpacking always gives a unit rotation: no length to check.
        networkRot = rotation;
        rigVelocity = velocity;
        rpmDot = rpm;
        updateTime = Runtime.Time.Time;
        if (Vector3.DistanceSquared(Transform.Position, networkPos) > SQUARE_DISTANCE_TRESHOLD)
        {
            Transform.Position = networkPos;
        }
        chassisInterpolationSpeed = Math.Clamp(rigVelocity.Length(), MIN_CHASSIS_INTERPOLATION_SPEED, MAX_CHASSIS_INTERPOLATION_SPEED);
    }

    protected override void FixedUpdate()
    {
        if (!IsReplica || !VantorNetwork.IsConnected)
        {
            return;
        }
        float since = Runtime.Time.Time - updateTime;
        if (since >= MAX_NO_UPDATE_TIME)
        {
            return;
        }
        float dt = Runtime.Time.DeltaTime;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, networkRot, Math.Clamp(dt * INTERPOLATION_SPEED, 0f, 1f));
        var target = networkPos + rigVelocity * since;
        Transform.Position = Vector3.Lerp(Transform.Position, target, Math.Clamp(dt * chassisInterpolationSpeed, 0f, 1f));
        if (controller.Exists())
        {
            controller.RpmDot += (rpmDot - controller.RpmDot) * Math.Clamp(dt * INTERPOLATION_SPEED, 0f, 1f);
            controller.ApplyEngineSound(controller.RpmDot);
            if (speedParts)
            {
                controller.CalculateSpeed(rigVelocity);
            }
        }
    }

    public static void Encode(Span<byte> s, Vector3 p, Quaternion r, Vector3 v, float rpm)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], p.Z);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], NetworkStream.PackRotation(r));
        BinaryPrimitives.WriteHalfLittleEndian(s[16..], (Half)v.X);
        BinaryPrimitives.WriteHalfLittleEndian(s[18..], (Half)v.Y);
        BinaryPrimitives.WriteHalfLittleEndian(s[20..], (Half)v.Z);
        s[22] = (byte)MathF.Round(Math.Clamp(float.IsFinite(rpm) ? rpm : 0f, 0f, 1f) * 255f);
    }

    public static void Decode(ReadOnlySpan<byte> s, out Vector3 p, out Quaternion r, out Vector3 v, out float rpm)
    {
        p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        r = NetworkStream.UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(s[12..]));
        v = new Vector3((float)BinaryPrimitives.ReadHalfLittleEndian(s[16..]), (float)BinaryPrimitives.ReadHalfLittleEndian(s[18..]), (float)BinaryPrimitives.ReadHalfLittleEndian(s[20..]));
        rpm = s[22] / 255f;
    }
}

using System.Buffers.Binary;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// A networked car's body: the owner streams position, rotation, velocity and engine speed at the
/// send rate; a replica runs no physics and follows the newest state, teleporting when more than
/// 4 m away and standing still once no state came for 0.8 s.
/// </summary>
public class NetworkCarController : Behaviour
{
    public const float INTERPOLATION_SPEED = 8f;
    public const float MIN_CHASSIS_INTERPOLATION_SPEED = 6f;
    public const float MAX_CHASSIS_INTERPOLATION_SPEED = 20f;
    public const float SQUARE_DISTANCE_TRESHOLD = 16f;
    public const float MAX_NO_UPDATE_TIME = 0.8f;

    /// <summary>Fastest a streamed car may plausibly move, in m/s; faster states are dropped.</summary>
    public const float MAX_PLAUSIBLE_SPEED = 150f;

    /// <summary>Farthest from the origin a streamed car may be.</summary>
    public const float MAX_PLAUSIBLE_DISTANCE = 100_000f;

    /// <summary>Bytes of one streamed state: 3 position, 4 rotation, 3 velocity floats and the engine speed.</summary>
    public const int STATE_BYTES = 11 * 4;

    private readonly byte[] state = new byte[STATE_BYTES];
    private VDX_CarControllerV3? controller;
    private Rigidbody? body;
    private NetworkView? view;
    private float nextSend;
    private int lastStateTime = int.MinValue;

    public float updateTime;
    public float chassisInterpolationSpeed = MIN_CHASSIS_INTERPOLATION_SPEED;
    public Vector3 networkPos;
    public Quaternion networkRot = Quaternion.Identity;
    public Vector3 rigVelocity;
    public float rpmDot;

    /// <summary>States dropped as not finite or implausible.</summary>
    public int RejectedStates { get; private set; }

    protected override void Awake()
    {
        controller = GetComponent<VDX_CarControllerV3>();
        body = GetComponent<Rigidbody>();
        view = GetComponent<NetworkView>();
    }

    private bool IsReplica => view is not null && view.View is not null && !view.IsMine;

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

    protected override void Update()
    {
        if (view?.View is not { IsMine: true } own || !VantorNetwork.IsConnected)
        {
            return;
        }
        float now = Runtime.Time.Time;
        if (now < nextSend)
        {
            return;
        }
        nextSend = now + 1f / Math.Max(1, VantorNetwork.Client.SendRate);
        var p = Transform.Position;
        var r = Transform.Rotation;
        var v = body.Exists() ? body.velocity : Vector3.Zero;
        Span<byte> s = state;
        WriteFloats(s, p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, v.X, v.Y, v.Z, controller.Exists() ? controller.RpmDot : 0f);
        VantorNetwork.Client.Stream(own, state);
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
        Span<float> f = stackalloc float[11];
        for (int i = 0; i < 11; i++)
        {
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(received[(i * 4)..]);
            if (!float.IsFinite(f[i]))
            {
                RejectedStates++;
                return;
            }
        }
        var position = new Vector3(f[0], f[1], f[2]);
        var rotation = new Quaternion(f[3], f[4], f[5], f[6]);
        var velocity = new Vector3(f[7], f[8], f[9]);
        float length = rotation.Length();
        if (position.Length() > MAX_PLAUSIBLE_DISTANCE || velocity.Length() > MAX_PLAUSIBLE_SPEED || length < 0.5f || length > 1.5f)
        {
            RejectedStates++;
            return;
        }
        lastStateTime = serverTime;
        networkPos = position;
        networkRot = Quaternion.Normalize(rotation);
        rigVelocity = velocity;
        rpmDot = Math.Clamp(f[10], 0f, 1f);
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
        }
    }

    private static void WriteFloats(Span<byte> s, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[(i * 4)..], values[i]);
        }
    }
}

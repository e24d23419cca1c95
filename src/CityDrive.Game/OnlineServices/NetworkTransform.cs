using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>A scene object whose pose the owner of its view streams; the others put it there at once.</summary>
public class NetworkTransform : NetworkObject, INetworkObserved
{
    /// <summary>Farthest from the origin a streamed object may be put.</summary>
    public const float MAX_PLAUSIBLE_DISTANCE = 100_000f;

    public NetworkTransform()
    {
        type = ObjectType.None;
    }

    public int StreamBytes => 24;

    /// <summary>States dropped as not finite or implausible.</summary>
    public int RejectedStates { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        GetComponentInParent<NetworkView>(includeInactive: true)?.Observe(this);
    }

    public void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        var position = Transform.Position;
        var euler = Transform.EulerAngles;
        stream.Vector(ref position);
        stream.Vector(ref euler);
        if (stream.IsWriting)
        {
            return;
        }
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(euler.X + euler.Y + euler.Z) || position.Length() > MAX_PLAUSIBLE_DISTANCE)
        {
            RejectedStates++;
            return;
        }
        Transform.SetPositionAndRotation(position, Maths.Euler(Wrap(euler)));
    }

    internal static Vector3 Wrap(Vector3 degrees) => new(Maths.Wrap360(degrees.X), Maths.Wrap360(degrees.Y), Maths.Wrap360(degrees.Z));
}

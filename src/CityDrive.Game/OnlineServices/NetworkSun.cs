using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>The scene's sun: the owner of its view (the master) streams the sun's angle, and the others' suns take it.</summary>
public class NetworkSun : NetworkObject, INetworkObserved
{
    public NetworkSun()
    {
        type = ObjectType.None;
    }

    public int StreamBytes => 12;

    protected override void Awake()
    {
        base.Awake();
        GetComponentInParent<NetworkView>(includeInactive: true)?.Observe(this);
    }

    public void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        var euler = Transform.EulerAngles;
        stream.Vector(ref euler);
        if (stream.IsReading && float.IsFinite(euler.X + euler.Y + euler.Z))
        {
            Transform.Rotation = Maths.Euler(NetworkTransform.Wrap(euler));
        }
    }
}

using System.Numerics;

namespace CityDrive.Net;

/// <summary>
/// One networked object: its id, its owner (0 for scene objects, which the master streams) and
/// how it was created over the network, when it was.
/// </summary>
public sealed class NetView
{
    internal NetView(int viewId, int ownerActor, bool isMine, string prefab, Vector3 position, Quaternion rotation, object?[] data)
    {
        ViewId = viewId;
        OwnerActor = ownerActor;
        IsMine = isMine;
        Prefab = prefab;
        Position = position;
        Rotation = rotation;
        InstantiationData = data;
    }

    public int ViewId { get; }

    public int OwnerActor { get; }

    /// <summary>This client owns the object (and streams its state).</summary>
    public bool IsMine { get; internal set; }

    public bool IsSceneView => ViewId < NetProtocol.ViewIdsPerActor;

    /// <summary>The resource path it was created from; empty for scene views.</summary>
    public string Prefab { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public IReadOnlyList<object?> InstantiationData { get; }

    /// <summary>The object the view drives, which hears its calls and stream.</summary>
    public INetViewObserver? Observer { get; set; }

    public override string ToString() => "view " + ViewId;
}

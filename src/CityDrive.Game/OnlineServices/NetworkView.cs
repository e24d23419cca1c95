using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// A scene object's place in the room: the view it was created with over the network, and the
/// components that hear its remote calls. Calls are handed on with their server-stamped sender.
/// </summary>
public class NetworkView : Behaviour, INetViewObserver
{
    private readonly List<INetworkCallReceiver> receivers = new();
    private NetworkCarController? body;

    public NetView? View { get; private set; }

    /// <summary>The local client owns the object (offline: there is no view, and nothing is owned remotely).</summary>
    public bool IsMine => View is null || View.IsMine;

    /// <summary>The member that created the object; 0 without a view.</summary>
    public int OwnerActor => View?.OwnerActor ?? 0;

    public void Attach(NetView view)
    {
        View = view;
        view.Observer = this;
        receivers.Clear();
        receivers.AddRange(SceneObject.GetComponentsInChildren<INetworkCallReceiver>(includeInactive: true));
    }

    /// <summary>Lets a receiver added after the view was attached hear the calls.</summary>
    public void AddReceiver(INetworkCallReceiver receiver)
    {
        if (!receivers.Contains(receiver))
        {
            receivers.Add(receiver);
        }
    }

    public void OnRpc(string method, int sender, object?[] args)
    {
        foreach (var receiver in receivers)
        {
            receiver.OnNetworkCall(method, sender, args);
        }
    }

    public void OnStream(int sender, int serverTime, ReadOnlySpan<byte> state)
    {
        body ??= GetComponent<NetworkCarController>();
        body?.OnStateReceived(serverTime, state);
    }

    protected override void OnDestroy()
    {
        if (View is { IsMine: true, IsSceneView: false } view && VantorNetwork.IsConnected)
        {
            VantorNetwork.Client.Destroy(view);
        }
        if (View is not null)
        {
            View.Observer = null;
        }
    }
}

using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>A streamed part of a networked object: it joins the observed list of the nearest network view up its hierarchy when it wakes.</summary>
public abstract class NetworkComponent : Behaviour, INetworkObserved
{
    public NetworkView? attachedTo;

    public abstract int StreamBytes { get; }

    protected override void Awake()
    {
        attachedTo = GetComponentInParent<NetworkView>(includeInactive: true);
        attachedTo?.Observe(this);
    }

    /// <summary>Connected, and the view is another member's: this copy follows the stream.</summary>
    protected bool IsRemote => attachedTo is { View: { IsMine: false } } && VantorNetwork.IsConnected;

    public abstract void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info);
}

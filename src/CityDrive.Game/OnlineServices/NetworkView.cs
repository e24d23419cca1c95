using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// A scene object's place in the room: the view it was created with over the network (or, with a
/// <see cref="sceneViewId"/>, the room's shared view of a scene object, which the master owns),
/// the components that hear its remote calls, and the components it streams. Calls are handed on
/// with their server-stamped sender.
///
/// A state message holds the observed components in list order, each its own fixed size. The
/// first one (a car's body) rides in every message; the others ride in every other message, so a
/// message may end after any whole component. The owner sends at the client's send rate, and a
/// message equal to the last one only once a second.
/// </summary>
public class NetworkView : Behaviour, INetViewObserver
{
    /// <summary>Messages after which the components after the first ride along again.</summary>
    public const int PARTS_EVERY = 2;

    /// <summary>Seconds after which an unchanged state is sent again, for members that lost it.</summary>
    public const float REFRESH_TIME = 1f;

    /// <summary>The shared view of an object placed in the scene, 1..999; 0 for objects created over the network.</summary>
    public int sceneViewId;

    private readonly List<INetworkCallReceiver> receivers = new();
    private readonly List<INetworkObserved> observed = new();
    private readonly NetworkStream stream = new();
    private readonly byte[] lastSent = new byte[NetProtocol.MaxStreamBytes];
    private int lastSentLength = -1;
    private float lastSentTime;
    private float nextSend;
    private int sends;

    public NetView? View { get; private set; }

    /// <summary>The local client owns the object (offline: there is no view, and nothing is owned remotely).</summary>
    public bool IsMine => View is null || View.IsMine;

    /// <summary>The member that created the object; 0 without a view.</summary>
    public int OwnerActor => View?.OwnerActor ?? 0;

    public IReadOnlyList<INetworkObserved> Observed => observed;

    /// <summary>States dropped: malformed, or a scene object's state from someone other than the master.</summary>
    public int RejectedStates { get; private set; }

    protected override void Awake()
    {
        if (sceneViewId > 0)
        {
            NetworkScene.Register(this);
        }
    }

    public void Attach(NetView view)
    {
        View = view;
        view.Observer = this;
        receivers.Clear();
        receivers.AddRange(SceneObject.GetComponentsInChildren<INetworkCallReceiver>(includeInactive: true));
        observed.Clear();
        // The body first: it is the part of a car's state every message carries.
        if (GetComponent<NetworkCarController>() is { } body)
        {
            Observe(body);
        }
        foreach (var component in SceneObject.GetComponentsInChildren<INetworkObserved>(includeInactive: true))
        {
            Observe(component);
        }
        lastSentLength = -1;
    }

    /// <summary>Lets the view go when the room is left.</summary>
    public void Detach()
    {
        if (View is not null && View.Observer == this)
        {
            View.Observer = null;
        }
        View = null;
    }

    /// <summary>Appends a component to the streamed list, once.</summary>
    public void Observe(INetworkObserved component)
    {
        if (component is NetworkComponent part)
        {
            part.attachedTo = this;
        }
        if (!observed.Contains(component))
        {
            observed.Add(component);
        }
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
        if (View is not { IsMine: false } view || observed.Count == 0)
        {
            return;
        }
        if (view.IsSceneView && VantorNetwork.Client.Room?.MasterActor != sender)
        {
            RejectedStates++;
            return;
        }
        if (!stream.BeginRead(state))
        {
            RejectedStates++;
            return;
        }
        var info = new NetworkMessageInfo(sender, serverTime);
        for (int i = 0; i < observed.Count && stream.Remaining > 0; i++)
        {
            if (stream.Remaining < observed[i].StreamBytes)
            {
                RejectedStates++;
                return;
            }
            observed[i].OnSerializeView(stream, info);
        }
        if (stream.Remaining > 0)
        {
            RejectedStates++;
        }
    }

    protected override void LateUpdate()
    {
        if (View is not { IsMine: true } view || observed.Count == 0 || !VantorNetwork.IsConnected)
        {
            return;
        }
        var client = VantorNetwork.Client;
        float now = Runtime.Time.Time;
        if (now < nextSend || !client.InRoom)
        {
            return;
        }
        nextSend = now + 1f / Math.Max(1, client.SendRate);
        stream.BeginWrite();
        var info = new NetworkMessageInfo(client.LocalPlayer?.ActorNumber ?? 0, client.ServerTime);
        bool full = sends++ % PARTS_EVERY == 0;
        for (int i = 0; i < observed.Count && (i == 0 || full); i++)
        {
            observed[i].OnSerializeView(stream, info);
        }
        var written = stream.Written;
        if (stream.Failed || written.Length == 0)
        {
            return;
        }
        if (written.Length == lastSentLength && written.SequenceEqual(lastSent.AsSpan(0, lastSentLength)) && now - lastSentTime < REFRESH_TIME)
        {
            return;
        }
        written.CopyTo(lastSent);
        lastSentLength = written.Length;
        lastSentTime = now;
        client.Stream(view, written);
    }

    protected override void OnDestroy()
    {
        NetworkScene.Unregister(this);
        if (View is { IsMine: true, IsSceneView: false } view && VantorNetwork.IsConnected)
        {
            VantorNetwork.Client.Destroy(view);
        }
        Detach();
    }
}

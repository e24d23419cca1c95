/*
 * Turns one message from the server into a change of the client's state and a callback. Handle
 * switches on the kind byte, reads the fields in wire order, checks them, then updates Room,
 * views, LocalPlayer or the clock offset before it raises the matching callback, so a listener
 * already sees the new state. JoinedRoom and ReadInstantiation read the longer bodies from the
 * same reader. A Welcome must come first, since it sets the LocalPlayer that JoinedRoom requires;
 * the member messages in turn need the Room that JoinedRoom sets.
 */
using System.Numerics;

namespace CityDrive.Net;

// The server's messages, read and acted on.
public sealed partial class NetworkMultiplayerClient
{
    /// <summary>
    /// Returns true when the message was accepted, even if it led to nothing, and false when it is
    /// malformed, of an unknown kind or does not fit the current state. Fields are read without a
    /// check after each one; a single test of the reader follows, and nullable results such as
    /// props are used only past that test.
    /// </summary>
    private bool Handle(ReadOnlySpan<byte> span)
    {
        var reader = new PacketReader(span);
        var kind = (NetMessageKind)reader.U8();
        switch (kind)
        {
            case NetMessageKind.Welcome:
            {
                int actor = reader.I32();
                int time = reader.I32();
                // A Welcome counts only while a connection is being made, so a repeated one cannot
                // reset the clock or replace the local player.
                if (!reader.Complete || !connecting)
                {
                    return false;
                }
                connecting = false;
                // A first guess; the ping that goes out at once measures the way there and back.
                long now = clock.Milliseconds;
                // The offset is what must be added to the local clock to get the server's. Both
                // are taken as 32-bit milliseconds, and unchecked arithmetic keeps the difference
                // right when either wraps.
                serverOffset = unchecked(time - (int)now);
                lastPing = now - PingPeriodMs;
                pingPhase = PingPhase(actor);
                // After a redirect the player already exists and the request is still open, so the
                // new actor number goes to Arrived and OnConnected is not raised again.
                if (redirecting)
                {
                    Arrived(actor);
                    return true;
                }
                LocalPlayer = new NetPlayer(actor, nickname, true);
                Callbacks?.OnConnected();
                return true;
            }
            case NetMessageKind.Pong:
            {
                int sent = reader.I32();
                int time = reader.I32();
                if (!reader.Complete)
                {
                    return false;
                }
                int now = unchecked((int)clock.Milliseconds);
                // Assumes the reply took half the round trip. Sent at 1000, answered with server
                // time 5000 and received at 1100, the offset is 5000 + 50 - 1100 = 3950, which
                // puts the server's clock at 5050 now.
                serverOffset = unchecked(time + (now - sent) / 2 - now);
                return true;
            }
            case NetMessageKind.JoinedRoom:
                return JoinedRoom(ref reader);
            case NetMessageKind.OperationFailed:
            {
                var operation = (NetOperation)reader.U8();
                short code = reader.I16();
                string message = reader.Str(NetProtocol.MaxValueBytes);
                if (!reader.Complete)
                {
                    return false;
                }
                Refuse(operation, code, message);
                return true;
            }
            case NetMessageKind.PlayerJoined:
            {
                int actor = reader.I32();
                string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
                var props = reader.Props();
                // An actor already in the room is refused, which keeps actor numbers unique for
                // Find.
                if (!reader.Complete || Room is null || Room.Find(actor) is not null)
                {
                    return false;
                }
                var player = new NetPlayer(actor, nickname, false);
                player.Apply(props!);
                Room.players.Add(player);
                Callbacks?.OnPlayerConnected(player);
                return true;
            }
            case NetMessageKind.PlayerLeft:
            {
                int actor = reader.I32();
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                Room!.players.Remove(player);
                Callbacks?.OnPlayerDisconnected(player);
                return true;
            }
            case NetMessageKind.MasterChanged:
            {
                int actor = reader.I32();
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                Room!.MasterActor = actor;
                // Scene views are streamed by the master, so their IsMine moves with the role;
                // members' views keep their owner. This is done before the callback, which may
                // already act on the new ownership.
                foreach (var view in views.Values)
                {
                    if (view.IsSceneView)
                    {
                        view.IsMine = player.IsLocal;
                    }
                }
                Callbacks?.OnMasterClientSwitched(player);
                return true;
            }
            case NetMessageKind.RoomPropertiesChanged:
            {
                int writer = reader.I32();
                var props = reader.Props();
                if (!reader.Complete || Room is null)
                {
                    return false;
                }
                Room.Apply(props!);
                Callbacks?.OnRoomPropertiesChanged(writer, props!);
                return true;
            }
            case NetMessageKind.PlayerPropertiesChanged:
            {
                int actor = reader.I32();
                var props = reader.Props();
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                player.Apply(props!);
                Callbacks?.OnPlayerPropertiesChanged(player, props!);
                return true;
            }
            case NetMessageKind.NicknameChanged:
            {
                int actor = reader.I32();
                string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                player.Nickname = nickname;
                Callbacks?.OnNicknameChanged(player);
                return true;
            }
            case NetMessageKind.RpcCall:
            {
                int sender = reader.I32();
                int viewId = reader.I32();
                string name = reader.Str(NetProtocol.MaxNameBytes);
                var args = reader.Args();
                if (!reader.Complete || Room is null)
                {
                    return false;
                }
                // A call on a view this client does not hold is well formed, so it is accepted and
                // goes no further.
                if (views.TryGetValue(viewId, out var view))
                {
                    Callbacks?.OnRpc(view, name, sender, args);
                }
                return true;
            }
            case NetMessageKind.Instantiated:
            {
                var view = ReadInstantiation(ref reader);
                if (!reader.Complete || view is null)
                {
                    return false;
                }
                // The first view under an id stays; a repeat is accepted but neither replaces it
                // nor raises a second callback.
                if (!views.ContainsKey(view.ViewId))
                {
                    views[view.ViewId] = view;
                    Callbacks?.OnInstantiate(view);
                }
                return true;
            }
            case NetMessageKind.Destroyed:
            {
                int viewId = reader.I32();
                if (!reader.Complete)
                {
                    return false;
                }
                if (views.Remove(viewId, out var view))
                {
                    Callbacks?.OnDestroyed(view);
                }
                return true;
            }
            case NetMessageKind.StreamState:
            {
                int viewId = reader.VarInt();
                ushort stamp = reader.U16();
                var state = reader.Rest(NetProtocol.MaxStreamBytes);
                if (!reader.Complete)
                {
                    return false;
                }
                StatesReceived++;
                // The client's own views are skipped, because their state is produced here. The
                // counter above includes states that are skipped or whose view is unknown.
                if (views.TryGetValue(viewId, out var view) && !view.IsMine)
                {
                    // The server forwards only the owner's state, or the master's for a scene view.
                    int sender = view.IsSceneView ? Room?.MasterActor ?? 0 : view.OwnerActor;
                    // The 16-bit stamp becomes the full time nearest the estimated server clock:
                    // with ServerTime 70000 (4464 modulo 65536), stamp 4400 gives 69936.
                    Callbacks?.OnStream(view, sender, NetProtocol.ExpandTime(stamp, ServerTime), state);
                }
                return true;
            }
            case NetMessageKind.Redirect:
            {
                var operation = (NetOperation)reader.U8();
                string host = reader.Str(NetProtocol.MaxNameBytes);
                int port = reader.U16();
                string room = reader.Str(NetProtocol.MaxNameBytes);
                // Followed only as the answer to this client's own request, and only to a real endpoint.
                if (!reader.Complete || operation != request || Room is not null)
                {
                    return false;
                }
                // The message itself was well formed, so it returns true and does its own counting
                // here. Refuse ends the request, which would otherwise get no answer.
                if (!IsEndpoint(host, port))
                {
                    DroppedMessages++;
                    Warn?.Invoke("Refused a redirect to " + host + ":" + port + ", not an address to connect to.");
                    Refuse(operation, BadRedirectCode, "No room could be reached: the server named no valid address");
                    return true;
                }
                // Counts the hops of one request: with a limit of 2, the first and second are
                // followed and the third is refused.
                if (++redirects > NetProtocol.MaxRedirects)
                {
                    Refuse(operation, TooManyRedirectsCode, "No room could be reached: too many redirects");
                    return true;
                }
                Follow(host, port, room);
                return true;
            }
            case NetMessageKind.LeftRoom:
                if (!reader.Complete || Room is null)
                {
                    return false;
                }
                // Out of the room before anyone hears of it: a listener may go on to join another at once.
                Room = null;
                // The views go without an OnDestroyed for each; OnLeftRoom stands for them all.
                views.Clear();
                Callbacks?.OnLeftRoom();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Builds the room and its object list aside and assigns Room only once the whole message has
    /// been read, so a truncated one never replaces the current room. The reader comes by ref so
    /// that its position and failure carry on from Handle.
    /// </summary>
    private bool JoinedRoom(ref PacketReader reader)
    {
        string name = reader.Str(NetProtocol.MaxNameBytes);
        int maxPlayers = reader.U8();
        int master = reader.I32();
        var props = reader.Props();
        int count = reader.U8();
        if (reader.Failed || LocalPlayer is null || count > NetProtocol.MaxRoomPlayers)
        {
            return false;
        }
        var room = new NetRoom(name, maxPlayers) { MasterActor = master };
        room.Apply(props!);
        for (int i = 0; i < count; i++)
        {
            int actor = reader.I32();
            string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
            var memberProps = reader.Props();
            if (reader.Failed)
            {
                return false;
            }
            // The local member keeps its existing object, so references to LocalPlayer stay valid
            // and its own nickname is not overwritten by the message.
            var player = actor == LocalPlayer.ActorNumber ? LocalPlayer : new NetPlayer(actor, nickname, false);
            // The message carries the member's full set, so properties left from an earlier room
            // must go first; Apply alone would merge them.
            player.properties.Clear();
            player.Apply(memberProps!);
            room.players.Add(player);
        }
        int objects = reader.U16();
        var replayed = new List<NetView>(objects);
        // Stops at the first bad entry, since the position of later ones can no longer be known.
        for (int i = 0; i < objects && !reader.Failed; i++)
        {
            var view = ReadInstantiation(ref reader);
            if (view is not null)
            {
                replayed.Add(view);
            }
        }
        if (!reader.Complete)
        {
            return false;
        }
        Room = room;
        request = null;
        // Old views are dropped before any callback runs, so a listener does not meet objects of a
        // previous room.
        views.Clear();
        if (createdRoom)
        {
            // Cleared before the callback, so the next join is not reported as a creation.
            createdRoom = false;
            Callbacks?.OnCreatedRoom();
        }
        Callbacks?.OnJoinedRoom();
        // Objects are announced after OnJoinedRoom, when the room and its members are already in
        // place for whoever handles them.
        foreach (var view in replayed)
        {
            views[view.ViewId] = view;
            Callbacks?.OnInstantiate(view);
        }
        return true;
    }

    /// <summary>
    /// Reads the body shared by Instantiated and the object list of JoinedRoom.
    /// </summary>
    private NetView? ReadInstantiation(ref PacketReader reader)
    {
        int owner = reader.I32();
        int viewId = reader.I32();
        string prefab = reader.Str(NetProtocol.MaxPrefabBytes);
        // C# evaluates arguments from left to right, so the components are read in wire order.
        var position = new Vector3(reader.F32(), reader.F32(), reader.F32());
        var rotation = new Quaternion(reader.F32(), reader.F32(), reader.F32(), reader.F32());
        var data = reader.Args();
        // The view id must lie in its owner's range: 3002 / 1000 = 3 needs owner 3, and 7 / 1000 =
        // 0 needs owner 0. A mismatch marks the reader as failed, so the caller rejects the whole
        // message even though every field could be read.
        if (reader.Failed || viewId / NetProtocol.ViewIdsPerActor != owner)
        {
            reader.Fail();
            return null;
        }
        return new NetView(viewId, owner, owner == LocalPlayer?.ActorNumber, prefab, position, rotation, data);
    }
}

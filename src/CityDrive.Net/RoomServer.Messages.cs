/*
 * Decodes and carries out what clients send. Handle reads a message's fields, checks them against
 * the member's state and the limits, and only then changes anything and answers or broadcasts, so
 * a false return leaves rooms and properties as they were. Joins by private key pass through
 * KeyJoin, which may park them in pendingKeyJoins for AnswerWaitingKeyJoins to retry. The byte
 * counts on members and rooms are kept by hand beside the data they measure and must change
 * together with it. Replies are built in the one shared writer, so each has to be sent before the
 * next Reset.
 */
namespace CityDrive.Net;

public sealed partial class RoomServer
{
    /// <summary>False when the message is malformed or not allowed for this member.</summary>
    private bool Handle(Member member, ReadOnlySpan<byte> span)
    {
        var reader = new PacketReader(span);
        var kind = (NetMessageKind)reader.U8();
        switch (kind)
        {
            case NetMessageKind.Ping:
            {
                // The client's own time goes back unchanged beside the server's, so the client can
                // relate the two clocks without the server keeping any state.
                int clientTime = reader.I32();
                if (!reader.Complete)
                {
                    return false;
                }
                Send(member, writer.Reset().Kind(NetMessageKind.Pong).I32(clientTime).I32(ServerTime));
                return true;
            }
            case NetMessageKind.JoinRandom:
            {
                var expected = reader.Props()!;
                string asked = reader.Str(NetProtocol.MaxNameBytes);
                // One join at a time: a member in a room, held back by the key delay or waiting
                // for the directory may not start another.
                if (!reader.Complete || member.Room is not null || member.WaitingKeyJoin is not null || member.Waiting)
                {
                    return false;
                }
                // An empty name means the join did not come with a room to try first.
                member.AskedRoom = asked.Length > 0 ? asked : null;
                // A private key takes the throttled path, where failures are counted; other joins
                // go straight to Find.
                if (IsPrivateKey(expected.GetValueOrDefault(NetProtocol.RoomKeyProperty)))
                {
                    KeyJoin(member, expected);
                    return true;
                }
                Find(member, expected, byKey: false);
                return true;
            }
            case NetMessageKind.CreateRoom:
            {
                int maxPlayers = reader.U8();
                var properties = reader.Props();
                int keyCount = reader.U8();
                var lobbyKeys = new HashSet<string>(StringComparer.Ordinal);
                // Checked before the loop, so a count above the limit is refused without reading
                // its names. Repeated names collapse in the set.
                if (keyCount > NetProtocol.MaxProperties)
                {
                    return false;
                }
                for (int i = 0; i < keyCount; i++)
                {
                    lobbyKeys.Add(reader.Str(NetProtocol.MaxNameBytes));
                }
                if (!reader.Complete || member.Room is not null || member.Waiting || maxPlayers > NetProtocol.MaxRoomPlayers)
                {
                    return false;
                }
                // The creator's own bytes are added because it joins the new room, and OpenTo
                // holds later joiners to the same room limit.
                int propertyBytes = Bytes(properties!);
                if (propertyBytes + member.Bytes > settings.MaxRoomBytes)
                {
                    return false;
                }
                if (rooms.Count >= NetProtocol.MaxRooms)
                {
                    // Returns true because the request was well formed; the client gets a refusal,
                    // not the treatment of a malformed message.
                    Send(member, writer.Reset().Kind(NetMessageKind.OperationFailed).U8((byte)NetOperation.CreateRoom).I16(32765).Str("Server full"));
                    return true;
                }
                string name = "room-" + ++nextRoom;
                // With nextRoom at 4 the name is "room-5" and the id is the server's id, a slash
                // and "room-5", which keeps ids apart between servers. A requested size of 0 means
                // the largest allowed.
                var room = new Room(Directory.ServerId + "/" + name, name, member.GameVersion, maxPlayers == 0 ? NetProtocol.MaxRoomPlayers : maxPlayers, lobbyKeys);
                NetProperties.Apply(room.Properties, properties!);
                // Measured from what the room holds after applying, as later changes adjust this
                // number rather than counting afresh.
                room.PropertyBytes = Bytes(room.Properties);
                rooms.Add(room);
                // Register lets the creator in, or removes the room again if the listing fails, so
                // it must come after the Add.
                Register(member, room);
                return true;
            }
            case NetMessageKind.LeaveRoom:
                if (!reader.Complete || member.Room is null)
                {
                    return false;
                }
                Leave(member);
                Send(member, writer.Reset().Kind(NetMessageKind.LeftRoom));
                return true;
            case NetMessageKind.SetRoomProperties:
            {
                var changes = reader.Props();
                var room = member.Room;
                if (!reader.Complete || room is null)
                {
                    return false;
                }
                // What matchmaking sees (map, key, language) is the creator's and then the master's to write.
                if (room.Master != member.Actor && WritesLobbyKey(room, changes!))
                {
                    return false;
                }
                // Worked out before Apply, since BytesAfter needs the old values. With room.Bytes
                // 1000, PropertyBytes 200 and after 260, the room is tested at 1060. The size test
                // comes first in the condition, so a change that is too large is refused before
                // anything is written.
                int after = BytesAfter(room.Properties, room.PropertyBytes, changes!);
                if (room.Bytes + after - room.PropertyBytes > settings.MaxRoomBytes || !Apply(room.Properties, changes!))
                {
                    return false;
                }
                room.PropertyBytes = after;
                Broadcast(room, writer.Reset().Kind(NetMessageKind.RoomPropertiesChanged).I32(member.Actor).Props(changes!), null);
                // The directory holds only lobby properties, so it is told only when one of those
                // keys was in the change. No one waits for that call.
                if (WritesLobbyKey(room, changes!))
                {
                    Forget(Directory.SetLobbyAsync(room.Id, room.Lobby()));
                }
                return true;
            }
            case NetMessageKind.SetPlayerProperties:
            {
                int actor = reader.I32();
                var changes = reader.Props();
                // A member writes its own properties only.
                if (!reader.Complete || actor != member.Actor)
                {
                    return false;
                }
                int after = BytesAfter(member.Properties, member.PropertyBytes, changes!);
                // Fits checks both the member's and the room's limit and lets a change that
                // shrinks through. It runs before Apply, so a refusal changes nothing.
                if (!Fits(member, after - member.PropertyBytes) || !Apply(member.Properties, changes!))
                {
                    return false;
                }
                member.PropertyBytes = after;
                // Properties may be set outside a room; then there is nobody to tell.
                if (member.Room is not null)
                {
                    Broadcast(member.Room, writer.Reset().Kind(NetMessageKind.PlayerPropertiesChanged).I32(member.Actor).Props(changes!), null);
                }
                return true;
            }
            case NetMessageKind.SetNickname:
            {
                string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
                if (!reader.Complete)
                {
                    return false;
                }
                member.Nickname = nickname;
                if (member.Room is not null)
                {
                    Broadcast(member.Room, writer.Reset().Kind(NetMessageKind.NicknameChanged).I32(member.Actor).Str(nickname), null);
                }
                return true;
            }
            case NetMessageKind.SetMaster:
            {
                int actor = reader.I32();
                var room = member.Room;
                // Only the current master can hand the role on, and only to an actor present in
                // the room, so Master does not come to name someone absent through this message.
                if (!reader.Complete || room is null || room.Master != member.Actor || room.Find(actor) is null)
                {
                    return false;
                }
                room.Master = actor;
                Broadcast(room, writer.Reset().Kind(NetMessageKind.MasterChanged).I32(actor), null);
                return true;
            }
            case NetMessageKind.Rpc:
            {
                int view = reader.I32();
                var target = (RpcTarget)reader.U8();
                string methodName = reader.Str(NetProtocol.MaxNameBytes);
                // The offset where the arguments begin: a 40-byte message with 25 bytes left gives
                // 15. Args is then read only to check the encoding, and the raw bytes are
                // forwarded as they came.
                int argsStart = span.Length - reader.Remaining;
                _ = reader.Args();
                var room = member.Room;
                // The upper bound on target rejects byte values beyond the last accepted one,
                // which would otherwise fall into the default branch and go to the master. MayCall
                // decides whether this member may use the view.
                if (!reader.Complete || room is null || methodName.Length == 0 || target > RpcTarget.MasterClient || !room.MayCall(member, view))
                {
                    return false;
                }
                // The sender's actor number is the server's own record, not something read from
                // the message, so a client cannot call in another's name.
                writer.Reset().Kind(NetMessageKind.RpcCall).I32(member.Actor).I32(view).Str(methodName).Bytes(span[argsStart..]);
                switch (target)
                {
                    case RpcTarget.All: Broadcast(room, writer, null); break;
                    case RpcTarget.Others: Broadcast(room, writer, member); break;
                    default:
                        var master = room.Find(room.Master);
                        // Without a master in the room the call is dropped, but the message still
                        // counts as valid.
                        if (master is not null)
                        {
                            Send(master, writer);
                        }
                        break;
                }
                return true;
            }
            case NetMessageKind.Instantiate:
            {
                int view = reader.I32();
                // Marks where the body starts, just after the view id. The prefab name, seven
                // floats and arguments are read only to check their form; the body is stored as
                // raw bytes.
                int bodyStart = span.Length - reader.Remaining;
                reader.Str(NetProtocol.MaxPrefabBytes);
                for (int i = 0; i < 7; i++)
                {
                    reader.F32();
                }
                reader.Args();
                var room = member.Room;
                // A view id must fall in the sender's own block and not be the block's first
                // number. If ViewIdsPerActor were 1000, actor 3 could use 3001 to 3999. This keeps
                // members from claiming each other's ids, and ids below the block size stay free
                // for scene objects.
                if (!reader.Complete || room is null || view / NetProtocol.ViewIdsPerActor != member.Actor || view % NetProtocol.ViewIdsPerActor == 0
                    || room.Objects.ContainsKey(view) || member.ObjectCount >= NetProtocol.MaxObjectsPerPlayer || !Fits(member, span.Length - bodyStart))
                {
                    return false;
                }
                // The cached body is what late joiners receive, stamped with its owner.
                var body = span[bodyStart..].ToArray();
                // Objects, ObjectOrder and the member's two counters describe the same set and
                // must change together. The counters feed the limits checked above and are taken
                // back in Destroy.
                room.Objects.Add(view, new CachedObject(member.Actor, view, body));
                room.ObjectOrder.Add(view);
                member.ObjectCount++;
                member.ObjectBytes += body.Length;
                Broadcast(room, writer.Reset().Kind(NetMessageKind.Instantiated).I32(member.Actor).I32(view).Bytes(body), null);
                return true;
            }
            case NetMessageKind.Destroy:
            {
                int view = reader.I32();
                var room = member.Room;
                // Only the owner recorded with the cached object may destroy it; an unknown view
                // is refused too.
                if (!reader.Complete || room is null || !room.Objects.TryGetValue(view, out var cached) || cached.Owner != member.Actor)
                {
                    return false;
                }
                room.Remove(view);
                member.ObjectCount--;
                // Takes off what Instantiate added. The body array is stored whole, so its length
                // is the same number both times.
                member.ObjectBytes -= cached.Body.Length;
                Broadcast(room, writer.Reset().Kind(NetMessageKind.Destroyed).I32(view), null);
                return true;
            }
            case NetMessageKind.Stream:
            {
                int view = reader.VarInt();
                var state = reader.Rest(NetProtocol.MaxStreamBytes);
                var room = member.Room;
                if (!reader.Complete || room is null)
                {
                    return false;
                }
                // State from a member that may not stream this view is not passed on. The return
                // value only decides whether the message counts as a violation.
                if (!room.MayStream(member, view))
                {
                    // A scene object's state sent just before the master role moved on is late, not hostile.
                    return view > 0 && view < NetProtocol.ViewIdsPerActor;
                }
                // Only the low 16 bits of the server time are sent, so it wraps every 65536: a
                // time of 70000 goes out as 4464. Receivers have to compare stamps with that in
                // mind.
                writer.Reset().Kind(NetMessageKind.StreamState).VarInt(view).U16(unchecked((ushort)ServerTime)).Bytes(state);
                foreach (var other in room.Members)
                {
                    if (other != member)
                    {
                        // Sent unreliably, so a state may be lost; the packet is written once and
                        // the same bytes go to each other member.
                        transport!.Send(other.Peer, writer.Written, reliable: false);
                    }
                }
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Whether <paramref name="member"/> may join this server's <paramref name="room"/>: the directory may be behind it.</summary>
    private bool OpenTo(Room room, Member member, Dictionary<string, string> expected) =>
        room.Members.Count > 0 && room.Matches(member.GameVersion, expected) && room.Bytes + member.Bytes <= settings.MaxRoomBytes;

    /// <summary>
    /// Checks the property limit before writing, so a refusal leaves the target untouched. Only new
    /// keys with a non-empty value count, and keys being cleared in the same change are not
    /// deducted: a full target refuses a new key even if another is emptied alongside it.
    /// </summary>
    private static bool Apply(Dictionary<string, string> target, Dictionary<string, string> changes)
    {
        int added = changes.Keys.Count(k => !target.ContainsKey(k) && changes[k].Length > 0);
        if (target.Count + added > NetProtocol.MaxProperties)
        {
            return false;
        }
        NetProperties.Apply(target, changes);
        return true;
    }


    private static bool IsPrivateKey(string? value) => value is not null && value.StartsWith(NetProtocol.PrivateKeyPrefix, StringComparison.Ordinal);

    /// <summary>
    /// Serves two purposes in SetRoomProperties: deciding whether only the master may make the
    /// change, and whether the directory must hear of it.
    /// </summary>
    private static bool WritesLobbyKey(Room room, Dictionary<string, string> changes)
    {
        foreach (var key in changes.Keys)
        {
            if (room.LobbyKeys.Contains(key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Also the answer to a failed key join, so the client is told the same whether the key matched
    /// nothing or its address is barred.
    /// </summary>
    private void NoMatch(Member member) =>
        Send(member, writer.Reset().Kind(NetMessageKind.OperationFailed).U8((byte)NetOperation.JoinRandom).I16(32760).Str("No match found"));

    /// <summary>
    /// A join by private key, answered no sooner than a while after the connection's or its
    /// address's last failed one; failures are counted, past a limit the connection is closed and
    /// the address finds no room by key for a while.
    /// </summary>
    private void KeyJoin(Member member, Dictionary<string, string> expected)
    {
        // The later of the two times counts, so opening a new connection from the same address
        // does not shorten the wait.
        long due = Math.Max(member.NextKeyJoinAt, member.Address.NextKeyJoinAt);
        if (clock.Milliseconds < due)
        {
            // Setting WaitingKeyJoin also makes Handle refuse a second join meanwhile; the member
            // must be in pendingKeyJoins as well, or nothing would retry it.
            member.WaitingKeyJoin = expected;
            pendingKeyJoins.Add(member);
            return;
        }
        var address = member.Address;
        // The address's count is forgotten once its last failure is older than the window. With a
        // window of 60000 and a failure at 10000, a try at 70000 still counts the old failures and
        // one at 70001 starts from zero.
        if (address.FailedKeyJoins > 0 && clock.Milliseconds - address.LastKeyFailure > settings.KeyJoinWindowMs)
        {
            address.FailedKeyJoins = 0;
        }
        // A barred address is refused without a search. The refusal is itself a failure and renews
        // LastKeyFailure, so the bar lasts until the address has been quiet for a whole window.
        if (address.FailedKeyJoins >= settings.MaxFailedKeyJoinsPerAddress)
        {
            KeyJoinFailed(member);
            return;
        }
        Find(member, expected, byKey: true);
    }

    /// <summary>
    /// Counts the failure for the server, the connection and the address, and holds back the next
    /// try of the latter two. Member counts are not reset by the window, so they add up over the
    /// connection. The answer is sent before Cut, while the member can still be addressed.
    /// </summary>
    private void KeyJoinFailed(Member member)
    {
        long now = clock.Milliseconds;
        var address = member.Address;
        FailedKeyJoins++;
        member.FailedKeyJoins++;
        address.FailedKeyJoins++;
        address.LastKeyFailure = now;
        member.NextKeyJoinAt = address.NextKeyJoinAt = now + settings.KeyJoinDelayMs;
        NoMatch(member);
        if (member.FailedKeyJoins >= settings.MaxFailedKeyJoinsPerConnection)
        {
            Cut(member);
        }
    }

    private void AnswerWaitingKeyJoins(long now)
    {
        // Walked backwards because entries are removed on the way, and anything KeyJoin appends
        // again is left for the next call.
        for (int i = pendingKeyJoins.Count - 1; i >= 0; i--)
        {
            var member = pendingKeyJoins[i];
            if (member.Gone || member.Room is not null)
            {
                member.WaitingKeyJoin = null;
                pendingKeyJoins.RemoveAt(i);
            }
            else if (now >= Math.Max(member.NextKeyJoinAt, member.Address.NextKeyJoinAt))
            {
                var expected = member.WaitingKeyJoin!;
                // Cleared and removed before the retry, because KeyJoin may park the member again
                // and would otherwise leave it in the list twice.
                member.WaitingKeyJoin = null;
                pendingKeyJoins.RemoveAt(i);
                KeyJoin(member, expected);
            }
        }
    }

    /// <summary>Whether <paramref name="added"/> more bytes stay within the member's and its room's bounds.</summary>
    private bool Fits(Member member, int added) =>
        added <= 0 || (member.Bytes + added <= settings.MaxMemberBytes && (member.Room is null || member.Room.Bytes + added <= settings.MaxRoomBytes));

    /// <summary>
    /// Sizes are UTF-8 bytes, not characters: "é" counts as two.
    /// </summary>
    private static int Bytes(string key, string value) => System.Text.Encoding.UTF8.GetByteCount(key) + System.Text.Encoding.UTF8.GetByteCount(value);

    private static int Bytes(Dictionary<string, string> properties)
    {
        int bytes = 0;
        foreach (var (key, value) in properties)
        {
            // An empty value stands for an absent property and costs nothing, key included, in
            // line with BytesAfter.
            bytes += value.Length == 0 ? 0 : Bytes(key, value);
        }
        return bytes;
    }

    /// <summary>The bytes of <paramref name="target"/> once <paramref name="changes"/> are applied.</summary>
    private static int BytesAfter(Dictionary<string, string> target, int bytes, Dictionary<string, string> changes)
    {
        // Must run before the changes are applied, as it takes the old sizes from target. From 100
        // bytes, changing "map" from "a" to "city" takes off 4 and adds 7, giving 103; changing it
        // to an empty value gives 96.
        foreach (var (key, value) in changes)
        {
            if (target.TryGetValue(key, out var old))
            {
                bytes -= Bytes(key, old);
            }
            if (value.Length > 0)
            {
                bytes += Bytes(key, value);
            }
        }
        return bytes;
    }
}

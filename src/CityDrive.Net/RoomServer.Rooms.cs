namespace CityDrive.Net;

public sealed partial class RoomServer
{
    private void Join(Member member, Room room)
    {
        // The others hear of the newcomer first, so its own room view is complete when it arrives.
        Broadcast(room, writer.Reset().Kind(NetMessageKind.PlayerJoined).I32(member.Actor).Str(member.Nickname).Props(member.Properties), null);
        room.Members.Add(member);
        member.Room = room;
        if (room.Members.Count == 1)
        {
            room.Master = member.Actor;
        }
        writer.Reset().Kind(NetMessageKind.JoinedRoom).Str(room.Name).U8((byte)room.MaxPlayers).I32(room.Master).Props(room.Properties);
        writer.U8((byte)room.Members.Count);
        foreach (var m in room.Members)
        {
            writer.I32(m.Actor).Str(m.Nickname).Props(m.Properties);
        }
        writer.U16((ushort)room.ObjectOrder.Count);
        foreach (int view in room.ObjectOrder)
        {
            var cached = room.Objects[view];
            writer.I32(cached.Owner).I32(cached.View).Bytes(cached.Body);
        }
        Send(member, writer);
        Forget(Directory.SetFillAsync(room.Id, room.Members.Count));
    }

    private void Leave(Member member)
    {
        var room = member.Room;
        if (room is null)
        {
            return;
        }
        member.Room = null;
        room.Members.Remove(member);
        // A member's network objects leave with it.
        foreach (int view in room.ObjectOrder.ToArray())
        {
            if (room.Objects[view].Owner == member.Actor)
            {
                room.Remove(view);
                Broadcast(room, writer.Reset().Kind(NetMessageKind.Destroyed).I32(view), null);
            }
        }
        member.ObjectCount = 0;
        member.ObjectBytes = 0;
        Broadcast(room, writer.Reset().Kind(NetMessageKind.PlayerLeft).I32(member.Actor), null);
        if (room.Members.Count == 0)
        {
            Close(room);
            return;
        }
        Forget(Directory.SetFillAsync(room.Id, room.Members.Count));
        if (room.Master == member.Actor)
        {
            room.Master = room.Members[0].Actor;
            Broadcast(room, writer.Reset().Kind(NetMessageKind.MasterChanged).I32(room.Master), null);
        }
    }

    private void Send(Member member, PacketWriter message) =>
        transport!.Send(member.Peer, message.Written, reliable: true);

    private void Broadcast(Room room, PacketWriter message, Member? except)
    {
        foreach (var member in room.Members)
        {
            if (member != except)
            {
                Send(member, message);
            }
        }
    }

    private sealed class Member(int peer, int actor, AddressState address, string gameVersion, string nickname)
    {
        public int Peer { get; } = peer;
        public int Actor { get; } = actor;
        public AddressState Address { get; } = address;
        public string GameVersion { get; } = gameVersion;
        public string Nickname { get; set; } = nickname;
        public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);
        public Room? Room { get; set; }
        public int Violations { get; set; }
        public int ObjectCount { get; set; }
        public int PropertyBytes { get; set; }
        public int ObjectBytes { get; set; }
        public int Bytes => PropertyBytes + ObjectBytes;
        public int FailedKeyJoins { get; set; }
        public long NextKeyJoinAt { get; set; }
        public Dictionary<string, string>? WaitingKeyJoin { get; set; }
        /// <summary>The room a redirect sent this join to, where a place is held for it.</summary>
        public string? AskedRoom { get; set; }
        /// <summary>A join or create waits for the directory's answer.</summary>
        public bool Waiting { get; set; }
        public bool Cut { get; set; }
        public long CutAt { get; set; }
        public bool Gone { get; set; }
    }

    /// <summary>What the server keeps of one remote address: its connections, its allowance of new ones, its failed key joins.</summary>
    private sealed class AddressState(int burst, long now)
    {
        private double allowance = burst;
        private long refilled = now;

        public int Connections { get; set; }
        public int FailedKeyJoins { get; set; }
        public long LastKeyFailure { get; set; }
        public long NextKeyJoinAt { get; set; }

        /// <summary>Spends one new connection from the allowance, which refills at the settings' rate up to the burst.</summary>
        public bool TakeConnection(long now, RoomServerSettings settings)
        {
            Refill(now, settings);
            if (allowance < 1)
            {
                return false;
            }
            allowance--;
            return true;
        }

        public bool IsIdle(long now, RoomServerSettings settings)
        {
            Refill(now, settings);
            return Connections == 0 && allowance >= settings.ConnectionBurst
                && (FailedKeyJoins == 0 || now - LastKeyFailure > settings.KeyJoinWindowMs) && now >= NextKeyJoinAt;
        }

        private void Refill(long now, RoomServerSettings settings)
        {
            allowance = Math.Min(settings.ConnectionBurst, allowance + (now - refilled) * settings.ConnectionsPerSecond / 1000.0);
            refilled = now;
        }
    }

    private sealed record CachedObject(int Owner, int View, byte[] Body);

    private sealed class Room(string id, string name, string gameVersion, int maxPlayers, HashSet<string> lobbyKeys)
    {
        /// <summary>The room's name in the directory.</summary>
        public string Id { get; } = id;
        public string Name { get; } = name;
        public string GameVersion { get; } = gameVersion;
        public int MaxPlayers { get; } = maxPlayers;
        public HashSet<string> LobbyKeys { get; } = lobbyKeys;
        public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);
        public List<Member> Members { get; } = new();
        public Dictionary<int, CachedObject> Objects { get; } = new();
        public List<int> ObjectOrder { get; } = new();
        public int Master { get; set; }
        public int PropertyBytes { get; set; }

        /// <summary>The room's properties and its members' properties and objects, in bytes.</summary>
        public int Bytes
        {
            get
            {
                int bytes = PropertyBytes;
                foreach (var m in Members)
                {
                    bytes += m.Bytes;
                }
                return bytes;
            }
        }

        /// <summary>A private room's lobby-visible key (a keyed hash); null for a public room.</summary>
        public string? PrivateKey =>
            LobbyKeys.Contains(NetProtocol.RoomKeyProperty) && Properties.TryGetValue(NetProtocol.RoomKeyProperty, out var key) && IsPrivateKey(key) ? key : null;

        public Member? Find(int actor) => Members.Find(m => m.Actor == actor);

        /// <summary>The lobby-visible properties that are set, as the directory lists them.</summary>
        public Dictionary<string, string> Lobby()
        {
            var lobby = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in LobbyKeys)
            {
                if (Properties.TryGetValue(key, out var value))
                {
                    lobby[key] = value;
                }
            }
            return lobby;
        }

        public bool Matches(string gameVersion, Dictionary<string, string> expected)
        {
            if (Members.Count >= MaxPlayers || gameVersion != GameVersion)
            {
                return false;
            }
            // A private room is found by its key only; matching no key at all is public matchmaking.
            var privateKey = PrivateKey;
            if (privateKey is not null && expected.GetValueOrDefault(NetProtocol.RoomKeyProperty) != privateKey)
            {
                return false;
            }
            foreach (var (key, value) in expected)
            {
                if (!LobbyKeys.Contains(key) || !Properties.TryGetValue(key, out var actual) || actual != value)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Calls go to the caller's own objects, or to scene objects.</summary>
        public bool MayCall(Member member, int view) =>
            view > 0 && (view < NetProtocol.ViewIdsPerActor || (Objects.TryGetValue(view, out var o) && o.Owner == member.Actor));

        /// <summary>State of the caller's own objects; scene objects' state comes from the master.</summary>
        public bool MayStream(Member member, int view) =>
            view > 0 && (view < NetProtocol.ViewIdsPerActor ? Master == member.Actor : Objects.TryGetValue(view, out var o) && o.Owner == member.Actor);

        public void Remove(int view)
        {
            Objects.Remove(view);
            ObjectOrder.Remove(view);
        }
    }
}

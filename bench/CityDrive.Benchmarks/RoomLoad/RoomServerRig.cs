/*
 * Puts a real room server under load with real protocol clients as its members. The constructor
 * starts the server with limits raised to admit the plan's members; Fill then connects them, seats
 * them in rooms through FillRooms, gives them cars and waits until room mates have seen each
 * other's. The ticker's thread must already be polling, since these waits need the server to
 * answer. From then on members stream their car's state and pass what arrives to the base class.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using CityDrive.Net;

namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>The room server with its default limits, its members real protocol clients, each with a car in its room.</summary>
internal class RoomServerRig : LoadRig
{
    private readonly RoomServer server;

    public RoomServerRig(LoadPlan plan)
        : base(plan)
    {
        var settings = new RoomServerSettings();
        // Many members share one loopback address, so the per-address limits must hold
        // plan.PerAddress of them or Fill would wait for members that were refused.
        settings.MaxConnectionsPerAddress = plan.PerAddress;
        settings.ConnectionBurst = Math.Max(settings.ConnectionBurst, plan.PerAddress);
        // The slots reserved for new addresses come on top of the plan's total, so the reserve
        // doesn't eat into the members' places.
        settings.MaxConnections = Math.Max(settings.MaxConnections, plan.Total + settings.ReservedForNewAddresses);
        server = new RoomServer(null, settings);
        server.Start(0);
    }

    public override string Name => "room server";

    /// <summary>The loopback port the server listens on.</summary>
    protected int Port => server.Port;

    public override long BytesSent => server.Transport.Statistics.BytesSent;

    public override long PacketsSent => server.Transport.Statistics.PacketsSent;

    public override string MessageBytes
    {
        get
        {
            // The header holds the view id as a varint: its size follows the owners' actor numbers.
            var cars = Members.Cast<Member>().Select(m => NetProtocol.StreamStateHeaderBytes(m.Car!.ViewId) + Plan.StateBytes).ToArray();
            return cars.Min() == cars.Max() ? cars.Min().ToString(CultureInfo.InvariantCulture) : cars.Min() + "-" + cars.Max();
        }
    }

    public override bool Poll() => server.Poll();

    public override void Fill()
    {
        for (int i = 0; i < Plan.Total; i++)
        {
            Add(new Member(server.Port, i, Plan.StateBytes, Plan.AddressOf(i)));
        }
        var members = Members.Cast<Member>().ToArray();
        FillRooms(Plan, Members, members.Select(m => m.Client).ToArray(), "load");
        foreach (var m in members)
        {
            m.Car = m.Client.Instantiate("sedan", Vector3.Zero, Quaternion.Identity);
        }
        // Waits for exactly the mates' cars: 7 in a room of 8. Streaming begins after this, so
        // states find their view known.
        LoadPlan.Pump(Members, () => members.All(m => m.Seen == Plan.PerRoom - 1), "see every car");
    }

    /// <summary>Connects the members, has the first of each room create it and the others join it by its slot.</summary>
    internal static void FillRooms(LoadPlan plan, IReadOnlyList<LoadMember> members, NetworkMultiplayerClient[] clients, string map)
    {
        // Clients must be ordered by room. With 8 a room, client 8 creates slot "1" and clients 9
        // to 15 join it.
        LoadPlan.Pump(members, () => clients.All(c => c.IsConnected), "connect");
        for (int r = 0; r < plan.Rooms; r++)
        {
            var options = new RoomOptions { MaxPlayers = plan.PerRoom };
            options.Properties["map"] = map;
            options.Properties["slot"] = r.ToString(CultureInfo.InvariantCulture);
            options.LobbyProperties.Add("map");
            options.LobbyProperties.Add("slot");
            clients[r * plan.PerRoom].CreateRoom(options);
        }
        // Joins start after the rooms exist, as a join by slot needs a room to match.
        LoadPlan.Pump(members, () => Enumerable.Range(0, plan.Rooms).All(r => clients[r * plan.PerRoom].InRoom), "create the rooms");
        for (int i = 0; i < clients.Length; i++)
        {
            if (i % plan.PerRoom != 0)
            {
                // The map and slot filter leaves one matching room, so the random join is in fact
                // a fixed seat.
                clients[i].JoinRandomRoom(new Dictionary<string, string> { ["map"] = map, ["slot"] = (i / plan.PerRoom).ToString(CultureInfo.InvariantCulture) });
            }
        }
        LoadPlan.Pump(members, () => clients.All(c => c.InRoom), "join the rooms");
    }

    public override void Dispose()
    {
        // Clients go first, while the server they are connected to still exists.
        base.Dispose();
        server.Dispose();
    }

    /// <summary>A protocol client of its own, streaming its car's state.</summary>
    private sealed class Member : LoadMember, IMultiplayerCallbacks
    {
        public readonly NetworkMultiplayerClient Client;
        public NetView? Car;
        /// <summary>
        /// Counts OnInstantiate callbacks, which Fill compares with the number of room mates.
        /// </summary>
        public int Seen;

        public Member(int port, int index, int stateBytes, IPAddress from)
            : base(stateBytes)
        {
            // With ManualTransport the client's network work runs inside Update, on whichever
            // thread drives the member.
            Client = new NetworkMultiplayerClient("127.0.0.1", port) { ManualTransport = true, LocalAddress = from, Callbacks = this };
            Client.Connect("2.7", "member " + index.ToString(CultureInfo.InvariantCulture));
        }

        public override bool Ready => Car is not null;

        public override void Update() => Client.Update();

        public override void Dispose() => Client.Dispose();

        /// <summary>
        /// Car must be set by then; Ready turns true at that same moment.
        /// </summary>
        protected override void Send(ReadOnlySpan<byte> stamped) => Client.Stream(Car!, stamped);

        public void OnInstantiate(NetView view) => Seen++;

        public void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => Arrived(state);
    }
}

using System.Globalization;
using System.Net;
using System.Numerics;
using CityDrive.Net;

namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>The room server with its default limits, its members real protocol clients, each with a car in its room.</summary>
internal sealed class RoomServerRig : LoadRig
{
    private readonly RoomServer server;

    public RoomServerRig(LoadPlan plan)
        : base(plan)
    {
        var settings = new RoomServerSettings();
        settings.MaxConnectionsPerAddress = plan.PerAddress;
        settings.ConnectionBurst = Math.Max(settings.ConnectionBurst, plan.PerAddress);
        settings.MaxConnections = Math.Max(settings.MaxConnections, plan.Total + settings.ReservedForNewAddresses);
        server = new RoomServer(null, settings);
        server.Start(0);
    }

    public override string Name => "room server";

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
        LoadPlan.Pump(Members, () => members.All(m => m.Client.IsConnected), "connect");
        for (int r = 0; r < Plan.Rooms; r++)
        {
            var options = new RoomOptions { MaxPlayers = Plan.PerRoom };
            options.Properties["map"] = "load";
            options.Properties["slot"] = r.ToString(CultureInfo.InvariantCulture);
            options.LobbyProperties.Add("map");
            options.LobbyProperties.Add("slot");
            members[r * Plan.PerRoom].Client.CreateRoom(options);
        }
        LoadPlan.Pump(Members, () => Enumerable.Range(0, Plan.Rooms).All(r => members[r * Plan.PerRoom].Client.InRoom), "create the rooms");
        for (int i = 0; i < members.Length; i++)
        {
            if (i % Plan.PerRoom != 0)
            {
                members[i].Client.JoinRandomRoom(new Dictionary<string, string> { ["map"] = "load", ["slot"] = (i / Plan.PerRoom).ToString(CultureInfo.InvariantCulture) });
            }
        }
        LoadPlan.Pump(Members, () => members.All(m => m.Client.InRoom), "join the rooms");
        foreach (var m in members)
        {
            m.Car = m.Client.Instantiate("sedan", Vector3.Zero, Quaternion.Identity);
        }
        LoadPlan.Pump(Members, () => members.All(m => m.Seen == Plan.PerRoom - 1), "see every car");
    }

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>A protocol client of its own, streaming its car's state.</summary>
    private sealed class Member : LoadMember, IMultiplayerCallbacks
    {
        public readonly NetworkMultiplayerClient Client;
        public NetView? Car;
        public int Seen;

        public Member(int port, int index, int stateBytes, IPAddress from)
            : base(stateBytes)
        {
            Client = new NetworkMultiplayerClient("127.0.0.1", port) { ManualTransport = true, LocalAddress = from, Callbacks = this };
            Client.Connect("2.7", "member " + index.ToString(CultureInfo.InvariantCulture));
        }

        public override bool Ready => Car is not null;

        public override void Update() => Client.Update();

        public override void Dispose() => Client.Dispose();

        protected override void Send(ReadOnlySpan<byte> stamped) => Client.Stream(Car!, stamped);

        public void OnInstantiate(NetView view) => Seen++;

        public void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => Arrived(state);
    }
}

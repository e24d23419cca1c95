/*
 * Runs one online race among several clients in a single process, so that a test can play every
 * side of it. The constructor joins the members one at a time; a test then registers and readies
 * them, runs to the start and moves their cars. The waiting helpers are loops around Step, which
 * advances the shared world and then updates the clients. Each Member is both the race's link and
 * its client's callback receiver: what the race sends goes out through the client, and what the
 * client reports is handed back to the race.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices.Races;

/// <summary>
/// Several members of one room on the embedded room server, each with its own copy of the same
/// race, its own money and a body that races; the first member creates the room and is master.
/// </summary>
internal sealed class RaceRoom : IDisposable
{
    /// <summary>
    /// Call sends on this view and OnRpc accepts only this view, so all members must share the
    /// number for a call to reach the other copies of the race.
    /// </summary>
    public const int ViewId = 200;
    public const int StartMoney = 5000;
    public static readonly Vector3 FinishPoint = new(0f, 0f, 100f);

    public readonly TestWorld World;
    public readonly List<Member> Members = new();

    public RaceRoom(int racers, int gridPlaces = 4, int bet = 1000)
    {
        World = new TestWorld(rethrow: true);
        Multiplayer.UseEmbeddedServer(World.Runtime);
        for (int i = 0; i < racers; i++)
        {
            var member = new Member(this, "Member " + (i + 1), gridPlaces, bet);
            // Added before joining, because Join waits through Step and Step updates only listed
            // clients; a client left out would never connect and the wait would time out.
            Members.Add(member);
            member.Join(create: i == 0);
            // Waits for all members' clients, not just the newcomer's: after the third join, all
            // three must count three players. A client without a room gives null here, which keeps
            // the wait going.
            Until(() => Members.All(m => m.Client.Room?.PlayerCount == Members.Count));
        }
    }

    public Member this[int index] => Members[index];

    /// <summary>A member outside the race who sends what it likes on the race's view.</summary>
    public NetworkMultiplayerClient Stranger()
    {
        var client = Multiplayer.EmbeddedMember(World.Runtime);
        client.Connect("1.0", "Stranger");
        // The client is not in the strangers list yet, so Step does not update it; passing it as
        // extra makes Until do so.
        Until(() => client.IsConnected, extra: client);
        client.JoinRandomRoom(new Dictionary<string, string> { ["map"] = "races" });
        Until(() => client.InRoom && Members.All(m => m.Client.Room?.PlayerCount == Members.Count(o => o.Client.InRoom) + 1), extra: client);
        // Listed only after the last wait, so that no step updates it twice, once as extra and
        // once from the list.
        strangers.Add(client);
        return client;
    }

    private readonly List<NetworkMultiplayerClient> strangers = new();

    public void Step()
    {
        World.Step();
        // The list is being enumerated here, so a callback that runs inside Update must not add or
        // remove members.
        foreach (var m in Members)
        {
            m.Client.Update();
        }
        foreach (var s in strangers)
        {
            s.Update();
        }
    }

    public void Run(float seconds)
    {
        // Counts game time, not real time. The last step may overshoot the end a little, and zero
        // seconds runs no step.
        float end = World.Time.Time + seconds;
        while (World.Time.Time < end)
        {
            Step();
        }
    }

    public void Until(Func<bool> condition, float seconds = 5f, NetworkMultiplayerClient? extra = null)
    {
        float end = World.Time.Time + seconds;
        while (!condition())
        {
            // Checked only after the condition has failed, so a condition met by the very last
            // step still passes, and one that already holds needs no step.
            Assert.True(World.Time.Time < end, "the room did not get there in time");
            Step();
            extra?.Update();
        }
    }

    /// <summary>Lets every message in flight arrive.</summary>
    public void Settle() => Run(0.25f);

    /// <summary>Each named member registers, in order, and ticks ready; the ready timer then runs.</summary>
    public void RegisterAndReady(params Member[] racers)
    {
        foreach (var m in racers)
        {
            m.Race.RequestEnterRace();
            // Each registration is confirmed before the next is requested, so the order of the
            // arguments is the order of registration.
            Until(() => m.Race.IsRegistered);
        }
        foreach (var m in racers)
        {
            m.Race.ChangeReadyState(true);
        }
        Settle();
    }

    /// <summary>Runs the ready timer out and the countdown through: the racers are on their way.</summary>
    public void RunToStart(params Member[] racers)
    {
        // The limit follows the race's own ready time, with two seconds on top for the countdown,
        // instead of the default five. Only the members passed in have to start.
        Until(() => racers.All(m => m.Race.Started), OnlineFreeRideRace.READY_TIME_TO_START + 2f);
        Settle();
    }

    public void Dispose()
    {
        foreach (var m in Members)
        {
            m.Client.Dispose();
        }
        foreach (var s in strangers)
        {
            s.Dispose();
        }
        World.Dispose();
    }

    internal sealed class Member : IOnlineFreeRideRaceLink, IMultiplayerCallbacks
    {
        private readonly RaceRoom room;
        public readonly NetworkMultiplayerClient Client;
        public readonly OnlineFreeRideRace Race;
        public readonly SceneObject Car;
        public int money = StartMoney;
        /// <summary>
        /// Calls received on the race's view, in order of arrival. Each is noted before the race
        /// handles it, so it stays listed even if the handling throws.
        /// </summary>
        public readonly List<(string Method, int Sender, object?[] Args)> Calls = new();

        public Member(RaceRoom room, string name, int gridPlaces, int bet)
        {
            this.room = room;
            Client = Multiplayer.EmbeddedMember(room.World.Runtime);
            // The callbacks use Race, which is assigned further down; that works because the
            // client does not connect until Join.
            Client.Callbacks = this;
            var raceObject = room.World.Create(name + " race");
            var grid = room.World.Create("Grid", raceObject).AddComponent<SpawnPoints>();
            for (int i = 0; i < gridPlaces; i++)
            {
                // Places stand 4 apart along x, so the default four are at 0, 4, 8 and 12, while
                // the finish lies 100 away along z.
                room.World.Create("Place " + i, grid.SceneObject).Transform.Position = new Vector3(i * 4f, 0f, 0f);
            }
            var finish = room.World.Create("Finish", raceObject).AddComponent<RaceWaypoint>();
            finish.Transform.Position = FinishPoint;
            Car = room.World.Create(name + " car");
            Race = raceObject.AddComponent<OnlineFreeRideRace>();
            Race.id = "race_200";
            Race.bet = bet;
            Race.grid = grid;
            Race.finish = finish;
            Race.racer = Car.Transform;
            Race.link = this;
        }

        public int Actor => Client.LocalPlayer?.ActorNumber ?? -1;

        public void Join(bool create)
        {
            // Every member takes this same nickname, markup included, so members are told apart by
            // actor number; the constructor's name only labels scene objects.
            Client.Connect("1.0", "<b>Racer</b>");
            room.Until(() => Client.IsConnected);
            if (create)
            {
                var options = new RoomOptions { MaxPlayers = 8 };
                options.Properties["map"] = "races";
                // The joiners here and in Stranger filter on this property, so key and value must
                // stay the same in all three places.
                options.LobbyProperties.Add("map");
                Client.CreateRoom(options);
            }
            else
            {
                Client.JoinRandomRoom(new Dictionary<string, string> { ["map"] = "races" });
            }
            room.Until(() => Client.InRoom);
            Client.SceneView(ViewId);
            // Read only once in the room, because Property answers null while there is none.
            Race.ReadRoomRecord();
            room.Settle();
        }

        /// <summary>Drives the member's car to the finish point.</summary>
        public void DriveToFinish() => Car.Transform.Position = FinishPoint;

        public int LocalActor => Client.InRoom ? Actor : -1;

        public int MasterActor => Client.Room?.MasterActor ?? -1;

        public bool InRoom => Client.InRoom;

        public float SendInterval => 0.05f;

        public bool IsMember(int actor) => Client.Room?.Find(actor) is not null;

        public string Nickname(int actor) => Client.Room?.Find(actor)?.Nickname ?? string.Empty;

        public void Call(string method, RpcTarget target, params object?[] args) => Client.Rpc(Client.SceneView(ViewId), method, target, args);

        public void Publish(IReadOnlyDictionary<string, string> properties) => Client.SetRoomProperties(properties);

        public string? Property(string key) => Client.Room?.Properties.TryGetValue(key, out var v) == true ? v : null;

        public int Money => money;

        /// <summary>
        /// All or nothing: an amount above the balance changes nothing and returns false, while one
        /// equal to it passes and leaves zero.
        /// </summary>
        public bool Spend(int amount)
        {
            if (money < amount)
            {
                return false;
            }
            money -= amount;
            return true;
        }

        public void Add(int amount, bool sound) => money += amount;

        public void OnCreatedRoom() => OnlineFreeRideRace.InitializeRacesProperties([Race]);

        public void OnFailedToConnect(string cause) => Assert.Fail("cannot connect: " + cause);

        public void OnRpc(NetView view, string method, int sender, object?[] args)
        {
            if (view.ViewId == ViewId)
            {
                Calls.Add((method, sender, args));
                Race.OnNetworkCall(method, sender, args);
            }
        }

        public void OnRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed) => Race.OnCustomRoomPropertiesChanged(writer, changed);

        public void OnPlayerDisconnected(NetPlayer player) => Race.OnPlayerDisconnected(player.ActorNumber);

        public void OnMasterClientSwitched(NetPlayer master) => Race.OnMasterClientSwitched();

        public void OnDisconnected(string cause) => Race.OnDisconnected();
    }
}

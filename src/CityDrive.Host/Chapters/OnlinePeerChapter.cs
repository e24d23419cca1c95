using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Host.Chapters;

/// <summary>
/// With --session peer and --server: the player meets a player of another game on the room
/// server. Both join one free-ride room, publish their cars, drive 15 m up the street side by side,
/// switch the headlights on, honk and chat a line with a listed word in it. Each prints what it
/// sees of the other: the car's way, its lights and horn, and the chat lines as filtered.
/// </summary>
public sealed partial class OnlinePeerChapter : SessionChapter
{
    public const string MAP = "online_free_ride_mission";

    /// <summary>The garage place the second member's car stands on, beside the first one's.</summary>
    public const string SecondPlacePath = "Home Garage/Place 1";

    public const float DriveMetres = 15f;

    /// <summary>Real seconds to wait for the other game, which may still be starting.</summary>
    public const float PeerSeconds = 60f;

    public override string Title => "online free ride with a player in another game";

    public override bool Play(SessionContext session)
    {
        if (session.Options.Server is not { } server)
        {
            session.Line("  no room server to meet on: start with --server HOST:PORT");
            return OnlinePlay.Fail(session, "meeting another game", "no room server was named");
        }
        var client = Multiplayer.UseServer(session.Runtime, server.Host, server.Port);
        var listener = new Listener();
        VantorNetwork.Connect(listener);
        if (!OnlinePlay.WaitFor(session, () => VantorNetwork.Player is not null || listener.Failure is not null, 10f) || listener.Failure is not null)
        {
            session.Line("  cannot connect to " + server.Host + ":" + server.Port + ": " + (listener.Failure ?? "no answer"));
            return OnlinePlay.Fail(session, "connecting to " + server.Host + ":" + server.Port, listener.Failure ?? "no answer within 10 s");
        }
        if (!JoinOrCreate(session, client, listener))
        {
            session.Line("  no room");
            VantorNetwork.Disconnect();
            return OnlinePlay.Fail(session, "joining or creating the free-ride room", "the server answered neither within 10 s");
        }
        try
        {
            return Meet(session, client, listener);
        }
        finally
        {
            VantorNetwork.Disconnect();
            session.Car.networkView = null;
        }
    }

    private static bool JoinOrCreate(SessionContext session, IMultiplayerClient client, Listener listener)
    {
        var config = GameState.ConnectionConfig;
        string key = config.GetRoomMatchKey(MAP);
        var properties = VantorNetwork.NetworkRoom.GenerateRoomProperties(MAP, key, config.GetRoomLanguage());
        // Two players starting together would each find no room and each create one; the second
        // try comes after a pause that differs between members, so one of them finds the other's.
        for (int attempt = 0; attempt < 2 && VantorNetwork.Room is null; attempt++)
        {
            if (attempt > 0)
            {
                int actor = client.LocalPlayer?.ActorNumber ?? 0;
                OnlinePlay.WaitFor(session, () => false, 0.1f + actor % 4 * 0.4f);
            }
            listener.RandomFailed = false;
            client.JoinRandomRoom(properties);
            OnlinePlay.WaitFor(session, () => VantorNetwork.Room is not null || listener.RandomFailed, 10f);
        }
        if (VantorNetwork.Room is null)
        {
            client.CreateRoom(VantorNetwork.NetworkRoom.GenerateRoomOptions(MAP, 8, key, config.GetRoomLanguage()));
            OnlinePlay.WaitFor(session, () => VantorNetwork.Room is not null, 10f);
        }
        return VantorNetwork.Room is not null;
    }

    private static bool Meet(SessionContext session, IMultiplayerClient client, Listener listener)
    {
        var me = VantorNetwork.Player!.Player;
        var car = session.Car;
        bool first = client.IsMasterClient;
        // The first member's car keeps its place; the second takes the garage's next one.
        if (!first && World.Find(SecondPlacePath) is { } place)
        {
            car.transform.Position = place.Transform.Position + new Vector3(0f, 0.02f, 0f);
            if (car.rigidbody.Exists())
            {
                car.rigidbody.velocity = Vector3.Zero;
                car.rigidbody.angularVelocity = Vector3.Zero;
            }
            session.Pacer.Frame();
        }
        string carId = OnlinePlay.PublishCar(session, client);
        session.Line("  the player is member " + me.ActorNumber + " of " + VantorNetwork.Room!.ServiceRoom.Name + " (" + (first ? "master" : "guest")
            + ") with the " + carId + " at " + OnlineScreens.Format(car.transform.Position));

        var chat = new SceneObject("Chat").AddComponent<OnlineChat>();
        chat.Attach();
        try
        {
            if (!OnlinePlay.WaitFor(session, () => listener.Replica is not null, PeerSeconds))
            {
                session.Line("  no other player's car arrived");
                return OnlinePlay.Fail(session, "meeting the other game", "no other player's car arrived within " + PeerSeconds + " s");
            }
            var replica = listener.Replica!;
            int other = listener.ReplicaOwner;
            var arrived = replica.Transform.Position;
            var conditions = replica.GetComponent<NetworkConditionManager>()!;
            session.Line("  member " + other + "'s car arrives as " + replica.Name + " at " + OnlineScreens.Format(arrived)
                + ", headlights " + (conditions.HeadLight ? "on" : "off") + ", horn " + (conditions.HornSound ? "sounding" : "silent"));

            // Where the other car stood when its line came: it sent the line after its drive,
            // and may drive on to the race's grid before this game has looked.
            var body = replica.GetComponent<NetworkCarController>()!;
            Vector3? stood = null;
            void Heard(OnlineChat.ChatMessage line)
            {
                if (stood is null && line.Sender == other && line.Message.StartsWith("hi from", StringComparison.Ordinal))
                {
                    stood = body.networkPos;
                }
            }
            chat.onMessage += Heard;
            bool heard;
            try
            {
                var driving = car.controller!;
                var target = car.transform.Position + car.transform.Forward * DriveMetres;
                if (!session.Driver.DriveTo(driving, target, DriveMetres.ToString(CultureInfo.InvariantCulture) + " m up the street",
                    () => CarDriver.Flat(target - car.transform.Position).Length() < 2f, stopRadius: 2f))
                {
                    return OnlinePlay.Fail(session, "the drive up the street", "the car did not get there");
                }
                if (!driving.lowBeamHeadLightsOn)
                {
                    session.Driver.Press("Lights", "the lights toggle");
                }
                session.Driver.Press("Horn", "the horn");
                session.Pacer.Frame();
                chat.SendChatMessage("hi from member " + me.ActorNumber + ", my car is damn fast");
                session.Line("  player says \"hi from member " + me.ActorNumber + ", my car is damn fast\"");

                // The other's line comes after its drive, its lights and its horn, in the order sent.
                heard = OnlinePlay.WaitFor(session, () => Said(chat, other, "hi from"), PeerSeconds);
            }
            finally
            {
                chat.onMessage -= Heard;
            }
            bool lights = conditions.HeadLight;
            bool horn = conditions.HornSound;
            var seen = stood ?? body.networkPos;
            float moved = CarDriver.Flat(seen - arrived).Length();
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the player sees member {0}'s car drive from {1} to {2}, {3:0.0} m; headlights {4}, horn {5}",
                other, OnlineScreens.Format(arrived), OnlineScreens.Format(seen), moved, lights ? "on" : "off", horn ? "sounding" : "silent"));
            bool raced = Race(session, me.ActorNumber, other, first);

            // Both stay until each has seen the other's last line, and its own back from the
            // server: then the server has passed it on before anything later from this game.
            chat.SendChatMessage("see you");
            bool parted = OnlinePlay.WaitFor(session, () => Said(chat, me.ActorNumber, "see you") && (Said(chat, other, "see you") || listener.Left.Contains(other)), PeerSeconds);
            foreach (var line in chat.Messages)
            {
                session.Line("  chat: " + line.Nickname + " : " + line.Message + " (member " + line.Sender + ")");
            }
            session.Driver.Press("Horn", "the horn again, to stop it");
            bool ok = raced & (heard || OnlinePlay.Fail(session, "the other game's chat", "its first line did not arrive within " + PeerSeconds + " s"))
                & (parted || OnlinePlay.Fail(session, "parting", "the last lines did not come back within " + PeerSeconds + " s"))
                & (lights || OnlinePlay.Fail(session, "the other car's lights", "its headlights stayed off here"))
                & (horn || OnlinePlay.Fail(session, "the other car's horn", "its horn stayed silent here"))
                & (moved >= DriveMetres - 5f || OnlinePlay.Fail(session, "the other car's drive", "it moved " + moved.ToString("0.0", CultureInfo.InvariantCulture) + " m here, not about " + DriveMetres + " m"));
            session.AddSummary("online", ok
                ? string.Format(CultureInfo.InvariantCulture, "met member {0} on the room server: saw its car drive {1:0.0} m with its lights and horn, chatted", other, moved)
                : "did not see all of member " + other);
            return ok;
        }
        finally
        {
            World.Destroy(chat.SceneObject);
        }
    }

    private static bool Said(OnlineChat chat, int member, string start)
    {
        foreach (var line in chat.Messages)
        {
            if (line.Sender == member && line.Message.StartsWith(start, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private sealed class Listener : IVantorNetwork
    {
        public string? Failure;
        public bool RandomFailed;
        public SceneObject? Replica;
        public int ReplicaOwner;
        public readonly HashSet<int> Left = new();

        public void OnFailedToConnect(string cause) => Failure = cause;

        public void OnRandomRoomJoinFailed(short code, string message) => RandomFailed = true;

        public void OnPlayerDisconnected(NetPlayer player)
        {
            Left.Add(player.ActorNumber);
            foreach (var race in Races)
            {
                race.OnPlayerDisconnected(player.ActorNumber);
            }
        }

        // The races in the city hear the room as the free ride would pass it on.
        private static OnlineFreeRideRace[] Races => World.FindObjectsOfType<OnlineFreeRideRace>(includeInactive: true);

        public void OnCreatedRoom() => OnlineFreeRideRace.InitializeRacesProperties(Races);

        public void OnJoinedRoom()
        {
            foreach (var race in Races)
            {
                race.ReadRoomRecord();
            }
        }

        public void OnCustomRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed)
        {
            foreach (var race in Races)
            {
                race.OnCustomRoomPropertiesChanged(writer, changed);
            }
        }

        public void OnMasterClientSwitched(NetPlayer newMaster)
        {
            foreach (var race in Races)
            {
                race.OnMasterClientSwitched();
            }
        }

        public void OnInstantiateNetworkObject(NetView view)
        {
            if (Replica is null && NetworkCarSpawner.SpawnRemote(view) is { } replica)
            {
                Replica = replica;
                ReplicaOwner = view.OwnerActor;
            }
        }
    }
}

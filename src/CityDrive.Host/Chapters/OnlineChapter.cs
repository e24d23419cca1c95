using System.Diagnostics;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Host.Chapters;

/// <summary>
/// With --online or --server: the player's game joins a free-ride room, publishes its car and
/// drives it as a networked car, while a scripted second player joins the same room, drives its
/// own car past and switches its lights and horn. Each side prints what it sees of the other.
/// </summary>
public sealed partial class OnlineChapter : SessionChapter
{
    public const string MAP = "online_free_ride_mission";

    public override string Title => "online free ride with a second player";

    public override bool Play(SessionContext session)
    {
        if (!session.Options.Online)
        {
            return true;
        }
        var runtime = session.Runtime;
        var client = session.Options.Server is { } server
            ? Multiplayer.UseServer(runtime, server.Host, server.Port)
            : Multiplayer.UseEmbeddedServer(runtime);
        var endpoint = session.Options.Server ?? ("127.0.0.1", Multiplayer.EmbeddedServer().Port);
        var listener = new Listener();
        VantorNetwork.Connect(listener);
        if (!Wait(session, () => VantorNetwork.Player is not null || listener.Failure is not null) || listener.Failure is not null)
        {
            session.Line("  cannot connect: " + (listener.Failure ?? "no answer"));
            return false;
        }
        var config = GameState.ConnectionConfig;
        var properties = VantorNetwork.NetworkRoom.GenerateRoomProperties(MAP, config.GetRoomMatchKey(MAP), config.GetRoomLanguage());
        client.JoinRandomRoom(properties);
        Wait(session, () => VantorNetwork.Room is not null || listener.RandomFailed);
        if (VantorNetwork.Room is null)
        {
            client.CreateRoom(VantorNetwork.NetworkRoom.GenerateRoomOptions(MAP, 8, config.GetRoomMatchKey(MAP), config.GetRoomLanguage()));
            Wait(session, () => VantorNetwork.Room is not null);
        }
        if (VantorNetwork.Room is null)
        {
            session.Line("  no room");
            return false;
        }
        var me = VantorNetwork.Player!;
        var car = session.Controller.CurrentCar ?? session.Car;
        string carId = car.stateHolder?.state?.id ?? GameState.CurrentCar ?? "sedan";
        me.Car = carId;
        me.TuningState = Game.Ownership.TuningController.GetTuningState(carId)?.Serialize() ?? "";
        me.Save();
        var view = client.Instantiate(carId, car.transform.Position, car.transform.Rotation, new object?[] { carId })!;
        NetworkCarSpawner.SetUp(car.sceneObject, view);
        car.networkView = car.sceneObject.GetComponent<NetworkView>();
        session.Line("  the player is member " + me.Player.ActorNumber + " of " + VantorNetwork.Room.ServiceRoom.Name + " (" + (client.IsMasterClient ? "master" : "guest") + ") with the " + carId);

        using var rival = new ScriptedMember(endpoint.Item1, endpoint.Item2);
        if (!rival.Join(VantorNetwork.VersionWithoutPatch, properties, () => Wait(session, () => false, 0.05f)))
        {
            session.Line("  the second player could not join");
            return false;
        }
        var start = car.transform.Position + new Vector3(6f, 0f, 0f);
        var rivalCar = rival.Client.Instantiate(carId, start, Quaternion.Identity, new object?[] { carId })!;
        if (!Wait(session, () => listener.Replica is not null))
        {
            session.Line("  the second player's car never arrived");
            return false;
        }
        var replica = listener.Replica!;
        session.Line("  the second player's car arrives as " + replica.Name + " at " + Format(replica.Transform.Position));

        // The rival drives 10 m along the street at 5 m/s, lights on, then honks.
        var state = new byte[NetworkCarController.STATE_BYTES];
        var clock = Stopwatch.StartNew();
        float driven = 0f;
        rival.Client.Rpc(rivalCar, "Lights", RpcTarget.Others, true);
        Wait(session, () =>
        {
            driven = Math.Min(10f, (float)clock.Elapsed.TotalSeconds * 5f);
            Write(state, start + new Vector3(0f, 0f, driven), new Vector3(0f, 0f, driven < 10f ? 5f : 0f));
            rival.Client.Stream(rivalCar, state);
            rival.Client.Update();
            return driven >= 10f;
        }, 10f);
        rival.Client.Rpc(rivalCar, "HornSounds", RpcTarget.Others, true);
        var conditions = replica.GetComponent<NetworkConditionManager>()!;
        Wait(session, () =>
        {
            rival.Client.Update();
            return conditions.HornSound && Vector3.Distance(replica.Transform.Position, start + new Vector3(0f, 0f, 10f)) < 0.5f;
        });
        session.Line("  the player sees it drive to " + Format(replica.Transform.Position) + ", headlights " + (conditions.HeadLight ? "on" : "off") + ", horn " + (conditions.HornSound ? "sounding" : "silent"));
        bool world = ShowReplicaPartsAndSharedWorld(session, rival, rivalCar, replica, start + new Vector3(0f, 0f, 10f));

        // The player switches the headlights: the rival hears it from the player's car.
        bool lightsBefore = car.controller?.lowBeamHeadLightsOn ?? false;
        rival.Calls.Clear();
        session.Controller.OnLightsEnabled(!lightsBefore);
        Wait(session, () =>
        {
            rival.Client.Update();
            return rival.Calls.Exists(c => c.Method == "Lights");
        });
        var heard = rival.Calls.Find(c => c.Method == "Lights");
        session.Line("  the second player hears \"" + heard.Method + "\" " + heard.Value + " from member " + heard.Sender + " and sees the player's car \"" + rival.SeenCar + "\"");
        session.Controller.OnLightsEnabled(lightsBefore);

        // Chat: the rival's line claims to come from the player and carries a listed word.
        var chat = new SceneObject("Chat").AddComponent<OnlineChat>();
        chat.Attach();
        var chatView = rival.Client.SceneView(OnlineChat.CHAT_VIEW_ID);
        rival.Client.Rpc(chatView, OnlineChat.CHAT_RPC, RpcTarget.All, "nice car, <b>damn</b> fast", me.Player.ActorNumber);
        Wait(session, () =>
        {
            rival.Client.Update();
            return chat.Messages.Count > 0;
        });
        chat.SendChatMessage("thanks!");
        Wait(session, () =>
        {
            rival.Client.Update();
            return chat.Messages.Count > 1 && rival.Calls.Exists(c => c.Method == OnlineChat.CHAT_RPC && (string?)c.Value == "thanks!");
        });
        foreach (var line in chat.Messages)
        {
            session.Line("  chat: " + line.Nickname + " : " + line.Message + " (member " + line.Sender + ")");
        }
        bool chatted = chat.Messages.Count == 2 && rival.Calls.Exists(c => c.Method == OnlineChat.CHAT_RPC);
        session.Line("  the second player reads " + (chatted ? "\"thanks!\" from member " + me.Player.ActorNumber : "nothing"));
        World.Destroy(chat.SceneObject);

        rival.Client.Disconnect();
        Wait(session, () => VantorNetwork.PlayerList.Count == 1);
        session.Line("  the second player leaves; " + VantorNetwork.PlayerList.Count + " member left in the room");
        VantorNetwork.Disconnect();
        car.networkView = null;
        session.AddSummary("online", "saw the second player's car drive 10 m with its lights and horn, chatted");
        return heard.Method == "Lights" && conditions.HeadLight && conditions.HornSound && chatted && world;
    }

    private static bool Wait(SessionContext session, Func<bool> goal, float seconds = 10f)
    {
        var watch = Stopwatch.StartNew();
        bool reached = false;
        session.Pacer.RunUntil(() => reached = goal() || watch.Elapsed.TotalSeconds > seconds, seconds * 4f);
        return reached && watch.Elapsed.TotalSeconds <= seconds;
    }

    private static string Format(Vector3 p) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:0.0}, {1:0.0}, {2:0.0})", p.X, p.Y, p.Z);

    private static void Write(Span<byte> s, Vector3 p, Vector3 v) => NetworkCarController.Encode(s, p, Quaternion.Identity, v, 0.4f);

    private sealed class Listener : IVantorNetwork
    {
        public string? Failure;
        public bool RandomFailed;
        public SceneObject? Replica;

        public void OnFailedToConnect(string cause) => Failure = cause;

        public void OnRandomRoomJoinFailed(short code, string message) => RandomFailed = true;

        public void OnInstantiateNetworkObject(NetView view) => Replica = NetworkCarSpawner.SpawnRemote(view) ?? Replica;
    }

    /// <summary>A second player in the same room, played by the session over its own connection.</summary>
    private sealed class ScriptedMember : IMultiplayerCallbacks, IDisposable
    {
        public readonly NetworkMultiplayerClient Client;
        public readonly List<(string Method, int Sender, object? Value)> Calls = new();
        public string SeenCar = "";
        public readonly Dictionary<int, byte[]> Streams = new();
        public readonly string Nickname = "<size=30>Rival</size>";

        public ScriptedMember(string host, int port)
        {
            Client = new NetworkMultiplayerClient(host, port) { Callbacks = this };
        }

        public bool Join(string version, Dictionary<string, string> properties, Action wait)
        {
            Client.Connect(version, Nickname);
            for (int i = 0; i < 200 && !Client.IsConnected; i++)
            {
                Client.Update();
                wait();
            }
            Client.SetLocalPlayerProperties(new Dictionary<string, string> { ["player_car"] = "sedan", ["social_id"] = "rival_player" });
            Client.JoinRandomRoom(properties);
            for (int i = 0; i < 200 && !Client.InRoom; i++)
            {
                Client.Update();
                wait();
            }
            return Client.InRoom;
        }

        public void OnInstantiate(NetView view) => SeenCar = view.Prefab;

        public void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => Streams[view.ViewId] = state.ToArray();

        public void OnPlayerConnected(NetPlayer player) { }

        public void OnRpc(NetView view, string method, int sender, object?[] args) => Calls.Add((method, sender, args.Length > 0 ? args[0] : null));

        public void Dispose() => Client.Dispose();
    }
}

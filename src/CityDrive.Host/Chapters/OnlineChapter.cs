/*
 * Plays both sides of an online session from one script: the player through the game's own screens
 * and static network state, the rival through a ScriptedMember with its own client. Play brings
 * the player online, lets the rival join and create its car, then runs the drive, the lights, the
 * chat and the race before both leave. The steps build on each other, so a missing prerequisite
 * ends the chapter at once, while the later checks are collected and judged together. The waits on
 * the rival call its client's Update, and its callbacks record what arrives for the steps to
 * examine.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;
using static CityDrive.Host.Chapters.OnlineScreens;

namespace CityDrive.Host.Chapters;

/// <summary>
/// With --online or --server: the player goes online through the screens (the pause menu's Play
/// online, the connection dialog), joins or creates the free-ride room and gets their own car at
/// a free spawn point, while a scripted second player joins the same room, drives its own car past
/// and switches its lights and horn. The two chat through the chat window, and the player leaves
/// from the network panel. Each side prints what it sees of the other. When the room service
/// cannot be reached, the failure popup is read and the game goes on offline.
/// </summary>
public sealed partial class OnlineChapter : SessionChapter
{
    /// <summary>
    /// Goes into the room properties together with the match key, so the rival searches for the
    /// same map as the player.
    /// </summary>
    public const string MAP = "online_free_ride_mission";

    public override string Title => "online free ride with a second player";

    /// <summary>
    /// Returns true when online play was not asked for or the arrival was refused, since neither
    /// counts as a failure.
    /// </summary>
    public override bool Play(SessionContext session)
    {
        if (!session.Options.Online)
        {
            return true;
        }
        // The client has to be chosen before GoOnline uses it.
        InstallClient(session);
        var freeRide = World.FindObjectOfType<OnlineFreeRide>();
        if (freeRide is null)
        {
            return OnlinePlay.Fail(session, "going online", "the scene has no online free ride");
        }
        // Refused lets the session carry on offline, and Failed ends the chapter as a failure. The
        // other outcome falls through, and the code below relies on the car, player and room being
        // there.
        switch (GoOnline(session, freeRide))
        {
            case Arrival.Refused:
                return true;
            case Arrival.Failed:
                return false;
        }
        var car = freeRide.MissionPlayerCar!;
        // The rival drives the same kind of car: the id comes from the car's own state, then from
        // the current car, then falls back to "sedan".
        string carId = car.stateHolder?.state?.id ?? GameState.CurrentCar ?? "sedan";
        var me = VantorNetwork.Player!;
        var client = VantorNetwork.Client;
        session.Line("  the player is member " + me.Player.ActorNumber + " of " + VantorNetwork.Room!.ServiceRoom.Name + " (" + (client.IsMasterClient ? "master" : "guest") + ") with the " + carId
            + " at " + SpawnName(freeRide, car.transform.Position));
        session.ShowTexts(Screens + "Network Panel/Panel", "the network panel");

        var config = GameState.ConnectionConfig;
        // Built from the player's own configuration, because the rival joins a random room
        // matching these properties and has to land in the player's.
        var properties = VantorNetwork.NetworkRoom.GenerateRoomProperties(MAP, config.GetRoomMatchKey(MAP), config.GetRoomLanguage());
        // The using closes the rival's client on every way out, including the early returns below.
        using var rival = new ScriptedMember(SecondMember(session));
        if (rival.Join(session, VantorNetwork.VersionWithoutPatch, properties) is { } notJoined)
        {
            session.Line("  the second player could not join");
            return OnlinePlay.Fail(session, "the second player's join", notJoined);
        }
        if (!Wait(session, () => MemberPopups(session).Any()))
        {
            return OnlinePlay.Fail(session, "the second player's arrival", "no popup said it joined");
        }
        session.Line("  a popup reads: " + string.Join(", ", MemberPopups(session).First()));

        // The second player's game would take the first free spawn point, as this one did.
        var start = freeRide.GetPlayerCarSpawn().Position;
        // The car id is both the prefab to create and the creation data sent along with it.
        var rivalCar = rival.Client.Instantiate(carId, start, Quaternion.Identity, new object?[] { carId })!;
        SceneObject? replica = null;
        // The goal stores the replica as it finds it, so after a successful wait the variable is
        // set. The rival's client is updated inside the goal, as both ends must run for the car to
        // arrive.
        if (!Wait(session, () =>
            {
                rival.Client.Update();
                return (replica = ReplicaOf(rival.Client.LocalPlayer!.ActorNumber)) is not null;
            }))
        {
            session.Line("  the second player's car never arrived");
            return OnlinePlay.Fail(session, "the second player's car", "it was not created in this game within 10 s");
        }
        session.Line("  the second player's car arrives as " + replica!.Name + " at " + Format(replica.Transform.Position));

        var conditions = RivalDrives(session, rival, rivalCar, replica, start);
        // The position is the end of the 10 m drive, so the car is streamed standing where
        // RivalDrives left it.
        bool world = ShowReplicaPartsAndSharedWorld(session, rival, rivalCar, replica, start + new Vector3(0f, 0f, 10f));
        var heard = PlayerSwitchesLights(session, rival);
        bool chatted = Chat(session, freeRide, rival, me);
        bool raced = RaceTheRival(session, freeRide, rival);

        rival.Client.Disconnect();
        // Waits for two signs of the leave: only the player is left in the list, and a popup has
        // joined the one from the arrival.
        bool saw = Wait(session, () => VantorNetwork.PlayerList.Count == 1 && MemberPopups(session).Count() > 1);
        session.Line("  the second player leaves; " + VantorNetwork.PlayerList.Count + " member left in the room");
        session.Line("  a popup reads: " + string.Join(", ", MemberPopups(session).First()));

        bool left = LeaveOnline(session, freeRide);
        session.AddSummary("online", "saw the second player's car drive 10 m with its lights and horn, chatted");
        // The single & evaluates each check, so several failures are all printed, while || calls
        // Fail only for a check that failed. The race and the leave bring just their result. An
        // unheard lights call has a null Method and so differs from "Lights".
        return raced & (heard.Method == "Lights" || OnlinePlay.Fail(session, "the player's lights", "the second player never heard the call"))
            & (conditions.HeadLight || OnlinePlay.Fail(session, "the second player's lights", "its car's headlights stayed off here"))
            & (conditions.HornSound || OnlinePlay.Fail(session, "the second player's horn", "its car's horn stayed silent here"))
            & (chatted || OnlinePlay.Fail(session, "the chat", "the two players did not read each other's lines"))
            & (world || OnlinePlay.Fail(session, "the second player's car and the shared world", "a line above says what was missing"))
            & (saw || OnlinePlay.Fail(session, "the second player's leave", "this game did not see it go"))
            & left;
    }

    /// <summary>
    /// Uses the server named in the options, or else one embedded in this runtime. SecondMember
    /// makes the same choice, which is what puts both clients on one server.
    /// </summary>
    private static void InstallClient(SessionContext session)
    {
        if (session.Options.Server is { } server)
        {
            Multiplayer.UseServer(session.Runtime, server.Host, server.Port);
        }
        else
        {
            Multiplayer.UseEmbeddedServer(session.Runtime);
        }
    }

    /// <summary>The second player's client: of the same server, on the same clock as the game's own.</summary>
    private static NetworkMultiplayerClient SecondMember(SessionContext session) =>
        session.Options.Server is { } server
            ? new NetworkMultiplayerClient(server.Host, server.Port)
            : Multiplayer.EmbeddedMember(session.Runtime);

    /// <summary>The rival drives 10 m along the street at 5 m/s, lights on, then honks.</summary>
    private static NetworkConditionManager RivalDrives(SessionContext session, ScriptedMember rival, NetView rivalCar, SceneObject replica, Vector3 start)
    {
        var state = new byte[NetworkCarController.STATE_BYTES];
        var clock = rival.Client.Clock;
        long started = clock.Milliseconds;
        float driven = 0f;
        // Sent once before the drive, unlike the position, which is streamed anew on each pass of
        // the wait.
        rival.Client.Rpc(rivalCar, "Lights", RpcTarget.Others, true);
        Wait(session, () =>
        {
            // The distance follows from elapsed time and not from frames: 1200 ms give 6 m, and
            // from 2000 ms on it stays at 10 m.
            driven = Math.Min(10f, (clock.Milliseconds - started) / 1000f * 5f);
            // The speed falls to zero with the last position, so the final state describes a car
            // at rest.
            Write(state, start + new Vector3(0f, 0f, driven), new Vector3(0f, 0f, driven < 10f ? 5f : 0f));
            rival.Client.Stream(rivalCar, state);
            rival.Client.Update();
            return driven >= 10f;
        }, 10f);
        // The horn comes after the drive, so the next wait can look for the sound and the arrival
        // together.
        rival.Client.Rpc(rivalCar, "HornSounds", RpcTarget.Others, true);
        var conditions = replica.GetComponent<NetworkConditionManager>()!;
        // The replica may trail the stream, so half a metre from the end counts as arrived. The
        // result is dropped, because Play judges the lights and the horn itself.
        Wait(session, () =>
        {
            rival.Client.Update();
            return conditions.HornSound && Vector3.Distance(replica.Transform.Position, start + new Vector3(0f, 0f, 10f)) < 0.5f;
        });
        session.Line("  the player sees it drive to " + Format(replica.Transform.Position) + ", headlights " + (conditions.HeadLight ? "on" : "off") + ", horn " + (conditions.HornSound ? "sounding" : "silent"));
        // Hands back the component and not a copy of its values: Play reads the lights and the
        // horn as they are at its end.
        return conditions;
    }

    /// <summary>The player switches the headlights on the in-car display: the rival hears it from the player's car.</summary>
    private static (string Method, int Sender, object? Value) PlayerSwitchesLights(SessionContext session, ScriptedMember rival)
    {
        // Cleared so that only a call made after the button press can satisfy the wait.
        rival.Calls.Clear();
        session.Driver.Press("Lights", "the lights toggle");
        Wait(session, () =>
        {
            rival.Client.Update();
            return rival.Calls.Exists(c => c.Method == "Lights");
        });
        // When nothing was heard, Find gives a default tuple with a null Method, which Play
        // reports as a failure.
        var heard = rival.Calls.Find(c => c.Method == "Lights");
        session.Line("  the second player hears \"" + heard.Method + "\" " + heard.Value + " from member " + heard.Sender + " and sees the player's car \"" + rival.SeenCar + "\"");
        return heard;
    }

    /// <summary>
    /// The rival's line claims to come from the player and carries a listed word; the player reads
    /// it in the chat window and answers by typing in it.
    /// </summary>
    private static bool Chat(SessionContext session, OnlineFreeRide freeRide, ScriptedMember rival, VantorNetwork.NetworkPlayer me)
    {
        var display = freeRide.display!;
        // Chat calls travel through a scene view with a fixed id, not through a player's car.
        var chatView = rival.Client.SceneView(OnlineChat.CHAT_VIEW_ID);
        // The last argument names the player as the author although the rival sends the call; the
        // sender printed further down shows whom the game credits.
        rival.Client.Rpc(chatView, OnlineChat.CHAT_RPC, RpcTarget.All, "nice car, <b>damn</b> fast", me.Player.ActorNumber);
        Wait(session, () =>
        {
            rival.Client.Update();
            return display.chatMessages.Count > 0;
        });
        session.Line("  the chat button shows " + (World.Find(Screens + "Chat/Unread/Count")?.GetComponent<Text>() is { IsActiveAndEnabled: true } unread ? unread.text : "no") + " unread line(s)");
        // The line must have arrived before the window opens, so that the unread count above can
        // be read first.
        if (!session.ClickWhenReady(Screens + "Chat/Chat Button", "the chat button"))
        {
            return false;
        }
        session.Line("  the chat window shows " + string.Join(" / ", display.PreviewLines.Select(LineText)));

        var field = World.Find(ChatWindow + "Message")?.GetComponent<InputField>();
        // The field must both exist and be clickable, as the typing below goes straight to it.
        if (field is null || !session.ClickWhenReady(ChatWindow + "Message", "the message field"))
        {
            return false;
        }
        field.Type("thanks!");
        field.Submit();
        session.Line("  player types \"thanks!\" and sends it");
        Wait(session, () =>
        {
            rival.Client.Update();
            // Waits for both ends: the player's list holds a second line and the rival received
            // the text. The method is compared first because other calls carry other types, such
            // as the bool of "Lights", on which the string cast would throw.
            return display.chatMessages.Count > 1 && rival.Calls.Exists(c => c.Method == OnlineChat.CHAT_RPC && (string?)c.Value == "thanks!");
        });

        // The full list, read from the oldest row up to the newest.
        session.ClickWhenReady(ChatWindow + "Expand", "All");
        // Only rows in use are active. The holder lists the newest first, so reversing puts row i
        // beside chatMessages[i], which runs from the oldest.
        var rows = display.chatHolder.Where(r => r.SceneObject.ActiveInHierarchy).Reverse().ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            session.Line("  chat: " + LineText(rows[i].SceneObject) + " (member " + display.chatMessages[i].Sender + ")");
        }
        session.ClickWhenReady(ChatWindow + "Close", "the chat window's close button");
        // Two rows are expected: the rival's line and the player's answer.
        bool chatted = rows.Count == 2 && rival.Calls.Exists(c => c.Method == OnlineChat.CHAT_RPC);
        session.Line("  the second player reads " + (chatted ? "\"thanks!\" from member " + me.Player.ActorNumber : "nothing"));
        return chatted;
    }

    /// <summary>
    /// Finds a networked object here that belongs to the given member and not to the player; null
    /// while there is none.
    /// </summary>
    private static SceneObject? ReplicaOf(int actor) =>
        World.FindObjectsOfType<NetworkView>().FirstOrDefault(v => !v.IsMine && v.OwnerActor == actor)?.SceneObject;

    /// <summary>
    /// A car within half a metre of a spawn point is named after it, counting from 1. With no such
    /// point, or no points at all, the bare position is printed.
    /// </summary>
    private static string SpawnName(OnlineFreeRide freeRide, Vector3 position)
    {
        var points = freeRide.SpawnPointsObject?.Get() ?? new List<Engine.Transform>();
        int index = points.FindIndex(p => Vector3.Distance(p.Position, position) < 0.5f);
        return index < 0 ? Format(position) : "spawn point " + (index + 1) + " " + Format(position);
    }

    /// <summary>
    /// Several failure messages state the default of 10 s in words, so they have to change along
    /// with it.
    /// </summary>
    private static bool Wait(SessionContext session, Func<bool> goal, float seconds = 10f) => OnlineScreens.Wait(session, goal, seconds);

    private static string Format(Vector3 p) => OnlineScreens.Format(p);

    /// <summary>
    /// Fills one car state facing straight ahead. The span must offer STATE_BYTES; both the drive
    /// and the wheel check encode the body through here.
    /// </summary>
    private static void Write(Span<byte> s, Vector3 p, Vector3 v) => NetworkCarController.Encode(s, p, Quaternion.Identity, v, 0.4f);

    /// <summary>A second player in the same room, played by the session over its own connection.</summary>
    private sealed class ScriptedMember : IMultiplayerCallbacks, IDisposable
    {
        public readonly NetworkMultiplayerClient Client;
        /// <summary>
        /// Calls in order of arrival, each with its sender and first argument; steps search it and
        /// may clear it.
        /// </summary>
        public readonly List<(string Method, int Sender, object? Value)> Calls = new();
        public string SeenCar = "";
        /// <summary>
        /// The latest state of each view, by view id; a newer one replaces the older.
        /// </summary>
        public readonly Dictionary<int, byte[]> Streams = new();
        /// <summary>
        /// Carries markup on purpose: the name tag check expects it to be shown as plain "Rival".
        /// </summary>
        public readonly string Nickname = "<size=30>Rival</size>";
        private string? failure;
        private bool joinFailed;

        public ScriptedMember(NetworkMultiplayerClient client)
        {
            Client = client;
            // Set before Join connects, so that a failure to connect is reported to this object.
            client.Callbacks = this;
        }

        /// <summary>Connects and joins the room with these properties; null when in, otherwise why not.</summary>
        public string? Join(SessionContext session, string version, Dictionary<string, string> properties)
        {
            Client.Connect(version, Nickname);
            // The wait also ends on a reported failure, so IsConnected is tested again. A null
            // failure then means that time ran out.
            if (!Wait(session, () =>
                {
                    Client.Update();
                    return Client.IsConnected || failure is not null;
                }) || !Client.IsConnected)
            {
                return "it could not connect: " + (failure ?? "no answer within 10 s");
            }
            // Set ahead of the join, so the member enters the room with its car and id already
            // given.
            Client.SetLocalPlayerProperties(new Dictionary<string, string> { ["player_car"] = "sedan", ["social_id"] = "rival_player" });
            Client.JoinRandomRoom(properties);
            // Same pattern as above: a refused join ends the wait early, and joinFailed picks
            // between the two explanations.
            if (!Wait(session, () =>
                {
                    Client.Update();
                    return Client.InRoom || joinFailed;
                }) || !Client.InRoom)
            {
                return joinFailed ? "the server found no open room with the player's properties" : "the server did not answer within 10 s";
            }
            return null;
        }

        public void OnFailedToConnect(string cause) => failure = cause;

        public void OnRandomJoinFailed(short code, string message) => joinFailed = true;

        public void OnInstantiate(NetView view) => SeenCar = view.Prefab;

        /// <summary>
        /// The span is only valid during the call, so its bytes are copied.
        /// </summary>
        public void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => Streams[view.ViewId] = state.ToArray();

        public void OnPlayerConnected(NetPlayer player) { }

        /// <summary>
        /// Only the first argument is kept, or null when there is none; a chat line's claimed
        /// author is thus left out.
        /// </summary>
        public void OnRpc(NetView view, string method, int sender, object?[] args) => Calls.Add((method, sender, args.Length > 0 ? args[0] : null));

        public void Dispose() => Client.Dispose();
    }
}

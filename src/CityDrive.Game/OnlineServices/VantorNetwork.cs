/*
 * Connect stores the listener, makes this component the client's callback target and starts the
 * connection; Update then drives the client, whose events come back through the
 * IMultiplayerCallbacks methods. Those that change Player, Room or PlayerList do so before telling
 * the listener, so the listener can read the new state from inside its own call. That state is
 * static and shared, with one current component behind Instance. NetworkPlayer and NetworkRoom
 * wrap the service's objects and map the game's values to their string properties.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The game's one place for connection and room life: connects and disconnects the multiplayer
/// client, passes its callbacks to one listener, keeps handles on the room, the local member and
/// the member list, sends remote calls through network views, and hands the master role on when
/// the master leaves the application.
/// </summary>
public class VantorNetwork : Behaviour, IMultiplayerCallbacks
{
    static VantorNetwork()
    {
        // Puts the static state back to its starting values; a static added to this class needs
        // its reset here too.
        ProcessState.Register(() =>
        {
            instance = null;
            Room = null;
            Player = null;
            PlayerList = new List<NetPlayer>();
        });
    }

    private static VantorNetwork? instance;

    private IVantorNetwork? listener;

    public static NetworkRoom? Room { get; private set; }

    public static NetworkPlayer? Player { get; private set; }

    /// <summary>
    /// Copied from the room on joining and then kept in step by the player callbacks, so it
    /// describes a room only while Room is set.
    /// </summary>
    public static List<NetPlayer> PlayerList { get; private set; } = new();

    public static IMultiplayerClient Client => Multiplayer.Client;

    public static bool IsConnected => Client.IsConnected;

    public static VantorNetwork Instance
    {
        get
        {
            // The static reference can outlast its component, so a destroyed one counts as missing
            // and a new scene object is built in its place.
            if (instance is null || instance.IsDestroyed)
            {
                instance = new SceneObject("VantorNetwork").AddComponent<VantorNetwork>();
            }
            return instance;
        }
    }

    /// <summary>The game version online play presents: the application's without its patch number.</summary>
    public static string VersionWithoutPatch => VersionUtility.FromString(Engine.Platform.Version).ToStringWithoutPatch();

    protected override void Awake()
    {
        instance = this;
    }

    /// <summary>
    /// The client is advanced from here, so this component has to stay alive and enabled for as
    /// long as the game is online.
    /// </summary>
    protected override void Update() => Client.Update();

    /// <summary>
    /// Replaces any earlier listener before the version is read. A version that cannot be parsed is
    /// logged and ends the attempt there, before the client is touched and without a call to the
    /// listener.
    /// </summary>
    public static void Connect(IVantorNetwork listener)
    {
        var self = Instance;
        self.listener = listener;
        string version;
        try
        {
            version = VersionWithoutPatch;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            // A message that already starts with the expected words is logged as it is; any other
            // gets that prefix and the raw version text, so the log entry has the same opening
            // either way.
            Log.Error(ex.Message.StartsWith("Could not parse version", StringComparison.Ordinal) ? ex.Message : "Could not parse version: " + Engine.Platform.Version);
            return;
        }
        // Set before connecting, so that a result raised during the Connect call itself already
        // finds its receiver.
        Client.Callbacks = self;
        Client.Connect(version, PlayerNicknameValidator.Validate(GameState.ConnectionConfig.nickname));
    }

    /// <summary>Drops the listener first, so nothing of the disconnection reaches it.</summary>
    public static void Disconnect()
    {
        // Tests the field rather than Instance, whose getter would build a new component just to
        // disconnect.
        if (instance is not null)
        {
            instance.listener = null;
        }
        Client.Disconnect();
        // Cleared here without waiting for the client's callbacks, so the handles are gone by the
        // time this returns.
        Room = null;
        Player = null;
        PlayerList = new List<NetPlayer>();
    }

    /// <summary>A remote call through a view; dropped while offline, or master-only on a non-master.</summary>
    public static void RPC(NetView? view, string method, RpcTarget target, bool masterOnly, params object?[] args)
    {
        if (view is null || !Client.IsConnected || (masterOnly && !Client.IsMasterClient))
        {
            return;
        }
        // The name serves the log line alone. With no observer, or one whose component is
        // destroyed, the view's own text stands in, since the scene object should not be read
        // then.
        string name = view.Observer is Component owner && !owner.IsDestroyed ? owner.SceneObject.Name : view.ToString();
        Log.InfoFormat("RPC '{0}.{1}' to {2} with args {3}", name, method, target, string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));
        Client.Rpc(view, method, target, args);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Acts on losing focus, and only for a connected master inside a room. Regaining focus
        // returns here as well, so the role is not claimed back.
        if (focused || !Client.IsConnected || !Client.InRoom || !Client.IsMasterClient)
        {
            return;
        }
        var room = Client.Room!;
        if (room.PlayerCount < 2)
        {
            Log.Info("Master client gone, but there is 1 player in the room. Master client not change.");
            return;
        }
        Log.Info("Master client gone. Change master client.");
        // The local member is left out because it is the one leaving. With actors 1 (local), 2 and
        // 3 in the room, the role goes to 2 or 3 at random; a null pick leaves the master
        // unchanged.
        var others = room.Players.Where(p => !p.IsLocal).ToList();
        var next = others.GetRandom();
        if (next is not null)
        {
            Client.SetMasterClient(next);
        }
    }

    void IMultiplayerCallbacks.OnConnected()
    {
        // Player is set first so the listener can use it at once. One client event becomes two
        // listener calls, OnConnected and then OnConnectedToMaster.
        Player = NetworkPlayer.With(Client.LocalPlayer);
        listener?.OnConnected();
        listener?.OnConnectedToMaster();
    }

    void IMultiplayerCallbacks.OnFailedToConnect(string cause) => listener?.OnFailedToConnect(cause);

    /// <summary>
    /// The handles are dropped before the listener hears of it; the cause stops here, because the
    /// listener's method takes none.
    /// </summary>
    void IMultiplayerCallbacks.OnDisconnected(string cause)
    {
        Player = null;
        Room = null;
        listener?.OnDisconnected();
    }

    void IMultiplayerCallbacks.OnCreatedRoom() => listener?.OnCreatedRoom();

    void IMultiplayerCallbacks.OnJoinedRoom()
    {
        Room = NetworkRoom.With(Client.Room!);
        // A separate list, so the later Add and Remove calls here do not alter the service's own
        // collection.
        PlayerList = new List<NetPlayer>(Client.Room!.Players);
        listener?.OnJoinedRoom();
    }

    void IMultiplayerCallbacks.OnCreateRoomFailed(short code, string message) => listener?.OnCreateRoomFailed(code, message);

    void IMultiplayerCallbacks.OnRandomJoinFailed(short code, string message) => listener?.OnRandomRoomJoinFailed(code, message);

    void IMultiplayerCallbacks.OnLeftRoom()
    {
        // Out of the room before the listener hears it, which may go on to join another.
        Room = null;
        listener?.OnLeftRoom();
    }

    void IMultiplayerCallbacks.OnPlayerConnected(NetPlayer player)
    {
        PlayerList.Add(player);
        // Scene objects that follow membership are found by a search on every join, and hear of it
        // after the list has grown but before the listener. A departure is passed to the listener
        // alone.
        foreach (var member in World.FindObjectsOfType<IVantorNetworkMemberListener>())
        {
            member.OnMemberJoined();
        }
        listener?.OnPlayerConnected(player);
    }

    void IMultiplayerCallbacks.OnPlayerDisconnected(NetPlayer player)
    {
        PlayerList.Remove(player);
        listener?.OnPlayerDisconnected(player);
    }

    void IMultiplayerCallbacks.OnMasterClientSwitched(NetPlayer master)
    {
        Log.Info("New master client " + master.ActorNumber);
        listener?.OnMasterClientSwitched(master);
    }

    void IMultiplayerCallbacks.OnRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed) => listener?.OnCustomRoomPropertiesChanged(writer, changed);

    void IMultiplayerCallbacks.OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, string> changed) => listener?.OnPlayerPropertiesChanged(player, changed);

    void IMultiplayerCallbacks.OnInstantiate(NetView view) => listener?.OnInstantiateNetworkObject(view);

    void IMultiplayerCallbacks.OnDestroyed(NetView view)
    {
        // The object may already have been destroyed locally, in which case there is nothing left
        // to remove.
        if (view.Observer is Component component && !component.IsDestroyed)
        {
            World.Destroy(component.SceneObject);
        }
    }

    /// <summary>
    /// A call for a view without an observer is dropped silently.
    /// </summary>
    void IMultiplayerCallbacks.OnRpc(NetView view, string method, int sender, object?[] args) => view.Observer?.OnRpc(method, sender, args);

    void IMultiplayerCallbacks.OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => view.Observer?.OnStream(sender, serverTime, state);

    /// <summary>A member and the player properties the game publishes for it.</summary>
    public sealed class NetworkPlayer
    {
        public const string PLAYER_CAR_PROPERTY = "player_car";
        public const string TUNING_STATE_PROPERTY = "tuning_state";
        public const string SOCIAL_ID_PROPERTY = "social_id";

        /// <summary>
        /// Values staged for Save. They start as the published ones and can differ from what the
        /// getters return: setting Car and reading it back before Save still gives the published
        /// car.
        /// </summary>
        private string carId = "";
        private string tuningState = "";
        private string socialId = "";

        private NetworkPlayer(NetPlayer player)
        {
            Player = player;
        }

        public NetPlayer Player { get; }

        /// <summary>
        /// Null in, null out, so OnConnected can pass the local player unchecked. Copying the
        /// published values into the staged fields matters because Save writes all three: changing
        /// just the car must not blank the tuning state and social id.
        /// </summary>
        public static NetworkPlayer? With(NetPlayer? player)
        {
            if (player is null)
            {
                return null;
            }
            return new NetworkPlayer(player)
            {
                carId = player.Get(PLAYER_CAR_PROPERTY),
                tuningState = player.Get(TUNING_STATE_PROPERTY),
                socialId = player.Get(SOCIAL_ID_PROPERTY),
            };
        }

        /// <summary>Reads the published value; writing only stages it for <see cref="Save"/>.</summary>
        public string Car
        {
            get => Player.Get(PLAYER_CAR_PROPERTY);
            set => carId = value ?? "";
        }

        public string TuningState
        {
            get => Player.Get(TUNING_STATE_PROPERTY);
            set => tuningState = value ?? "";
        }

        public string SocialID
        {
            get => Player.Get(SOCIAL_ID_PROPERTY);
            set => socialId = value ?? "";
        }

        /// <summary>
        /// Unlike the staged properties, a new nickname goes to the client at once, without Save;
        /// on a remote member the write is ignored.
        /// </summary>
        public string Nickname
        {
            get => Player.Nickname;
            set
            {
                if (Player.IsLocal)
                {
                    Client.SetNickname(value ?? "");
                }
            }
        }

        /// <summary>
        /// Compared anew on every read, so it follows a master switch, and it is false outside a
        /// room.
        /// </summary>
        public bool IsMasterClient => Client.Room is { } room && room.MasterActor == Player.ActorNumber;

        public Dictionary<string, string> GenerateProperties() => new()
        {
            [PLAYER_CAR_PROPERTY] = carId,
            [SOCIAL_ID_PROPERTY] = socialId,
            [TUNING_STATE_PROPERTY] = tuningState,
        };

        /// <summary>
        /// Does nothing for a remote member, whose properties are not ours to write; the return
        /// value allows chaining.
        /// </summary>
        public NetworkPlayer Save()
        {
            if (Player.IsLocal)
            {
                Client.SetLocalPlayerProperties(GenerateProperties());
            }
            return this;
        }
    }

    /// <summary>The joined room and the matchmaking properties the game gives it.</summary>
    public sealed class NetworkRoom
    {
        public const string ROOM_MAP_PROPERTY = "map";
        public const string ROOM_KEY_PROPERTY = "key";
        public const string ROOM_LANGUAGE_PROPERTY = "language";

        private NetworkRoom(NetRoom room)
        {
            ServiceRoom = room;
        }

        public NetRoom ServiceRoom { get; }

        public static NetworkRoom With(NetRoom room) => new(room);

        public bool Full => ServiceRoom.PlayerCount >= ServiceRoom.MaxPlayers;

        public static Dictionary<string, string> GenerateRoomProperties(string map, string key, string language) => new()
        {
            [ROOM_MAP_PROPERTY] = map,
            [ROOM_KEY_PROPERTY] = key,
            [ROOM_LANGUAGE_PROPERTY] = language,
        };

        public static RoomOptions GenerateRoomOptions(string map, int maxPlayers, string key, string language)
        {
            var options = new RoomOptions { MaxPlayers = maxPlayers, PublishUserId = true };
            foreach (var (k, v) in GenerateRoomProperties(map, key, language))
            {
                options.Properties[k] = v;
                // Listing the name makes the property visible in the lobby for matchmaking. That
                // includes the key, so for a private room pass the hash from GetRoomMatchKey, not
                // the raw customKey.
                options.LobbyProperties.Add(k);
            }
            return options;
        }
    }
}

/*
 * Runs the online free ride end to end, from the connect dialog through room, races and chat to
 * leaving or losing the connection. Rig builds the world, the mission and its screens from
 * templates; tests then press controls by path, call the mission, or report network events to it
 * themselves. Most runs begin with GoOnline, which ends with a room joined and a car spawned.
 * Rig.Until steps the world and also updates the members made by Other, so waits that depend on
 * them need it rather than World.RunUntil. GlobalEvents, GameState and VantorNetwork are reached
 * statically, and Rig.Dispose disconnects before the world goes.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Tests.Ownership;
using CityDrive.Game.UI;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices;

public class OnlineFreeRideTests
{
    /// <summary>
    /// Scene paths looked up by name; the dialog and chat ones build on this, so renaming a parent
    /// in the template breaks the lookups that use them.
    /// </summary>
    private const string Display = "Online Free Ride/Screens/Display/";
    private const string Dialog = Display + "Connection Dialog/Panel/";
    private const string ChatWindow = Display + "Chat/Window/";

    /// <summary>The game's free ride and its screens in a small world, with a room server unless the device is offline.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Set only when the embedded server is used; null when offline or when a client is handed
        /// in.
        /// </summary>
        public readonly RoomServer? Server;
        public readonly TestWorld World;
        public readonly OnlineFreeRide Mission;
        public readonly OnlineFreeRideUI Screen;
        /// <summary>
        /// Mission ends in the order they occur, so comparing with a list of one result also proves
        /// that the run ended just once.
        /// </summary>
        public readonly List<Mission.MissionResult> Ends = new();
        private readonly List<NetworkMultiplayerClient> others = new();

        /// <summary>
        /// A given client takes precedence over the offline flag. The network service, the word
        /// filter, the mission manager, the localization and the popup are set up before the
        /// mission's template is instantiated.
        /// </summary>
        public Rig(bool offline = false, IMultiplayerClient? client = null)
        {
            World = GarageRig.World(GarageRig.Car("sedan"));
            GameState.CurrentCar = "sedan";
            if (client is not null)
            {
                World.Runtime.Services.Register(client);
            }
            else if (!offline)
            {
                Multiplayer.UseEmbeddedServer(World.Runtime);
                Server = Multiplayer.EmbeddedServer(World.Runtime);
            }
            var filter = World.Add<ZQ.BadWordsFilter.BadWordsFilterProxy>("Filter");
            World.RunUntil(() => filter.isInitialized, 2f);
            World.Add<MissionManager>("Missions");
            Engine.World.Instantiate(Load("Localization"));
            Engine.World.Instantiate(Load("UI/Popup"));
            var root = Engine.World.Instantiate(Load("Missions/OnlineFreeRide"));
            Mission = root.GetComponentInChildren<OnlineFreeRide>()!;
            // The screen may be inactive at this point, so inactive children are searched as well.
            Screen = root.GetComponentInChildren<OnlineFreeRideUI>(includeInactive: true)!;
            GlobalEvents.onMissionEnd += (_, result) => Ends.Add(result);
            World.Step();
        }

        private ObjectTemplate Load(string path) => World.Runtime.Resources.Load<ObjectTemplate>(path)!;

        /// <summary>
        /// False for a missing object as well as for one hidden by itself or by a parent, so a
        /// misspelt path looks the same as a hidden panel.
        /// </summary>
        public bool Shown(string path) => Engine.World.Find(path) is { ActiveInHierarchy: true };

        /// <summary>
        /// Empty when the object or its Text is missing, not an error.
        /// </summary>
        public string TextAt(string path) => Engine.World.Find(path)?.GetComponent<Text>()?.text ?? "";

        /// <summary>
        /// Goes through the pointer rather than calling a handler, so the test fails if the control
        /// cannot be pressed at that moment.
        /// </summary>
        public void Click(string path) => Assert.True(Pointer.Click(path), path + " cannot be pressed");

        /// <summary>Steps the game, the network on its clock, until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
        public void Until(Func<bool> condition, float seconds = 3f)
        {
            float start = World.Time.RealtimeSinceStartup;
            while (!condition())
            {
                Assert.True(World.Time.RealtimeSinceStartup - start < seconds, "the network did not get there in time");
                World.Step();
                foreach (var other in others)
                {
                    other.Update();
                }
            }
        }

        /// <summary>Play online from the pause menu's event, the dialog's accept, then the room and the car.</summary>
        public void GoOnline(Action? inDialog = null)
        {
            GlobalEvents.OnConnectMultiplayePressed();
            // One step for the dialog to open before it is edited or accepted.
            World.Step();
            inDialog?.Invoke();
            Click(Dialog + "Accept");
            // All three are awaited so that a test starts with the room joined, the car spawned
            // and no preloader shown.
            Until(() => Mission.MissionPlayerCar is not null && !Shown(Display + "Preloader") && VantorNetwork.Room is not null);
        }

        /// <summary>Another member joining the room the player is in.</summary>
        public NetworkMultiplayerClient Other(string nickname, IMultiplayerCallbacks? callbacks = null)
        {
            var other = Multiplayer.EmbeddedMember(World.Runtime);
            other.Callbacks = callbacks;
            // Added before the first wait, since Until updates only the members in this list and
            // the connection would otherwise get no updates.
            others.Add(other);
            other.Connect(VantorNetwork.VersionWithoutPatch, nickname);
            Until(() => other.IsConnected);
            // Taken from the live room rather than fixed, so it also finds a private room, whose
            // key property is not the typed key.
            var room = VantorNetwork.Room!.ServiceRoom.Properties;
            other.JoinRandomRoom(VantorNetwork.NetworkRoom.GenerateRoomProperties(room["map"], room["key"], room["language"]));
            // The player plus the others: 2 after the first one, 3 after the second. Members that
            // have left stay in the list, so this count can be reached only while the earlier ones
            // are still in the room.
            Until(() => other.InRoom && VantorNetwork.PlayerList.Count == others.Count + 1);
            return other;
        }

        /// <summary>
        /// The player leaves first, then the other members, and the world with the embedded server
        /// goes last.
        /// </summary>
        public void Dispose()
        {
            VantorNetwork.Disconnect();
            foreach (var other in others)
            {
                other.Dispose();
            }
            World.Dispose();
        }
    }

    [Fact]
    public void Join_or_create_asked_while_in_a_room_leaves_it_and_ends_in_a_room_again()
    {
        using var rig = new Rig();
        rig.GoOnline();
        var first = VantorNetwork.Client.Room!;

        // Asks for the same properties as the current room, so ending in a different room object
        // shows that the old one was really left.
        rig.Mission.JoinOrCreateRoom(first.Properties["map"], first.Properties["key"], first.Properties["language"], first.MaxPlayers);

        // The room it left is gone with its last member, so the retry finds none and makes another.
        rig.Until(() => VantorNetwork.Client.Room is { } room && room != first && VantorNetwork.Room?.ServiceRoom == room);
        Assert.Equal(first.Properties["map"], VantorNetwork.Client.Room!.Properties["map"]);
        Assert.Equal(0, rig.Server!.Violations);
        // The first room is gone on the server as well; just the new one is counted.
        Assert.Equal(1, rig.Server.RoomCount);
    }

    [Fact]
    public void Going_online_through_the_dialog_puts_the_own_car_at_the_first_free_spawn_point_and_the_panel_takes_it_offline()
    {
        using var rig = new Rig();
        var points = rig.Mission.SpawnPointsObject!.Get();
        var blocker = rig.World.Create("Parked Car");
        // The layer and the collider make this box count as a car standing on the first point.
        blocker.Layer = LayerMask.NameToLayer("Car");
        blocker.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4f);
        // Raised by 0.75, half the box's height of 1.5, so that its underside is level with the
        // spawn point.
        blocker.Transform.Position = points[0].Position + new Vector3(0f, 0.75f, 0f);

        rig.GoOnline();

        var room = VantorNetwork.Room!.ServiceRoom;
        Assert.Equal(("online_free_ride_mission", "free_ride", "all", 8),
            (room.Properties["map"], room.Properties["key"], room.Properties["language"], room.MaxPlayers));
        var car = rig.Mission.MissionPlayerCar!;
        // Point 0 is blocked, so the car stands at index 1.
        Assert.Equal(points[1].Position, car.transform.Position);
        Assert.True(car.networkView!.View is { IsMine: true });
        Assert.Equal("1 / 8", rig.TextAt(Display + "Network Panel/Panel/Members"));

        rig.Click(Display + "Network Panel/Panel/Leave");
        rig.Until(() => !rig.Mission.IsRunning && !rig.Shown(Display + "Preloader"));
        Assert.Equal([Mission.MissionResult.CANCEL], rig.Ends);
        Assert.False(VantorNetwork.IsConnected);
        Assert.False(car.sceneObject.Exists());
        rig.World.Frames(30);
        var panel = Engine.World.Find(Display + "Network Panel/Panel")!;
        Assert.False(panel.ActiveSelf);
        // Opened by hand while offline, the panel has no room to read and shows a dash in place of
        // a count.
        panel.SetActive(true);
        rig.World.Step();
        Assert.Equal("-", rig.TextAt(Display + "Network Panel/Panel/Members"));
    }

    [Fact]
    public void The_dialog_refuses_a_private_room_without_a_key_and_cancelling_keeps_the_edits_unstored()
    {
        using var rig = new Rig();
        GlobalEvents.OnConnectMultiplayePressed();
        rig.World.Step();
        Assert.Equal("Player", rig.Screen.multiplayerConnectionUI!.nicknameField!.text);
        Assert.False(rig.Shown(Dialog + "Private Room"));

        rig.Click(Dialog + "Modes/label_private_room");
        Assert.True(rig.Shown(Dialog + "Private Room"));
        // Accepting with an empty key shows the hint and does not start the mission.
        rig.Click(Dialog + "Accept");
        Assert.True(rig.Shown(Dialog + "Private Room/Key Hint"));
        Assert.False(rig.Mission.Started);

        var nickname = rig.Screen.multiplayerConnectionUI.nicknameField;
        rig.Click(Dialog + "Nickname");
        // Typing appends to the default text, so the field now reads PlayerZed.
        nickname.Type("Zed");
        nickname.Submit();
        rig.Click(Dialog + "Cancel");
        rig.World.Frames(30);
        Assert.False(rig.Shown(Dialog));
        Assert.False(rig.Mission.Started);
        // Cancel leaves the stored config with its former nickname and public mode, though both
        // were changed in the dialog.
        Assert.Equal(("Player", false), (GameState.ConnectionConfig.nickname, GameState.ConnectionConfig.isPrivateRoom));

        GlobalEvents.OnConnectMultiplayePressed();
        rig.World.Step();
        // The field itself still holds the edit when the dialog opens again, so the screen and the
        // stored config differ here.
        Assert.Equal("PlayerZed", nickname.text);

        // A new interface language relabels the made toggles.
        rig.World.Content.Add("Resources/German/Data.xml", "<data><text id=\"label_free_ride\">Freie Fahrt</text></data>");
        // The German text is in the content before the language changes, and the toggle's label
        // follows within one step.
        LocalizationSettings.UserLanguage = Language.German;
        rig.World.Step();
        Assert.Equal("Freie Fahrt", rig.TextAt(Dialog + "Modes/label_free_ride/Label"));
    }

    [Fact]
    public void A_private_room_is_found_by_its_key_which_never_reaches_the_lobby_or_the_log()
    {
        const string key = "kz-7781-secret";
        using var rig = new Rig();
        // The callback runs with the dialog open and before Accept, so the run starts as a private
        // one with this key.
        rig.GoOnline(() =>
        {
            rig.Click(Dialog + "Modes/label_private_room");
            rig.Click(Dialog + "Private Room/Key");
            var field = rig.Screen.multiplayerConnectionUI!.customRoomKeyField!;
            field.Type(key);
            field.Submit();
        });

        var lobbyKey = VantorNetwork.Room!.ServiceRoom.Properties["key"];
        // What the lobby gets is a derived value: it begins with the private prefix, and the typed
        // key is nowhere in it.
        Assert.StartsWith(VantorConnectionConfig.PRIVATE_KEY_PREFIX, lobbyKey);
        Assert.DoesNotContain(key, lobbyKey);
        Assert.DoesNotContain(rig.World.Logs.Entries, e => e.Message.Contains(key, StringComparison.Ordinal));
        Assert.True(GameState.ConnectionConfig.isPrivateRoom);

        // A friend with the same key lands in the same room; the notice shows on the first private run only.
        rig.Other("Friend");
        // Other returns only once the player list has grown to two, so reaching this line shows
        // that the friend landed in this room. The popup then gets up to 5 s instead of the
        // default 3.
        rig.Until(() => GameState.IsPopupViewed(OnlineFreeRide.PRIVATE_ROOM_POPUP), 5f);
        Assert.Equal(TextLocalization.Localize(OnlineFreeRide.PRIVATE_ROOM_TITLE), rig.TextAt("Popup/Panel/Title"));
    }

    [Fact]
    public void A_service_that_cannot_be_reached_shows_the_failure_popup_and_cancels_the_run_once()
    {
        // Without an embedded server the connection attempt fails by itself, so the test need not
        // report the failure.
        using var rig = new Rig(offline: true);
        GlobalEvents.OnConnectMultiplayePressed();
        rig.World.Step();
        rig.Click(Dialog + "Accept");
        rig.World.RunUntil(() => rig.Ends.Count > 0 && !rig.Shown(Display + "Preloader"), 5f);

        Assert.Equal([Mission.MissionResult.CANCEL], rig.Ends);
        Assert.True(rig.Shown("Popup/Panel"));
        Assert.Equal(TextLocalization.Localize(OnlineMission.CONNECTION_FAILED_TITLE), rig.TextAt("Popup/Panel/Title"));
        // The room request is dropped with the failed run; while a room is still awaited, tempRoom
        // is set.
        Assert.Null(rig.Mission.tempRoom);

        // A late second report of the same failure changes nothing.
        Engine.World.Find("Popup/Panel")!.SetActive(false);
        ((IVantorNetwork)rig.Mission).OnConnectionFail("Timeout");
        // The popup was hidden by hand above, so if the second report opened it or ended the run
        // again, these 30 frames would let it show.
        rig.World.Frames(30);
        Assert.False(rig.Shown("Popup/Panel"));
        Assert.Single(rig.Ends);
    }

    /// <summary>
    /// Each row is one way for the request to fail and the popup text it leads to: create and join
    /// share a message, a failed connection has its own.
    /// </summary>
    [Theory]
    [InlineData("create", "notification_room_failed")]
    [InlineData("join", "notification_room_failed")]
    [InlineData("connect", "notification_connection_failed")]
    public void A_room_that_cannot_be_created_or_joined_ends_the_waiting_run_with_the_failure_popup(string failure, string message)
    {
        // A service that answers nothing: the run waits behind the preloader for its room.
        using var rig = new Rig(client: new ConnectedMultiplayerClient());
        GlobalEvents.OnConnectMultiplayePressed();
        rig.World.Step();
        rig.Click(Dialog + "Accept");
        // After a second without an answer the run is still waiting, with its room request in
        // tempRoom. This is the state in which the failures below arrive.
        rig.World.Run(1f);
        Assert.True(rig.Mission.IsRunning && rig.Shown(Display + "Preloader"));
        Assert.NotNull(rig.Mission.tempRoom);

        IVantorNetwork listener = rig.Mission;
        // Finding no random room is not yet a failure: tempRoom stays set and the run goes on
        // waiting.
        listener.OnRandomRoomJoinFailed(32760, "no match");
        Assert.NotNull(rig.Mission.tempRoom);
        switch (failure)
        {
            case "create":
                listener.OnCreateRoomFailed(32766, "refused");
                break;
            case "join":
                listener.OnJoinRoomFailed(32765, "full");
                break;
            // Takes the row named connect.
            default:
                listener.OnFailedToConnect("Timeout");
                break;
        }
        // The world's own RunUntil is enough here, since there is no other member to update.
        rig.World.RunUntil(() => !rig.Mission.IsRunning && !rig.Shown(Display + "Preloader"), 5f);

        Assert.Equal([Mission.MissionResult.CANCEL], rig.Ends);
        Assert.Null(rig.Mission.tempRoom);
        Assert.Equal(TextLocalization.Localize(message), rig.TextAt("Popup/Panel/Message"));
    }

    [Fact]
    public void A_lost_connection_during_play_cancels_the_run_once_with_the_disconnected_popup()
    {
        using var rig = new Rig();
        rig.GoOnline();
        IVantorNetwork listener = rig.Mission;
        // Two reports of one loss arrive back to back, yet the run must end once.
        listener.OnConnectionFail("Timeout");
        listener.OnDisconnected();
        rig.Until(() => !rig.Mission.IsRunning && !rig.Shown(Display + "Preloader"));
        // Leaves time for a second end or a different popup to appear before the results are
        // compared.
        rig.World.Frames(30);

        Assert.Equal([Mission.MissionResult.CANCEL], rig.Ends);
        Assert.Equal(TextLocalization.Localize("label_disconnected"), rig.TextAt("Popup/Panel/Title"));
        Assert.False(VantorNetwork.IsConnected);
    }

    [Fact]
    public void Chat_lines_are_credited_to_their_sender_bounded_per_sender_previewed_five_at_a_time_and_counted_unread()
    {
        using var rig = new Rig();
        rig.GoOnline();
        var avatars = rig.World.Add<NetworkUtility>("Avatars");
        // Bob's lines show this sprite as their avatar, which is checked further down.
        avatars.imagePlaceholder = new Sprite("placeholder", 64, 64);
        var other = rig.Other("<b>Bob</b>");
        var view = other.SceneView(OnlineChat.CHAT_VIEW_ID);
        int me = VantorNetwork.Player!.Player.ActorNumber;
        var screen = rig.Screen;
        // Either the hint for an empty chat is visible, or the whole window is closed and hides
        // it.
        Assert.True(rig.Shown(Display + "Chat/Window/Empty") || !rig.Shown(ChatWindow));

        // Eight lines at once, claiming to be the player: five pass the sender's rate, the rest a window later.
        for (int i = 1; i <= 8; i++)
        {
            other.Rpc(view, OnlineChat.CHAT_RPC, RpcTarget.All, "line " + i + " damn", me);
        }
        // Kept and dropped lines add up to the eight sent, so once the sum is reached the five
        // kept are final.
        rig.Until(() => screen.Chat!.Messages.Count + screen.Chat.DroppedLines == 8);
        Assert.Equal(5, screen.chatMessages.Count);
        rig.World.Run(OnlineChat.RATE_WINDOW + 0.5f);
        other.Rpc(view, OnlineChat.CHAT_RPC, RpcTarget.All, "line 9", me);
        rig.Until(() => screen.chatMessages.Count == 6);

        Assert.Equal("6", rig.TextAt(Display + "Chat/Unread/Count"));
        Assert.True(rig.Shown(Display + "Chat/Unread"));
        Assert.Equal(OnlineFreeRideUI.MAX_VISIBLE_MESSAGES, screen.PreviewLines.Count);
        var newest = screen.PreviewLines[0].GetComponent<ChatMessageHolder>()!;
        // Index 0 is the newest line. The markup is gone from the nickname, which is shown with a
        // separator after it.
        Assert.Equal(("Bob : ", "line 9", avatars.imagePlaceholder), (newest.nickname!.text, newest.message!.text, newest.avatar!.sprite));
        Assert.Equal("line 2 d***", screen.PreviewLines[^1].GetComponent<ChatMessageHolder>()!.message!.text);

        rig.Click(Display + "Chat/Chat Button");
        rig.World.Frames(20);
        // Opening the window clears the unread count and hides its badge.
        Assert.Equal(0, screen.newMessages);
        Assert.False(rig.Shown(Display + "Chat/Unread"));
        rig.Click(ChatWindow + "Expand");
        rig.World.Frames(20);
        var rows = screen.chatHolder;
        Assert.Equal(6, rows.Count(r => r.SceneObject.ActiveSelf));
        Assert.Equal(("line 9", "line 1 d***"), (rows[0].message!.text, rows[5].message!.text));
        Assert.False(rig.Shown(ChatWindow + "Empty"));

        // The player's own line, sent with the window closed, never counts as unread; a blank one is not sent.
        rig.Click(ChatWindow + "Close");
        var field = screen.messageField!;
        field.text = "   ";
        screen.SendChatMessage();
        // Even a blank attempt starts the rest time, during which the button is off.
        Assert.False(screen.sendButton!.interactable);
        rig.World.Run(OnlineFreeRideUI.SEND_REST_TIME + 0.1f);
        Assert.True(screen.sendButton.interactable);
        field.text = "hello Bob";
        screen.SendChatMessage();
        // The field is emptied at once, before the wait for the line to come back through the
        // room.
        Assert.Equal("", field.text);
        rig.Until(() => screen.chatMessages.Count == 7);
        // The player's own line is the seventh and last, and the unread count stays 0 although the
        // window is closed.
        Assert.Equal((me, 0), (screen.chatMessages[^1].Sender, screen.newMessages));
    }

    [Fact]
    public void Members_joining_and_leaving_show_a_popup_with_their_cleaned_nickname_and_their_car_arrives_under_the_mission()
    {
        using var rig = new Rig();
        rig.GoOnline();
        var other = rig.Other("<size=40>jerk</size>");
        rig.Until(() => Members(rig).Count == 1);
        // The size tag is gone and the word is masked after its first letter; the second text is
        // the localized notice.
        Assert.Equal(["j***", TextLocalization.Localize("label_player_joined")], Members(rig)[0]);

        other.Instantiate("sedan", new Vector3(3, 0, 3), Quaternion.Identity, new object?[] { "sedan" });
        // A view that is not the player's own, found among the mission's children, shows where the
        // remote car was placed.
        rig.Until(() => rig.Mission.GetComponentsInChildren<NetworkView>().Any(v => !v.IsMine));
        other.Disconnect();
        rig.Until(() => Members(rig).Count == 2);
        // Both popups are up now and the leave notice is at index 0, ahead of the older join
        // notice.
        Assert.Equal(TextLocalization.Localize("label_player_left"), Members(rig)[0][1]);
    }

    [Fact]
    public void The_rooms_races_start_fresh_hide_what_makes_way_for_a_racer_and_let_go_of_a_racer_who_left()
    {
        using var rig = new Rig();
        var shed = rig.World.Create("Shed");
        // Set before going online, so the list is in place when the races begin.
        rig.Mission.hideObjectsWhenRegistered = [shed];
        rig.GoOnline();
        var properties = VantorNetwork.Room!.ServiceRoom.Properties;
        Assert.Equal(["race_200", "race_400"], rig.Mission.Races.Select(r => r.id));
        // A race keeps its state in the room's properties as JSON under its own id; right after
        // the room is created, that is the state of a new, empty race.
        Assert.All(rig.Mission.Races, r => Assert.Equal(new OnlineFreeRideRace.State().ToJson(), properties[r.id]));

        var race = rig.Mission.Races[0];
        race.RequestEnterRace();
        // Entering is a request, and the player counts as registered only once it has been
        // answered, so the shed is checked after this wait.
        rig.Until(() => race.IsRegistered);
        Assert.False(shed.ActiveSelf);
        race.LeaveRace();
        rig.Until(() => !race.state.Contains(race.Link.LocalActor));
        // Leaving the race brings back what registering had hidden.
        Assert.True(shed.ActiveSelf);

        // Another member enters; the master answers for the race without host, and lets it go when it leaves.
        var other = rig.Other("Bob");
        // View 200 belongs to race_200, the first race, whose state the call below changes.
        var view = other.SceneView(200);
        other.Rpc(view, OnlineFreeRideRace.ENTER_RPC, RpcTarget.All, other.LocalPlayer!.ActorNumber);
        rig.Until(() => race.state.Contains(other.LocalPlayer!.ActorNumber));
        // The race was empty, so the newcomer becomes its host.
        Assert.Equal(other.LocalPlayer!.ActorNumber, race.state.host);
        other.Disconnect();
        // With its single racer gone, the race is back to nobody registered and a host of -1.
        rig.Until(() => race.state.RegisteredCount == 0 && race.state.host == -1);
        Assert.True(rig.World.Logs.Contains(LogLevel.Info, "ResetRace race_200"));
    }

    [Fact]
    public void Leaving_while_others_stay_takes_their_cars_away_with_the_room()
    {
        using var rig = new Rig();
        rig.GoOnline();
        var other = rig.Other("Bob");
        other.Instantiate("sedan", new Vector3(3, 0, 3), Quaternion.Identity, new object?[] { "sedan" });
        rig.Until(() => rig.Mission.GetComponentsInChildren<NetworkView>().Any(v => !v.IsMine));

        rig.Click(Display + "Network Panel/Panel/Leave");
        rig.Until(() => !rig.Mission.IsRunning && !rig.Shown(Display + "Preloader"));
        // One more step before looking. Cars are told from the races' views by sceneViewId, which
        // is 0 for a view that was spawned during play.
        rig.World.Step();
        // Only the races' shared views of the scene stay: every car went with the room.
        Assert.DoesNotContain(rig.Mission.GetComponentsInChildren<NetworkView>(includeInactive: true), v => v.sceneViewId == 0);
    }

    [Fact]
    public void The_free_ride_screens_allocate_nothing_per_frame_while_offline()
    {
        using var rig = new Rig(offline: true);
        var panel = Engine.World.Find(Display + "Network Panel/Panel")!;
        panel.SetActive(true);
        // Sixty frames pass first, so that one-time work after opening the panel is not measured.
        rig.World.Frames(60);

        // At most 299 bytes over 300 frames is less than one byte a frame, so even the smallest
        // object allocated in each frame would fail this.
        Assert.InRange(Allocations.InQuietWindow(() => rig.World.Frames(300), allowed: 299), 0, 299);
        Assert.Equal("-", rig.TextAt(Display + "Network Panel/Panel/Members"));
    }

    /// <summary>
    /// Texts of the visible member popups in child order. Hidden popups are skipped, so the count
    /// reflects what the player sees; within a popup the nickname comes first and the notice
    /// second.
    /// </summary>
    private static List<List<string>> Members(Rig rig)
    {
        var members = Engine.World.Find(Display + "Chat/Members")!.Transform;
        var shown = new List<List<string>>();
        for (int i = 0; i < members.ChildCount; i++)
        {
            var popup = members.GetChild(i).SceneObject;
            if (popup.ActiveInHierarchy)
            {
                shown.Add(popup.GetComponentsInChildren<Text>().Select(t => t.text).ToList());
            }
        }
        return shown;
    }
}

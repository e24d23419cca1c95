/*
 * Exercises a car shared between two members of one room: it is spawned by catalogue id, its
 * conditions travel as calls, its motion travels as a byte stream, and bad input from a peer is
 * bounded or dropped. Room builds the game side on the static VantorNetwork and drives a second
 * client, Other, by hand. Other is updated only inside Until, so a test sends something, waits for
 * its effect and then asserts. What arrives is recorded in Room's collections and in Replica. The
 * encoding, size and tuning tests need no room and call the car code directly.
 */
using System.Buffers.Binary;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Tests.Ownership;
using CityDrive.Game.Vehicles;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices;

public class NetworkedCarTests
{
    /// <summary>The game in a test world on its embedded room server, and a second member driven by the test, all on the game's clock.</summary>
    internal sealed class Room : IDisposable, IVantorNetwork, IMultiplayerCallbacks
    {
        public readonly TestWorld World;
        public readonly NetworkMultiplayerClient Other;
        public RoomServer Server => Multiplayer.EmbeddedServer(World.Runtime);
        public readonly List<NetView> OtherSaw = new();
        public readonly List<(string Method, int Sender)> OtherCalls = new();
        public readonly List<string> Events = new();
        /// <summary>
        /// Result of the latest remote spawn: null until one arrives, and null as well when
        /// SpawnRemote returns no car.
        /// </summary>
        public SceneObject? Replica;

        /// <summary>
        /// Latest state per view id. The bytes are copied with ToArray because a ReadOnlySpan
        /// cannot be stored in a dictionary, and a newer state replaces the older one.
        /// </summary>
        public readonly Dictionary<int, byte[]> OtherStreams = new();

        /// <summary>The room over a catalogue of the given cars (by default the light test sedan).</summary>
        public Room(params string[] cars)
        {
            World = GarageRig.World(cars.Length > 0 ? cars : new[] { GarageRig.Car("sedan") });
            Multiplayer.UseEmbeddedServer(World.Runtime);
            VantorNetwork.Connect(this);
            // CreateRoom is issued only once the player exists, and the second member is made only
            // once the room does, so the join further down has something to match.
            Until(() => VantorNetwork.Player is not null);
            VantorNetwork.Client.CreateRoom(VantorNetwork.NetworkRoom.GenerateRoomOptions("online_free_ride_mission", 8, "free_ride", "all"));
            Until(() => VantorNetwork.Room is not null);

            Other = Multiplayer.EmbeddedMember(World.Runtime);
            Other.Callbacks = this;
            Other.Connect(VantorNetwork.VersionWithoutPatch, "<b>Bob</b>");
            Until(() => Other.IsConnected);
            // The camber of 9 is above the limit of 1 that Bounded applies, and the nickname above
            // carries markup, so spawning Bob's car has to cope with both.
            Other.SetLocalPlayerProperties(new Dictionary<string, string> { ["tuning_state"] = "{\"frontCamber\": 9, \"wheel\": 1}" });
            // The same map, key and language as the created room, so the random join matches it.
            Other.JoinRandomRoom(VantorNetwork.NetworkRoom.GenerateRoomProperties("online_free_ride_mission", "free_ride", "all"));
            // Both ends must agree: the member knows it is in, and the game's own player list has
            // grown to two.
            Until(() => Other.InRoom && VantorNetwork.PlayerList.Count == 2);
        }

        /// <summary>Steps the game and the second member until the condition holds; fails after 3 s of game time.</summary>
        public void Until(Func<bool> condition)
        {
            float start = World.Time.RealtimeSinceStartup;
            // The condition is tested before each step, so one that already holds returns without
            // advancing the clock.
            while (!condition())
            {
                Assert.True(World.Time.RealtimeSinceStartup - start < 3f, "the network did not get there in time");
                World.Step();
                // The constructor calls Until before Other is assigned, hence the null check.
                Other?.Update();
            }
        }

        /// <summary>A further member of the room's server, on the same clock.</summary>
        public NetworkMultiplayerClient Member() => Multiplayer.EmbeddedMember(World.Runtime);

        public void OnInstantiateNetworkObject(NetView view) => Replica = NetworkCarSpawner.SpawnRemote(view);

        public void OnPlayerConnected(NetPlayer player) => Events.Add("joined " + player.ActorNumber);

        public void OnDisconnected() => Events.Add("disconnected");

        /// <summary>A listener that only listens.</summary>
        internal sealed class Silent : IVantorNetwork
        {
        }

        void IMultiplayerCallbacks.OnInstantiate(NetView view) => OtherSaw.Add(view);

        void IMultiplayerCallbacks.OnRpc(NetView view, string method, int sender, object?[] args) => OtherCalls.Add((method, sender));

        void IMultiplayerCallbacks.OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => OtherStreams[view.ViewId] = state.ToArray();

        public void Dispose()
        {
            // Leaves the network while the world that hosts the embedded server still exists; the
            // world goes last.
            VantorNetwork.Disconnect();
            Other.Dispose();
            World.Dispose();
        }
    }

    private static byte[] State(Vector3 p, Vector3 v)
    {
        var s = new byte[NetworkCarController.STATE_BYTES];
        NetworkCarController.Encode(s, p, Quaternion.Identity, v, 0.5f);
        return s;
    }

    [Fact]
    public void Own_car_reaches_the_other_member_by_catalogue_id_and_sends_its_conditions()
    {
        using var room = new Room();
        var mine = CarSettings.FindCarById("sedan")!.InstantiateNetworkGameModel(new Vector3(1, 0, 2), Quaternion.Identity)!;
        room.Until(() => room.OtherSaw.Count == 1);
        Assert.Equal("sedan", room.OtherSaw[0].Prefab);
        Assert.True(mine.GetComponent<NetworkView>()!.IsMine);

        var controller = mine.GetComponent<VDX_CarControllerV3>()!;
        // Until evaluates its condition before each step, so setting the input inside it keeps the
        // brake pressed for each step until the call arrives.
        room.Until(() =>
        {
            controller.brakeInput = 1f;
            return room.OtherCalls.Count == 1;
        });
        Assert.Equal(("Brake", VantorNetwork.Player!.Player.ActorNumber), room.OtherCalls[0]);
        // Five more steps with the brake still down give a repeated call the chance to show up in
        // the log entries counted below.
        for (int i = 0; i < 5; i++)
        {
            controller.brakeInput = 1f;
            room.World.Step();
        }
        Assert.True(room.World.Logs.Contains(LogLevel.Info, "RPC '" + mine.Name + ".Brake' to Others with args True"));
        Assert.Equal(1, room.World.Logs.Entries.Count(e => e.Message.Contains(".Brake'"))); // holding the brake sends nothing more
    }

    [Fact]
    public void A_replica_follows_the_stream_teleports_on_a_jump_and_takes_calls_only_from_its_owner()
    {
        using var room = new Room();
        var view = room.Other.Instantiate("sedan", new Vector3(10, 0, 0), Quaternion.Identity, new object?[] { "sedan" })!;
        room.Until(() => room.Replica is not null);
        var replica = room.Replica!;
        Assert.Equal("Test Car_Bob[" + view.OwnerActor + "]", replica.Name);
        // Kinematic, so physics forces do not move the replica and its place comes from the
        // stream.
        Assert.True(replica.GetComponent<Rigidbody>()!.isKinematic);

        // 3 m away: followed smoothly; 5 m away: put there at once.
        room.Other.Stream(view, State(new Vector3(13, 0, 0), Vector3.Zero));
        var follower = replica.GetComponent<NetworkCarController>()!;
        room.Until(() => follower.networkPos.X == 13f);
        // The target has arrived but the body is still on its way from 10, which tells smoothing
        // from a jump.
        Assert.True(replica.Transform.Position.X < 13f);
        room.World.Run(1f);
        Assert.Equal(13f, replica.Transform.Position.X, 1);
        room.Other.Stream(view, State(new Vector3(20, 0, 0), Vector3.Zero));
        room.Until(() => follower.networkPos.X == 20f);
        // From about 13 to 20 is some 7 m, so the body stands exactly on the target as soon as the
        // state is seen.
        Assert.Equal(20f, replica.Transform.Position.X);

        // Not finite and implausible states are dropped.
        room.Other.Stream(view, State(new Vector3(float.NaN, 0, 0), Vector3.Zero));
        room.Other.Stream(view, State(new Vector3(30, 0, 0), new Vector3(5000, 0, 0)));
        // The first state fails on its NaN position, the second on a velocity of 5000 although its
        // position is finite. Waiting for the count ensures that both arrived before the position
        // is checked.
        room.Until(() => follower.RejectedStates == 2);
        Assert.Equal(20f, follower.networkPos.X);

        room.Other.Rpc(view, "Lights", RpcTarget.Others, true);
        var conditions = replica.GetComponent<NetworkConditionManager>()!;
        room.Until(() => conditions.HeadLight);
        // One more step lets the controller pick up the condition that the call has set.
        room.World.Step();
        Assert.True(replica.GetComponent<VDX_CarControllerV3>()!.lowBeamHeadLightsOn);
        // Delivered directly with an actor number one above the owner's. Accepted, it would switch
        // the lights off, so HeadLight staying true shows that it was ignored.
        conditions.OnNetworkCall("Lights", view.OwnerActor + 1, new object?[] { false });
        Assert.True(conditions.HeadLight);
        Assert.Equal(1, conditions.ForgedCalls);
    }

    /// <summary>
    /// Round trip through Encode and Decode: the position must come back equal, the rotation within
    /// 0.2 degrees, the velocity within 0.1 and the last value to two decimals. The rows cover a
    /// distant fractional position, zero speed, and a speed of 148 with the last value at 1.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, 3.2f, -987.25f, 30f, 0.7f)]
    [InlineData(-5f, 0f, 5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 148f, 1f)]
    public void The_compact_car_state_keeps_position_exact_and_the_rest_close(float x, float y, float z, float speed, float rpm)
    {
        var rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(1.1f, 0.05f, -0.02f));
        var velocity = new Vector3(speed, 0.5f, -speed / 3f);
        var state = new byte[NetworkCarController.STATE_BYTES];
        NetworkCarController.Encode(state, new Vector3(x, y, z), rotation, velocity, rpm);
        NetworkCarController.Decode(state, out var p, out var r, out var v, out float back);
        Assert.Equal(new Vector3(x, y, z), p);
        // The angle between two rotations is twice the arc cosine of their absolute dot product.
        // Abs is needed because q and -q are the same rotation, and Clamp because rounding can
        // push the dot above 1, where Acos gives NaN.
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rotation, r)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees < 0.2f, degrees + " degrees off");
        Assert.True(Vector3.Distance(velocity, v) < 0.1f);
        Assert.Equal(rpm, back, 2);
    }

    [Fact]
    public void Every_catalogue_car_state_fits_48_bytes_of_message_whatever_the_view_id()
    {
        using var world = new TestWorld(useGameContent: true);
        var cars = CarSettings.Instance!.cars;
        // An empty catalogue would let the loop pass without checking a single car.
        Assert.NotEmpty(cars);
        foreach (var car in cars)
        {
            var model = World.Instantiate(Resources.Load<ObjectTemplate>(car.gameModel)!, Vector3.Zero, Quaternion.Identity);
            // The body, the wheels (the spawner adds them where the model has none) and every other streamed part.
            _ = model.GetComponent<NetworkWheels>() ?? model.AddComponent<NetworkWheels>();
            // The controller is left out of the sum because STATE_BYTES already accounts for it.
            int parts = model.GetComponentsInChildren<INetworkObserved>(includeInactive: true).Where(p => p is not NetworkCarController).Sum(p => p.StreamBytes);
            int full = NetworkCarController.STATE_BYTES + parts;
            Assert.True(NetProtocol.StreamStateHeaderBytes(int.MaxValue) + full <= 48, car.id + ": " + full + " bytes of state");
        }
    }

    [Fact]
    public void A_peers_tuning_is_brought_into_range()
    {
        var state = CityDrive.Game.Ownership.TuningState.FromJson("{\"frontCamber\": 9, \"rearClirrens\": -3, \"wheel\": 100000, \"turboTear\": -5, \"carNumber\": \"ABCDEFGHIJKLMNOPQRSTUVWXYZ\"}")!;
        // 9 comes down to 1, -3 up to 0, 100000 down to MAX_TUNING_INDEX, -5 up to 0, and the
        // 26-letter number is cut to 16 characters.
        var bounded = NetworkCarSpawner.Bounded(state);
        Assert.Equal((1f, 0f, NetworkCarSpawner.MAX_TUNING_INDEX, 0, 16), (bounded.frontCamber, bounded.rearClirrens, bounded.wheel, bounded.turboTear, bounded.carNumber!.Length));
    }

    [Fact]
    public void An_object_that_is_not_a_catalogue_car_is_refused()
    {
        using var room = new Room();
        room.Other.Instantiate("../../etc/passwd", Vector3.Zero, Quaternion.Identity);
        // The error is waited for first; without it, a null Replica could just mean that the
        // object had not arrived yet.
        room.Until(() => room.World.Logs.Contains(LogLevel.Error, "not a catalogue car"));
        Assert.Null(room.Replica);
    }
}

/*
 * Covers what a networked car sends and how a replica takes it in. A room holds the game's client
 * and a second member; RemoteCar lets that member spawn a car, and FullState writes the bytes its
 * owner would send, which tests feed straight into the replica's NetworkView. The message is the
 * body state followed by the observed parts, so writer and reader must agree on order and size.
 * Further tests check the encodings alone, the owner's writing side, and the calls that carry
 * horn, lights and siren.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices;

public class NetworkedCarPartsTests
{
    /// <summary>
    /// The view belongs to the other member's client and supplies the owner's actor number; the
    /// replica is the game's own object for the same car, which has to be waited for.
    /// </summary>
    private static (NetView View, SceneObject Replica) RemoteCar(NetworkedCarTests.Room room)
    {
        var view = room.Other.Instantiate("netcar", new Vector3(10, 0, 0), Quaternion.Identity, new object?[] { "netcar" })!;
        room.Until(() => room.Replica is not null);
        return (view, room.Replica!);
    }

    /// <summary>A full state message as the owner's client of the same model writes it.</summary>
    private static byte[] FullState(SceneObject replica, Vector3 at, float spin, float height, int steer, float lamp,
        bool sounding = false, float volume = 0.5f, float pitch = 1f)
    {
        var stream = new NetworkStream();
        stream.BeginWrite();
        NetworkCarController.Encode(stream.Take(NetworkCarController.STATE_BYTES), at, Quaternion.Identity, Vector3.Zero, 0.3f);
        // The first observed part is the car controller, whose state has just been written. The
        // others are written without a tag or length, so they must follow the order of Observed; a
        // part of another type writes nothing here.
        foreach (var part in replica.GetComponent<NetworkView>()!.Observed.Skip(1))
        {
            if (part is NetworkLight)
            {
                // The stream methods take a ref because the same call writes or reads, depending
                // on BeginWrite or BeginRead; while writing, the argument is the source.
                stream.Fraction(ref lamp);
            }
            else if (part is NetworkWheels)
            {
                NetworkWheels.Write(stream, [spin, spin, spin, spin], height, height, steer);
            }
            else if (part is NetworkAudioSource)
            {
                stream.Bool(ref sounding);
                stream.Fraction(ref volume);
                stream.Half(ref pitch);
            }
        }
        return stream.Written.ToArray();
    }

    [Fact]
    public void Own_car_and_replica_are_set_up_apart()
    {
        using var room = NetCarRig.Room();
        var spawned = new List<int>();
        NetworkCarController.onCarSpawned += (_, creator) => spawned.Add(creator?.ActorNumber ?? 0);
        var mine = CarSettings.FindCarById("netcar")!.InstantiateNetworkGameModel(Vector3.Zero, Quaternion.Identity)!;
        var (view, replica) = RemoteCar(room);
        Assert.Equal(new[] { VantorNetwork.Player!.Player.ActorNumber, view.OwnerActor }, spawned);

        // Owner-only and replica-only parts follow the creator.
        Assert.Equal("NetworkOnly,NetworkLocal,OnlySelf", NetCarRig.ActiveParts(mine));
        // NetworkSwap is the odd one: on for a replica and offline, off for the player's own car
        // in a room. LocalOnly is off for both cars while the room lasts.
        Assert.Equal("NetworkOnly,NetworkOpponent,NetworkSwap", NetCarRig.ActiveParts(replica));
        // The model's own wheel and condition components are not doubled.
        Assert.Single(replica.GetComponents<NetworkWheels>());
        Assert.Single(replica.GetComponents<NetworkConditionManager>());
        Assert.NotNull(replica.Transform.Find("Horn")!.SceneObject.GetComponent<NetworkHornAudio>());
        // Another player's door button is out of the player's reach; the own one stays.
        Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), replica.Transform.Find("Door Button")!.SceneObject.Layer);
        Assert.Equal(16, mine.Transform.Find("Door Button")!.SceneObject.Layer);
        // Light-bar flares shine at a fifth on the replica only.
        Assert.Equal(0.2f, replica.GetComponentInChildren<LensFlare>()!.brightness, 4);
        Assert.Equal(1f, mine.GetComponentInChildren<LensFlare>()!.brightness);
        // The body comes first in the stream, then the model's parts in hierarchy order.
        Assert.Equal(new[] { "NetworkCarController", "NetworkWheels", "NetworkLight", "NetworkAudioSource" }, replica.GetComponent<NetworkView>()!.Observed.Select(o => o.GetType().Name));

        // Back offline, the own car's parts switch to the offline set.
        VantorNetwork.Disconnect();
        room.World.Step();
        Assert.Equal("LocalOnly,NetworkSwap,OnlySelf", NetCarRig.ActiveParts(mine));
    }

    [Fact]
    public void A_replica_eases_its_wheels_and_lamp_toward_the_stream_and_drops_bad_parts()
    {
        using var room = NetCarRig.Room();
        var (view, replica) = RemoteCar(room);
        var wheels = replica.GetComponent<NetworkWheels>()!;
        var controller = replica.GetComponent<VDX_CarControllerV3>()!;
        controller.FrontLeftWheelTransform = replica.Transform.Find("Horn");
        // The test model has no wheel objects, so the horn's transform plays the front left wheel,
        // both in the controller and in slot 0 of the replica's wheels.
        wheels.wheels[0] = controller.FrontLeftWheelTransform;
        var network = replica.GetComponent<NetworkView>()!;
        network.OnStream(view.OwnerActor, 1000, FullState(replica, new Vector3(10, 0, 0), 120f, 0.4f, 13, 0.8f));
        // The streamed values are approached over frames, so the checks wait until the easing has
        // settled. A dot product above 0.999 then allows about 5 degrees of error.
        room.World.Frames(60);
        // Turned 120° about its axle, then steered 13°.
        Assert.True(Quaternion.Dot(Maths.Euler(120f, 13f, 0f), wheels.wheels[0]!.LocalRotation) > 0.999f);
        Assert.Equal(0.4f, wheels.wheels[0]!.LocalPosition.Y, 2);
        Assert.Equal(13, wheels.steerAngle);
        var lamp = replica.GetComponentInChildren<NetworkLight>()!;
        Assert.Equal(0.8f, lamp.lightSource!.LightIntencity, 2);

        // A steering angle no car has drops the wheels' part; a message cut inside a part is refused.
        network.OnStream(view.OwnerActor, 1100, FullState(replica, new Vector3(10, 0, 0), 0f, 0.4f, 120, 0.8f));
        // Only the wheels refuse the 120: they count the rejection and keep 13, while the message
        // as a whole is accepted.
        Assert.Equal((1, 13), (wheels.RejectedStates, wheels.steerAngle));
        var cut = FullState(replica, new Vector3(10, 0, 0), 0f, 0.4f, 5, 0.8f)[..^8];
        network.OnStream(view.OwnerActor, 1200, cut);
        // The view refuses the short message whole, so its 5 degrees never reach the wheels. The
        // count of 1 also shows that the bad steering before was not counted here.
        Assert.Equal(1, network.RejectedStates);
        Assert.Equal(13, wheels.steerAngle);
    }

    [Fact]
    public void A_replica_sound_starts_pauses_and_eases_to_the_streamed_volume_and_a_bounded_pitch()
    {
        using var room = NetCarRig.Room();
        var (view, replica) = RemoteCar(room);
        var network = replica.GetComponent<NetworkView>()!;
        var siren = replica.Transform.Find("Siren")!.SceneObject.GetComponent<AudioSource>()!;
        int time = 1000;
        // Each call moves the time on by 50, so that every state is newer than the one before:
        // 1050, 1100, 1150.
        void Send(bool sounding, float volume, float pitch) =>
            network.OnStream(view.OwnerActor, time += 50, FullState(replica, new Vector3(10, 0, 0), 0f, 0f, 0, 0f, sounding, volume, pitch));

        Send(true, 1f, 1.5f);
        // Starting and pausing take effect within OnStream, before any frame; volume and pitch
        // need the frames that follow.
        Assert.True(siren.isPlaying);
        room.World.Frames(60);
        Assert.Equal((1f, 1.5f), (siren.volume, siren.pitch), new ToleranceComparer(0.01f));
        Send(true, 1f, 50f);
        room.World.Frames(60);
        // A pitch of 50 is not refused but held at the limit.
        Assert.Equal(NetworkAudioSource.MAX_PITCH, siren.pitch, 2);
        Send(false, 0f, 1f);
        Assert.False(siren.isPlaying);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        private readonly float tolerance;

        public ToleranceComparer(float tolerance) => this.tolerance = tolerance;

        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs that differ slightly can be equal here, and equal values must share a hash, so a
        /// constant is returned.
        /// </summary>
        public int GetHashCode((float, float) value) => 0;
    }

    /// <summary>
    /// The angle travels as one signed byte: 12.6 rounds to 13, -12.4 to -12, and 500 is held at
    /// 127, the largest value the byte takes, instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(12.6f, 13)]
    [InlineData(-12.4f, -12)]
    [InlineData(500f, 127)]
    public void The_owner_streams_its_steering_to_the_nearest_degree(float steer, int streamed)
    {
        using var room = NetCarRig.Room();
        var mine = CarSettings.FindCarById("netcar")!.InstantiateNetworkGameModel(Vector3.Zero, Quaternion.Identity)!;
        var wheel = room.World.Create("FL", mine).AddComponent<WheelCollider>();
        var vdx = wheel.SceneObject.AddComponent<VDX_WheelCollider>();
        vdx.wheelCollider = wheel;
        var wheels = mine.GetComponent<NetworkWheels>()!;
        // The test model has no wheel colliders, so the one made above goes into slot 0, from
        // which the steering is read.
        wheels.wheelColliders[0] = vdx;
        wheel.steerAngle = steer;
        var stream = new NetworkStream();
        stream.BeginWrite();
        wheels.OnSerializeView(stream, default);
        // The size the component declares must equal what it writes; the steering is the last byte
        // of it.
        Assert.Equal(wheels.StreamBytes, stream.Position);
        Assert.Equal((sbyte)streamed, (sbyte)stream.Written[^1]);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(120f, 13f, 0f)]
    [InlineData(-100f, -35f, 3f)]
    [InlineData(359f, 30f, -5f)]
    public void A_wheel_models_turn_about_its_axle_survives_its_steering_and_camber_and_the_byte(float spin, float steer, float camber)
    {
        // The owner's wheel model as the wheel poses it in the car: steered, leaned, turned.
        var local = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Maths.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, camber * Maths.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin * Maths.Deg2Rad);
        var stream = new NetworkStream();
        stream.BeginWrite();
        // A quaternion product applies its right-hand factor first, so the wheel is spun about X,
        // then leaned, then steered. SpinOf has to find that first turn alone, whatever the other
        // two are.
        float sent = NetworkWheels.SpinOf(local);
        stream.Angle(ref sent);
        float back = 0f;
        stream.BeginRead(stream.Written);
        stream.Angle(ref back);
        // The remainder brings the difference into -180 to 180, so a spin of -100 that comes back
        // as 260 counts as no error: 360 becomes 0.
        float off = MathF.Abs(MathF.IEEERemainder(back - spin, 360f));
        Assert.True(off < 2f, off + " degrees off");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(120f, 13f, 0f)]
    [InlineData(-170f, 45f, 89f)]
    [InlineData(359f, -90f, 180f)]
    public void Packed_rotations_stay_within_a_fifth_of_a_degree(float x, float y, float z)
    {
        var q = Maths.Euler(x, y, z);
        var back = NetworkStream.UnpackRotation(NetworkStream.PackRotation(q));
        // The angle between two rotations is twice the arc cosine of their dot product. The
        // absolute value is needed because q and -q are the same rotation, and the clamp because
        // rounding can push the dot just over 1, where Acos gives NaN.
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q, back)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees < 0.2f, degrees + " degrees off");
    }

    [Fact]
    public void A_replica_horn_follows_the_owner_and_a_newcomer_learns_the_whole_condition()
    {
        using var room = NetCarRig.Room();
        var mine = CarSettings.FindCarById("netcar")!.InstantiateNetworkGameModel(Vector3.Zero, Quaternion.Identity)!;
        var (view, replica) = RemoteCar(room);
        var conditions = replica.GetComponent<NetworkConditionManager>()!;
        var horn = replica.Transform.Find("Horn")!.SceneObject.GetComponent<NetworkHornAudio>()!;
        conditions.OnNetworkCall("HornSounds", view.OwnerActor, new object?[] { true });
        room.World.Frames(5);
        Assert.True(horn.Sounding);
        conditions.OnNetworkCall("HornSounds", view.OwnerActor, new object?[] { false });
        room.World.Frames(5);
        Assert.False(horn.Sounding);

        // The owner's siren and lamps are on when a third member joins: it hears them from the owner.
        mine.GetComponentInChildren<PoliceBlinker>()!.IsActive = true;
        mine.GetComponent<VDX_CarControllerV3>()!.lowBeamHeadLightsOn = true;
        var calls = new List<(string Method, int Sender, object? Value)>();
        using var third = room.Member();
        third.Callbacks = new Listener(calls);
        third.Connect(VantorNetwork.VersionWithoutPatch, "third");
        // The test drives the third client itself: each check of the condition updates it once.
        room.Until(() => { third.Update(); return third.IsConnected; });
        third.JoinRandomRoom(VantorNetwork.NetworkRoom.GenerateRoomProperties("online_free_ride_mission", "free_ride", "all"));
        // Waiting ends with the HornSounds call, and the other three are checked without further
        // updates, so they must have arrived by then.
        room.Until(() => { third.Update(); return calls.Exists(c => c.Method == "HornSounds"); });
        int me = VantorNetwork.Player!.Player.ActorNumber;
        Assert.Contains(("PoliceBlinker", me, (object?)true), calls);
        Assert.Contains(("Lights", me, (object?)true), calls);
        // Conditions that are off are sent too, so a newcomer need not assume a default.
        Assert.Contains(("Brake", me, (object?)false), calls);
    }

    private sealed class Listener : IMultiplayerCallbacks
    {
        private readonly List<(string, int, object?)> calls;

        public Listener(List<(string, int, object?)> calls) => this.calls = calls;

        /// <summary>
        /// Keeps just the first argument, or null when there is none. The interface's other members
        /// have default bodies, so this one is enough.
        /// </summary>
        public void OnRpc(NetView view, string method, int sender, object?[] args) => calls.Add((method, sender, args.Length > 0 ? args[0] : null));
    }
}

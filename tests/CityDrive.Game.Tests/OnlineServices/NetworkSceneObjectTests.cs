/*
 * Tests online parts that are not tied to a car's model: NetworkObject visibility, a shared object
 * posed by NetworkTransform through a NetworkView, and the spawn-point check of NetworkTrigger.
 * The shared-object test depends on its order, because authority moves: the game streams as
 * master, hands the role over, follows the other member, and at last disconnects. Incoming states
 * meet two checks, the view's on who sent them and the transform's on what they hold.
 */
using System.Buffers.Binary;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices;

public class NetworkSceneObjectTests
{
    private const int FlagView = 101;

    /// <summary>
    /// Six little-endian floats of 4 bytes make the 24-byte state: position at offsets 0, 4 and 8,
    /// Euler angles in degrees at 12, 16 and 20.
    /// </summary>
    private static byte[] Pose(Vector3 position, Vector3 euler)
    {
        var s = new byte[24];
        var v = new[] { position.X, position.Y, position.Z, euler.X, euler.Y, euler.Z };
        for (int i = 0; i < 6; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s.AsSpan(i * 4), v[i]);
        }
        return s;
    }

    [Fact]
    public void Offline_only_local_swap_and_self_parts_are_active()
    {
        using var world = new TestWorld(useGameContent: true);
        var parts = NetCarRig.PartTypes.ToDictionary(t => t, t =>
        {
            var part = world.Create(t).AddComponent<NetworkObject>();
            part.type = Enum.Parse<NetworkObject.ObjectType>(t);
            part.ApplyType();
            return part.SceneObject;
        });
        string Active() => string.Join(",", parts.Where(p => p.Value.ActiveSelf).Select(p => p.Key));
        Assert.Equal("LocalOnly,NetworkSwap,OnlySelf", Active());
    }

    [Fact]
    public void The_master_streams_a_shared_object_and_the_others_follow_only_the_master()
    {
        using var room = new NetworkedCarTests.Room();
        var flag = room.World.Create("Flag");
        // Flag and sign stay inactive until their id and type are set, so that their components do
        // not start with default values.
        flag.SetActive(false);
        flag.AddComponent<NetworkView>().sceneViewId = FlagView;
        var pose = flag.AddComponent<NetworkTransform>();
        var online = room.World.Create("Online Sign");
        online.SetActive(false);
        online.AddComponent<NetworkObject>().type = NetworkObject.ObjectType.NetworkOnly;
        online.SetActive(true);
        flag.SetActive(true);
        var shared = flag.GetComponent<NetworkView>()!;
        Assert.True(shared.View is { IsMine: true, IsSceneView: true });
        Assert.True(online.ActiveSelf);

        // The game is the master: its pose reaches the other member.
        room.Other.SceneView(FlagView);
        flag.Transform.SetPositionAndRotation(new Vector3(3, 4, 5), Maths.Euler(0f, 30f, 0f));
        // The first float is the X position, so 3 shows that the new pose has arrived and not an
        // earlier one.
        room.Until(() => room.OtherStreams.TryGetValue(FlagView, out var s) && s.Length == 24 && BinaryPrimitives.ReadSingleLittleEndian(s) == 3f);

        // The master role goes to the other member: now the flag follows it, and no one else.
        VantorNetwork.Client.SetMasterClient(VantorNetwork.Client.FindPlayer(room.Other.LocalPlayer!.ActorNumber)!);
        room.Until(() => shared.View is { IsMine: false });
        // Both sides must know of the hand-over before the other member streams, or its state
        // would come from someone not yet master.
        room.Until(() => room.Other.IsMasterClient);
        room.Other.Stream(room.Other.SceneView(FlagView), Pose(new Vector3(-7, 1, 2), new Vector3(0, 90, 0)));
        room.Until(() => flag.Transform.Position == new Vector3(-7, 1, 2));
        Assert.Equal(90f, flag.Transform.EulerAngles.Y, 2);
        // This state comes from the former master and is refused by the view. The next has the
        // right sender, gets past the view and is refused by the transform for its NaN, hence one
        // rejection each.
        shared.OnStream(VantorNetwork.Player!.Player.ActorNumber, 0, Pose(Vector3.Zero, Vector3.Zero));
        shared.OnStream(room.Other.LocalPlayer!.ActorNumber, 0, Pose(new Vector3(float.NaN, 0, 0), Vector3.Zero));
        Assert.Equal((1, 1), (shared.RejectedStates, pose.RejectedStates));
        Assert.Equal(new Vector3(-7, 1, 2), flag.Transform.Position);

        // Its own late states after the hand-over do not count against the former master.
        Assert.Equal(0, room.Server.Violations);

        // Leaving the room lets the shared view go and hides what is online only.
        VantorNetwork.Disconnect();
        room.World.Step();
        Assert.Null(shared.View);
        Assert.False(online.ActiveSelf);
    }

    [Theory]
    [InlineData(8, 0.4f, false)]
    [InlineData(9, 0.4f, true)]
    [InlineData(8, 1.2f, true)]
    public void A_spawn_point_is_free_while_no_car_stands_in_its_metre_cube(int layer, float offset, bool free)
    {
        using var world = new TestWorld();
        var point = world.Create("Spawn");
        point.Transform.Rotation = Maths.Euler(0f, 45f, 0f);
        point.AddComponent<BoxCollider>();
        var trigger = point.AddComponent<NetworkTrigger>();
        trigger.mask = 1 << 8;
        var car = world.Create("Car");
        car.Layer = layer;
        // An offset of 0.4 in X and Z lies 0.57 along one axis of the point, which is turned by
        // 45°. The car reaches 0.28 to each side there, so its near edge at 0.28 is inside the
        // cube's half metre; with 1.2 the near edge is at 1.41, outside. Layer 9 is not in the
        // mask, so that car does not count.
        car.Transform.Position = new Vector3(offset, 0f, offset);
        car.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        Assert.Equal(free, trigger.ForceCheck());
    }
}

using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Tests.Ownership;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices;

public class OnlineFrameAllocationTests
{
    private sealed class Replicas : IVantorNetwork
    {
        public int Count;

        public void OnInstantiateNetworkObject(NetView view) => Count += NetworkCarSpawner.SpawnRemote(view) is null ? 0 : 1;
    }

    /// <summary>
    /// Seven remote cars streaming at 20 Hz through the embedded room server, every transport polled
    /// on this thread on the game's clock: the states travel, are forwarded and applied within the
    /// frame, so all the bytes any of them allocates are counted here.
    /// </summary>
    [Fact]
    public void Applying_seven_streaming_remote_cars_allocates_nothing_per_frame()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var me = Multiplayer.UseEmbeddedServer(world.Runtime);
        var server = Multiplayer.EmbeddedServer(world.Runtime);
        var replicas = new Replicas();
        using var other = Multiplayer.EmbeddedMember(world.Runtime);
        void Until(Func<bool> condition)
        {
            float start = world.Time.RealtimeSinceStartup;
            while (!condition())
            {
                Assert.True(world.Time.RealtimeSinceStartup - start < 3f, "the network did not get there in time");
                world.Step();
                other.Update();
            }
        }
        try
        {
            VantorNetwork.Connect(replicas);
            Until(() => VantorNetwork.Player is not null);
            VantorNetwork.Client.CreateRoom(VantorNetwork.NetworkRoom.GenerateRoomOptions("online_free_ride_mission", 8, "free_ride", "all"));
            Until(() => VantorNetwork.Room is not null);
            other.Connect(VantorNetwork.VersionWithoutPatch, "other");
            Until(() => other.IsConnected);
            other.JoinRandomRoom(VantorNetwork.NetworkRoom.GenerateRoomProperties("online_free_ride_mission", "free_ride", "all"));
            Until(() => other.InRoom);
            var cars = Enumerable.Range(0, 7).Select(i => other.Instantiate("sedan", new Vector3(i * 5f, 0f, 0f), Quaternion.Identity)!).ToArray();
            Until(() => replicas.Count == 7);

            var state = new byte[NetworkCarController.STATE_BYTES];
            int frame = 0;
            void Frame()
            {
                if (++frame % 3 == 0)
                {
                    for (int i = 0; i < cars.Length; i++)
                    {
                        NetworkCarController.Encode(state, new Vector3(i * 5f, 0f, frame * 0.1f), Quaternion.Identity, new Vector3(0f, 0f, 6f), 0.5f);
                        other.Stream(cars[i], state);
                    }
                    other.Update();
                    server.Poll();
                }
                world.Step();
            }
            // 15 s of game time: the transport's packet pool has grown to what the pings and pongs of
            // both members (every 2 s) take, so what follows is the steady state.
            for (int i = 0; i < 900; i++)
            {
                Frame();
            }
            long received = me.StatesReceived;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                Frame();
            }

            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 299);
            Assert.Equal(700, me.StatesReceived - received);
        }
        finally
        {
            VantorNetwork.Disconnect();
        }
    }
}

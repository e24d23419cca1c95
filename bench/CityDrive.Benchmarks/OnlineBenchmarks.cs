using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Benchmarks;

/// <summary>
/// The client side of a full free-ride room: seven other members' cars as replicas following their
/// streamed state, over a loopback room server. One frame: the client's poll and the replicas' follow.
/// Each third frame (20 Hz) the other member sends its seven states and the server passes them on,
/// on this thread and without the transports' own threads, so the states are there when the frame
/// polls: the frame's figure includes that sending and forwarding, and its bytes are everyone's.
/// </summary>
[MemoryDiagnoser]
public class OnlineBenchmarks
{
    private const float Frame = 1f / 60f;

    private RoomServer server = null!;
    private Runtime runtime = null!;
    private NetworkMultiplayerClient other = null!;
    private NetworkMultiplayerClient me = null!;
    private readonly List<NetView> cars = new();
    private readonly byte[] state = new byte[NetworkCarController.STATE_BYTES];
    private int frame;

    private sealed class Replicas : IVantorNetwork
    {
        public int Count;

        public void OnInstantiateNetworkObject(NetView view)
        {
            if (NetworkCarSpawner.SpawnRemote(view) is not null)
            {
                Count++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        server = new RoomServer();
        server.Start(0);
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        me = Multiplayer.UseServer(runtime, "127.0.0.1", server.Port);
        me.ManualTransport = true;
        var replicas = new Replicas();
        VantorNetwork.Connect(replicas);
        Until(() => VantorNetwork.Player is not null);
        var properties = VantorNetwork.NetworkRoom.GenerateRoomProperties("online_free_ride_mission", "free_ride", "all");
        VantorNetwork.Client.CreateRoom(VantorNetwork.NetworkRoom.GenerateRoomOptions("online_free_ride_mission", 8, "free_ride", "all"));
        Until(() => VantorNetwork.Room is not null);
        other = new NetworkMultiplayerClient("127.0.0.1", server.Port) { ManualTransport = true };
        other.Connect(VantorNetwork.VersionWithoutPatch, "other");
        Until(() => other.IsConnected);
        other.JoinRandomRoom(properties);
        Until(() => other.InRoom);
        for (int i = 0; i < 7; i++)
        {
            cars.Add(other.Instantiate("sedan", new Vector3(i * 5f, 0f, 0f), Quaternion.Identity)!);
        }
        Until(() => replicas.Count == 7);
        for (int i = 0; i < 120; i++)
        {
            OneFrame();
        }
    }

    private void Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            server.Poll();
            runtime.Step(Frame);
            other?.Update();
            if (watch.ElapsedMilliseconds > 10_000)
            {
                throw new InvalidOperationException("The room did not form.");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VantorNetwork.Disconnect();
        other.Dispose();
        runtime.Dispose();
        server.Dispose();
    }

    /// <summary>Each third frame (20 Hz) the other member's seven states reach the client; every frame the replicas follow.</summary>
    [Benchmark]
    public void OneFrame()
    {
        if (++frame % 3 == 0)
        {
            for (int i = 0; i < cars.Count; i++)
            {
                NetworkCarController.Encode(state, new Vector3(i * 5f, 0f, frame * 0.1f), Quaternion.Identity, new Vector3(0f, 0f, 6f), 0.5f);
                other.Stream(cars[i], state);
            }
            other.Update();
            server.Poll();
        }
        runtime.Step(Frame);
    }
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class LossAndLatencyTests
{
    private const float Radius = 20f;
    private const float Speed = 10f;
    private const float Omega = Speed / Radius;

    private static Vector3 Path(double seconds) =>
        new(Radius * MathF.Cos((float)seconds * Omega), 0f, Radius * MathF.Sin((float)seconds * Omega));

    [Fact]
    public void With_loss_and_latency_a_remote_car_stays_near_its_true_path_and_chat_and_calls_arrive_in_order()
    {
        using var net = new Loopback();
        // Each client's datagrams lose 10 % and take 50 ms each way: 100 ms from owner to watcher.
        using var ownerLink = new LossyRelay(net.Server.Port, 0.10, 50);
        using var watcherLink = new LossyRelay(net.Server.Port, 0.10, 50);
        var owner = net.InRoom("owner", new Dictionary<string, string> { ["map"] = "m" }, ownerLink.Port);
        var watcher = net.InRoom("watcher", new Dictionary<string, string> { ["map"] = "m" }, watcherLink.Port);
        var car = owner.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        var chat = owner.Client.SceneView(1);
        watcher.Client.SceneView(1);
        var expected = new List<(string Method, object? Value)>();
        net.Until(() => watcher.Instantiated.Count == 1);

        var remote = new StateInterpolator();
        var state = new byte[24];
        var clock = Stopwatch.StartNew();
        double nextSend = 0;
        int calls = 0;
        int samples = 0;
        double firstCallAt = -1;
        float worstOffPath = 0f;
        float worstLag = 0f;
        while (clock.Elapsed.TotalSeconds < 2.0)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= nextSend)
            {
                nextSend += 0.05;
                var p = Path(now);
                var v = new Vector3(-MathF.Sin((float)now * Omega), 0, MathF.Cos((float)now * Omega)) * Speed;
                Write(state, p, v);
                owner.Client.Stream(car, state);
                // Chat lines to the room and the car's own calls, interleaved on the one ordered channel.
                if (calls < 30)
                {
                    if (calls % 2 == 0)
                    {
                        string line = "line " + calls;
                        owner.Client.Rpc(chat, "Chat", RpcTarget.All, line, owner.Client.LocalPlayer!.ActorNumber);
                        expected.Add(("Chat", line));
                    }
                    else
                    {
                        owner.Client.Rpc(car, "Lights", RpcTarget.Others, calls % 4 == 1);
                        expected.Add(("Lights", calls % 4 == 1));
                    }
                    calls++;
                }
            }
            if (firstCallAt < 0 && watcher.Calls.Count > 0)
            {
                firstCallAt = now;
            }
            int before = watcher.Streams.Count;
            net.Pump();
            for (int i = before; i < watcher.Streams.Count; i++)
            {
                var (position, velocity) = Read(watcher.Streams[i].State);
                remote.Add(watcher.Streams[i].Time, position, Quaternion.Identity, velocity);
            }
            if (now > 0.7 && remote.Sample(watcher.Client.ServerTime - 100, out var shown, out _))
            {
                samples++;
                worstOffPath = MathF.Max(worstOffPath, MathF.Abs(new Vector2(shown.X, shown.Z).Length() - Radius));
                float lag = Angle(Path(now)) - Angle(shown);
                lag = MathF.IEEERemainder(lag, 2 * MathF.PI) / Omega;
                worstLag = MathF.Max(worstLag, MathF.Abs(lag));
            }
            Thread.Yield();
        }
        net.Until(() => watcher.Calls.Count == calls);

        Assert.True(samples > 100);
        Assert.True(firstCallAt >= 0.09, "the latency is there: first call after " + firstCallAt + " s");
        Assert.True(worstOffPath < 0.75f, "off the path by " + worstOffPath + " m");
        // The shown car trails the true one by the trip, the interpolation delay and lost states.
        Assert.True(worstLag < 0.6f, "behind by " + worstLag + " s");
        Assert.Equal(expected, watcher.Calls.Select(c => (c.Method, c.Args[0])));
        Assert.All(watcher.Calls, c => Assert.Equal(owner.Client.LocalPlayer!.ActorNumber, c.Sender));
    }

    private static float Angle(Vector3 p) => MathF.Atan2(p.Z, p.X);

    private static void Write(Span<byte> state, Vector3 p, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(state, p.X);
        BinaryPrimitives.WriteSingleLittleEndian(state[4..], p.Y);
        BinaryPrimitives.WriteSingleLittleEndian(state[8..], p.Z);
        BinaryPrimitives.WriteSingleLittleEndian(state[12..], v.X);
        BinaryPrimitives.WriteSingleLittleEndian(state[16..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(state[20..], v.Z);
    }

    private static (Vector3, Vector3) Read(ReadOnlySpan<byte> s) => (
        new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..])),
        new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[12..]), BinaryPrimitives.ReadSingleLittleEndian(s[16..]), BinaryPrimitives.ReadSingleLittleEndian(s[20..])));
}

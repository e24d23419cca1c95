/*
 * Drives two simulated clients through a two-second session over lossy, delayed links and measures
 * what the second one experiences. Run does the work: it steps the loopback's clock, streams the
 * owner's car state about every 50 ms with one call alongside, feeds the states that reach the
 * watcher into an interpolator, and compares the sampled position with the analytic circle. Its
 * measurements come back in a Drive, on which both tests make their assertions. Everything is
 * timed on the loopback's clock and seeded, so two runs can be compared entry by entry.
 */
using System.Buffers.Binary;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class LossAndLatencyTests
{
    private const float Radius = 20f;
    private const float Speed = 10f;
    /// <summary>
    /// Angular speed in radians per second: 10 / 20 = 0.5, so the two-second drive covers 1 radian
    /// of the circle.
    /// </summary>
    private const float Omega = Speed / Radius;

    private static Vector3 Path(double seconds) =>
        new(Radius * MathF.Cos((float)seconds * Omega), 0f, Radius * MathF.Sin((float)seconds * Omega));

    /// <summary>
    /// An owner drives a circle and talks while a watcher follows, both on links that lose 10 % each
    /// way and take 50 ms each way: 100 ms from owner to watcher. What the watcher heard, when.
    /// </summary>
    private static Drive Run(int seed)
    {
        using var net = new Loopback(seed);
        var link = LinkConditions.Symmetric(0.10, 50);
        var owner = net.InRoom("owner", new Dictionary<string, string> { ["map"] = "m" }, link);
        var watcher = net.InRoom("watcher", new Dictionary<string, string> { ["map"] = "m" }, link);
        var car = owner.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        var chat = owner.Client.SceneView(1);
        watcher.Client.SceneView(1);
        var drive = new Drive { Owner = owner.Client.LocalPlayer!.ActorNumber };
        // The car must exist at the watcher before the start time is taken below, so setup does
        // not count towards the measured times.
        net.Until(() => watcher.Instantiated.Count == 1);

        var remote = new StateInterpolator();
        var state = new byte[24];
        long start = net.Clock.Milliseconds;
        double nextSend = 0;
        int calls = 0;
        for (double now = 0; now < 2.0; now = (net.Clock.Milliseconds - start) / 1000.0)
        {
            if (now >= nextSend)
            {
                // The next send is scheduled from the previous due time, not from now, so a coarse
                // clock step does not slow the average rate of 20 states a second.
                nextSend += 0.05;
                var p = Path(now);
                // The derivative of Path, so the velocity sent agrees with the positions; Radius *
                // Omega equals Speed.
                var v = new Vector3(-MathF.Sin((float)now * Omega), 0, MathF.Cos((float)now * Omega)) * Speed;
                Write(state, p, v);
                owner.Client.Stream(car, state);
                // Chat lines to the room and the car's own calls, interleaved on the one ordered channel.
                if (calls < 30)
                {
                    if (calls % 2 == 0)
                    {
                        string line = "line " + calls;
                        owner.Client.Rpc(chat, "Chat", RpcTarget.All, line, drive.Owner);
                        drive.Expected.Add(("Chat", line));
                    }
                    else
                    {
                        // Only odd values of calls get here, so the argument alternates: true for
                        // 1, false for 3, true for 5.
                        owner.Client.Rpc(car, "Lights", RpcTarget.Others, calls % 4 == 1);
                        drive.Expected.Add(("Lights", calls % 4 == 1));
                    }
                    calls++;
                }
            }
            // Counts taken before the pump mark where this step's arrivals begin in the watcher's
            // growing lists.
            int before = watcher.Streams.Count;
            int callsBefore = watcher.Calls.Count;
            net.Pump();
            if (drive.FirstCallAt < 0 && watcher.Calls.Count > 0)
            {
                drive.FirstCallAt = now;
            }
            for (int i = callsBefore; i < watcher.Calls.Count; i++)
            {
                // Arrival times are logged along with the content, so a datagram lost and sent
                // again changes the log even when the same calls arrive in the end.
                drive.Heard.Add(net.Clock.Milliseconds - start + " call " + watcher.Calls[i].Method);
            }
            for (int i = before; i < watcher.Streams.Count; i++)
            {
                var (position, velocity) = Read(watcher.Streams[i].State);
                remote.Add(watcher.Streams[i].Time, position, Quaternion.Identity, velocity);
                drive.Heard.Add(net.Clock.Milliseconds - start + " state at " + watcher.Streams[i].Time);
            }
            // The first 0.7 s are left out so that the interpolator has states to work with; each
            // later sample is taken 100 ms behind the watcher's server time.
            if (now > 0.7 && remote.Sample(watcher.Client.ServerTime - 100, out var shown, out _))
            {
                drive.Samples++;
                // Only the distance from the circle counts here: a car shown at radius 19.5 is 0.5
                // m off however late it is. Lateness is measured separately below.
                drive.WorstOffPath = MathF.Max(drive.WorstOffPath, MathF.Abs(new Vector2(shown.X, shown.Z).Length() - Radius));
                float lag = Angle(Path(now)) - Angle(shown);
                // The remainder brings the difference into -π to π, so a step across the end of
                // Atan2's range is not read as a full turn. Dividing by Omega gives seconds: 0.15
                // rad is 0.3 s.
                lag = MathF.IEEERemainder(lag, 2 * MathF.PI) / Omega;
                drive.WorstLag = MathF.Max(drive.WorstLag, MathF.Abs(lag));
            }
            net.Clock.Advance(Loopback.StepMs);
        }
        // Calls lost near the end still have to be resent, so the clock runs on until the watcher
        // has as many as were sent.
        net.Until(() => watcher.Calls.Count == calls);
        drive.Calls.AddRange(watcher.Calls);
        drive.StatesSent = (int)Math.Round(2.0 / 0.05);
        drive.StatesHeard = (int)watcher.Client.StatesReceived;
        return drive;
    }

    [Fact]
    public void With_loss_and_latency_a_remote_car_stays_near_its_true_path_and_chat_and_calls_arrive_in_order()
    {
        var drive = Run(seed: 7);

        // Without enough samples the worst values would stay at zero and the limits below would
        // prove nothing.
        Assert.True(drive.Samples > 100);
        Assert.True(drive.FirstCallAt >= 0.1, "the latency is there: first call after " + drive.FirstCallAt + " s");
        // Some states were lost on the way, not all.
        Assert.InRange(drive.StatesHeard, drive.StatesSent / 2, drive.StatesSent - 1);
        Assert.True(drive.WorstOffPath < 0.75f, "off the path by " + drive.WorstOffPath + " m");
        // The shown car trails the true one by the trip, the interpolation delay and lost states.
        Assert.True(drive.WorstLag < 0.6f, "behind by " + drive.WorstLag + " s");
        // Comparing whole sequences catches a missing, repeated or reordered call, and a wrong
        // first argument.
        Assert.Equal(drive.Expected, drive.Calls.Select(c => (c.Method, c.Args[0])));
        Assert.All(drive.Calls, c => Assert.Equal(drive.Owner, c.Sender));
    }

    [Fact]
    public void A_lossy_link_replays_from_its_seed_and_another_seed_loses_other_datagrams()
    {
        var first = Run(seed: 3);
        var again = Run(seed: 3);
        var other = Run(seed: 4);

        Assert.Equal(first.Heard, again.Heard);
        Assert.NotEqual(first.Heard, other.Heard);
        // What is sent depends on the clock and not on the seed, so the calls heard under seed 4
        // must equal those expected under seed 3, whatever was lost.
        Assert.Equal(first.Expected, other.Calls.Select(c => (c.Method, c.Args[0])));
    }

    private sealed class Drive
    {
        public int Owner;
        public int Samples;
        /// <summary>
        /// Negative until a call is heard, which Run uses to record only the first one.
        /// </summary>
        public double FirstCallAt = -1;
        public float WorstOffPath;
        public float WorstLag;
        public int StatesSent;
        public int StatesHeard;
        public List<(string Method, object? Value)> Expected { get; } = new();
        public List<(string Method, int Sender, object?[] Args)> Calls { get; } = new();
        public List<string> Heard { get; } = new();
    }

    private static float Angle(Vector3 p) => MathF.Atan2(p.Z, p.X);

    /// <summary>
    /// Six little-endian floats, position in bytes 0 to 11 and velocity in 12 to 23. Read must keep
    /// the same offsets.
    /// </summary>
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

using System.Globalization;
using System.Net;
using CityDrive.Net;

namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>
/// What one load run puts on a server: rooms of members streaming states at 20 Hz from many loopback
/// addresses (127.0.0.2 on), as many machines' would, within the room server's limits per address;
/// measured in <see cref="Rounds"/> rounds on each side.
/// </summary>
internal sealed record LoadPlan(int Rooms, int PerRoom, int Seconds, int StateBytes, int Rounds = 1)
{
    public const int SendPeriodMs = 50;

    /// <summary>127.0.0.2 to 127.0.0.254: this machine's loopback addresses the members send from.</summary>
    private const int LoopbackAddresses = 253;

    public int Total => Rooms * PerRoom;

    /// <summary>Members a loopback address holds: the server's default, raised only past what 253 addresses hold at that.</summary>
    public int PerAddress => Math.Max(new RoomServerSettings().MaxConnectionsPerAddress, (Total + LoopbackAddresses - 1) / LoopbackAddresses);

    public int Addresses => (Total + PerAddress - 1) / PerAddress;

    public IPAddress AddressOf(int member) => IPAddress.Parse("127.0.0." + (2 + member / PerAddress).ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits, updating every member, until <paramref name="done"/> holds; throws after a minute. The server runs on its own thread meanwhile.</summary>
    public static void Pump(IReadOnlyList<LoadMember> members, Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            foreach (var m in members)
            {
                m.Update();
            }
            Thread.Sleep(1);
            if (watch.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException("The members did not " + what + " in time.");
            }
        }
    }
}

using System.Globalization;
using System.Net;

namespace CityDrive.Benchmarks.RoomDirectory;

/// <summary>
/// What one directory run brings: players arriving evenly over a span, each on one of two servers
/// in turn, from many loopback addresses as many machines' would.
/// </summary>
internal sealed record DirectoryPlan(int Players, int Seconds, int PerRoom)
{
    /// <summary>127.0.0.2 to 127.0.0.254.</summary>
    private const int LoopbackAddresses = 253;

    /// <summary>When player <paramref name="index"/> arrives, in milliseconds after the first.</summary>
    public double ArrivalMs(int index) => index * Seconds * 1000.0 / Players;

    /// <summary>The server player <paramref name="index"/> connects to: 0 or 1, in turn.</summary>
    public static int ServerOf(int index) => index % 2;

    public static IPAddress AddressOf(int index) => IPAddress.Parse("127.0.0." + (2 + index % LoopbackAddresses).ToString(CultureInfo.InvariantCulture));
}

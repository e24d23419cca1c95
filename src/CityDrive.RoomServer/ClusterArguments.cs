/*
 * Turns the cluster options of a command line into settings, and finds an address for clients when
 * none was given. The caller walks the argument array and offers each index to TryRead, which
 * stores a recognised option and moves the index onto its value, so the caller's own loop step
 * then passes both. Values go through Value, and numbers on through Port or Number; a value that
 * is missing or cannot be read ends in a FormatException whose message is ready to print. An
 * option given twice keeps the later value.
 */
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using CityDrive.Cluster;

namespace CityDrive.RoomServer;

/// <summary>The options that make a room server a member of a cluster of room servers, and the address it gives clients.</summary>
public sealed class ClusterArguments
{
    /// <summary>
    /// Only --cluster turns this on. The other options are stored without it, so a caller has to
    /// test this before acting on Settings.
    /// </summary>
    public bool Enabled { get; private set; }

    public ClusterSettings Settings { get; } = new();

    /// <summary>The address clients are sent to for this server's rooms; null for the default.</summary>
    public string? PublicAddress { get; private set; }

    /// <summary>
    /// Stays 0 until --public-port sets it, which cannot itself give 0. Program takes 0 to mean the
    /// port the server really listens on.
    /// </summary>
    public int PublicPort { get; private set; }

    public static string Help =>
        "--cluster (join a cluster of room servers: localhost clustering unless --redis is given), "
        + "--silo-port N (default " + ClusterSettings.DefaultSiloPort + "), --gateway-port N (default " + ClusterSettings.DefaultGatewayPort + "), "
        + "--primary-silo HOST:PORT (localhost clustering: the server that keeps the membership table; default this one), "
        + "--redis CONNECTION (production clustering: the membership table in Redis), --silo-address IP (with --redis: the address other servers reach this one at), "
        + "--cluster-id ID (default citydrive), --probe-ms N (membership probe timeout; Orleans's default when not given), "
        + "--join-timeout-ms N (default 30000: how long joining may take before the server gives up), "
        + "--public-address HOST (the address clients are sent to; default 127.0.0.1 with --loopback, else this machine's first interface), "
        + "--public-port N (default the listening port)";

    /// <summary>Reads the option at <paramref name="i"/> if it is one of these; false when it is not; throws <see cref="FormatException"/> on a bad value.</summary>
    public bool TryRead(string[] args, ref int i)
    {
        string option = args[i];
        switch (option)
        {
            case "--cluster":
                Enabled = true;
                return true;
            case "--silo-port":
                Settings.SiloPort = Port(Value(args, ref i), option);
                return true;
            case "--gateway-port":
                Settings.GatewayPort = Port(Value(args, ref i), option);
                return true;
            case "--primary-silo":
                string primary = Value(args, ref i);
                Settings.PrimarySilo = IPEndPoint.TryParse(primary, out var endpoint) && endpoint.Port > 0 ? endpoint : throw new FormatException("Cannot read " + option + " " + primary + ": give IP:PORT.");
                return true;
            case "--redis":
                Settings.Redis = Value(args, ref i);
                return true;
            case "--silo-address":
                string silo = Value(args, ref i);
                Settings.SiloAddress = IPAddress.TryParse(silo, out var address) ? address : throw new FormatException("Cannot read " + option + " " + silo + ".");
                return true;
            case "--cluster-id":
                Settings.ClusterId = Value(args, ref i);
                return true;
            case "--probe-ms":
                Settings.ProbeTimeout = TimeSpan.FromMilliseconds(Number(Value(args, ref i), option, 50, 60_000));
                return true;
            case "--join-timeout-ms":
                Settings.JoinTimeout = TimeSpan.FromMilliseconds(Number(Value(args, ref i), option, 100, 600_000));
                return true;
            case "--public-address":
                string host = Value(args, ref i);
                // CheckHostName judges only the form of the text and looks nothing up, so a
                // well-formed name that does not resolve is accepted here.
                PublicAddress = Uri.CheckHostName(host) is UriHostNameType.IPv4 or UriHostNameType.IPv6 or UriHostNameType.Dns ? host : throw new FormatException("Cannot read " + option + " " + host + ".");
                return true;
            case "--public-port":
                PublicPort = Port(Value(args, ref i), option);
                return true;
            default:
                // The index is untouched here, so the caller can still try the same argument
                // against its own options.
                return false;
        }
    }

    /// <summary>The address to give clients when none was set: loopback for a server of this machine only, else the first interface's.</summary>
    public static string DefaultPublicAddress(bool allInterfaces)
    {
        if (allInterfaces)
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    // Only IPv4 addresses count; an interface that has none is passed over and the
                    // search goes on with the next.
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                    {
                        return unicast.Address.ToString();
                    }
                }
            }
        }
        // Also reached when all interfaces are served but none that is up has an IPv4 address.
        return IPAddress.Loopback.ToString();
    }

    /// <summary>
    /// Moves the caller's index onto the value: with "--silo-port 7000" at index 0 it returns
    /// "7000" and leaves the index at 1. The next argument is taken whatever it looks like, even
    /// another option. When there is none the index stays put, so the message names the option
    /// itself.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new FormatException("Option " + args[i] + " needs a value.");

    private static int Port(string text, string option) => Number(text, option, 1, 65535);

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign, a space or a separator fails, as does a
    /// number too large for an int. All of these end in the same message as a value outside min to
    /// max, both of which are allowed.
    /// </summary>
    private static int Number(string text, string option, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max
            ? value
            : throw new FormatException("Cannot read " + option + " " + text + ": give " + min + " to " + max + ".");
}

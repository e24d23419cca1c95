using System.Net;

namespace CityDrive.Cluster;

/// <summary>How a room server joins the cluster of room servers.</summary>
public sealed class ClusterSettings
{
    public const int DefaultSiloPort = 11111;

    public const int DefaultGatewayPort = 30000;

    /// <summary>The port the other servers reach this one's silo at.</summary>
    public int SiloPort { get; set; } = DefaultSiloPort;

    /// <summary>The port cluster clients (tools) reach this one's silo at.</summary>
    public int GatewayPort { get; set; } = DefaultGatewayPort;

    /// <summary>
    /// Localhost clustering: the silo that keeps the development membership table; this one when
    /// unset. The cluster lasts as long as that server does: stop the others first.
    /// </summary>
    public IPEndPoint? PrimarySilo { get; set; }

    /// <summary>Production clustering: the membership table in Redis at this connection string; localhost clustering when unset.</summary>
    public string? Redis { get; set; }

    /// <summary>The address the other silos reach this one at (with <see cref="Redis"/>); the loopback address when unset.</summary>
    public IPAddress? SiloAddress { get; set; }

    public string ClusterId { get; set; } = "citydrive";

    public string ServiceId { get; set; } = "citydrive-rooms";

    /// <summary>How long a directory call may take before the directory counts as unreachable.</summary>
    public TimeSpan CallTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long joining the cluster may take before the server gives up and says why.</summary>
    public TimeSpan JoinTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a silo that stops answering probes takes at least to be declared dead (Orleans's own default when unset).</summary>
    public TimeSpan? ProbeTimeout { get; set; }
}

/*
 * Checks that joining through a primary silo that does not exist ends in a TimeoutException naming
 * the address and the cluster.
 */
using System.Net;
using System.Net.Sockets;

namespace CityDrive.Cluster.Tests;

public class ClusterJoinTests
{
    [Fact]
    public async Task A_server_whose_membership_table_never_answers_gives_up_in_its_join_time_and_says_where_it_looked()
    {
        var primary = new IPEndPoint(IPAddress.Loopback, FreePort());
        var settings = new ClusterSettings
        {
            SiloPort = FreePort(),
            GatewayPort = FreePort(),
            PrimarySilo = primary,
            ClusterId = "nobody-here",
            JoinTimeout = TimeSpan.FromSeconds(1),
        };

        var started = DateTime.UtcNow;
        var failure = await Assert.ThrowsAsync<TimeoutException>(() => RoomCluster.StartAsync(settings));

        // Far wider than the one-second join time, so a slow machine does not fail the test while
        // an endless wait would.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.Zero, TimeSpan.FromSeconds(20));
        Assert.Contains("primary silo " + primary, failure.Message);
        Assert.Contains("nobody-here", failure.Message);
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose; disposing the listener on return releases the port, so
        // nothing of this test listens there.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

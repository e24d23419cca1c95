/*
 * Starts one two-silo Orleans cluster inside the test process and gives tests the room directory
 * of each silo. xUnit awaits InitializeAsync before the first test of the collection and
 * DisposeAsync after the last, so Cluster is null only before that. The tests share its state and
 * must keep their rooms apart, which they do with a random game version.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.TestingHost;

namespace CityDrive.Cluster.Tests;

/// <summary>
/// One in-process cluster of two room-server silos for every test of the collection, with
/// membership that declares a silent silo dead within about a second.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    public static readonly TimeSpan Probe = TimeSpan.FromMilliseconds(300);

    public InProcessTestCluster Cluster { get; private set; } = null!;

    public OrleansRoomDirectory One => DirectoryOf(Cluster.Silos[0]);

    public OrleansRoomDirectory Two => DirectoryOf(Cluster.Silos[1]);

    /// <summary>
    /// Works for silos a test adds later too, since they get the same configuration.
    /// </summary>
    public static OrleansRoomDirectory DirectoryOf(InProcessSiloHandle silo) => silo.ServiceProvider.GetRequiredService<OrleansRoomDirectory>();

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(2);
        builder.ConfigureSilo((_, silo) =>
        {
            silo.AddRoomDirectory();
            silo.Configure<ClusterMembershipOptions>(o => RoomCluster.ShortenMembership(o, Probe));
            // Bounds how long a call to a grain on a dead silo waits before it throws a
            // TimeoutException.
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        });
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await Cluster.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterFixture>
{
    public const string Name = "cluster";
}

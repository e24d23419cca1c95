using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace CityDrive.Cluster;

/// <summary>Set-up of a room server's silo: the cluster it joins and the room directory on it.</summary>
public static class RoomCluster
{
    /// <summary>Joins the cluster <paramref name="settings"/> name and adds the room directory.</summary>
    public static ISiloBuilder UseRoomCluster(this ISiloBuilder silo, ClusterSettings settings)
    {
        if (settings.Redis is { } redis)
        {
            silo.UseRedisClustering(redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = settings.ServiceId;
            });
            silo.ConfigureEndpoints(settings.SiloAddress ?? IPAddress.Loopback, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: settings.SiloAddress is not null);
        }
        else
        {
            silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, settings.PrimarySilo, settings.ServiceId, settings.ClusterId);
        }
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = settings.CallTimeout);
        silo.Configure<ClusterMembershipOptions>(o => o.MaxJoinAttemptTime = settings.JoinTimeout);
        if (settings.ProbeTimeout is { } probe)
        {
            silo.Configure<ClusterMembershipOptions>(o => ShortenMembership(o, probe));
        }
        return silo.AddRoomDirectory();
    }

    /// <summary>Adds the room directory and the watch on departing servers to a silo of any clustering.</summary>
    public static ISiloBuilder AddRoomDirectory(this ISiloBuilder silo)
    {
        silo.Services.TryAddSingleton(TimeProvider.System);
        silo.Services.AddSingleton<OrleansRoomDirectory>();
        silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>, ServerDepartures>();
        return silo;
    }

    /// <summary>Membership that declares a silo dead after two missed probes of <paramref name="probe"/>, for tests and small clusters.</summary>
    public static void ShortenMembership(ClusterMembershipOptions options, TimeSpan probe)
    {
        options.ProbeTimeout = probe;
        options.NumMissedProbesLimit = 2;
        options.NumVotesForDeathDeclaration = 1;
        options.TableRefreshTimeout = probe;
        options.IAmAliveTablePublishTimeout = probe;
        options.DeathVoteExpirationTimeout = probe * 4;
    }

    /// <summary>A started host with this server's silo, and the directory on it.</summary>
    public static async Task<(IHost Host, OrleansRoomDirectory Directory)> StartAsync(ClusterSettings settings, CancellationToken cancellation = default)
    {
        var builder = Host.CreateApplicationBuilder();
        // The server's own lines are what its console is for; the cluster speaks up only when something
        // is wrong, in a line. A server that went away is the server's own line: the connections and
        // probes that failed on the way to that are not repeated.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Orleans.Runtime.Messaging", LogLevel.Error);
        builder.Logging.AddFilter("Orleans.Runtime.MembershipService.SiloHealthMonitor", LogLevel.Error);
        // A membership table that cannot be reached (a primary silo not running, another cluster id)
        // would keep the start waiting with nothing said; given up on, it is said once, below, not
        // by every stage of the start that was cancelled.
        using var joining = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var gaveUp = new StrongBox<bool>();
        builder.Logging.AddFilter((_, _, level) => level >= LogLevel.Warning && !Volatile.Read(ref gaveUp.Value));
        builder.UseOrleans(silo => silo.UseRoomCluster(settings));
        var host = builder.Build();
        joining.Token.Register(() => Volatile.Write(ref gaveUp.Value, !cancellation.IsCancellationRequested));
        joining.CancelAfter(settings.JoinTimeout);
        try
        {
            await host.StartAsync(joining.Token);
        }
        catch (Exception ex) when (!cancellation.IsCancellationRequested && (ex is OperationCanceledException || joining.IsCancellationRequested))
        {
            host.Dispose();
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "no membership table answered within {0:0} s ({1}); check that it runs and has cluster id {2}",
                settings.JoinTimeout.TotalSeconds,
                settings.Redis is not null ? "Redis clustering" : settings.PrimarySilo is { } primary ? "primary silo " + primary : "this server's own silo",
                settings.ClusterId), ex);
        }
        return (host, host.Services.GetRequiredService<OrleansRoomDirectory>());
    }
}

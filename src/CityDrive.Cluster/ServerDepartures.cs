/*
 * Runs one background loop from the silo's Active stage until it stops. The loop reads membership
 * snapshots, picks out silos newly seen as dead and handles them one after another through the
 * room index and the directory.
 */
using Microsoft.Extensions.Logging;

namespace CityDrive.Cluster;

/// <summary>
/// Watches the cluster's membership from this server: when another server is declared dead, its
/// rooms are dropped from the directory, and this server lists its own again (grains that held
/// them may have lived on the server that left).
/// </summary>
public sealed class ServerDepartures(IClusterMembershipService membership, IGrainFactory grains, OrleansRoomDirectory directory, ILogger<ServerDepartures> log)
    : ILifecycleParticipant<ISiloLifecycle>
{
    private readonly CancellationTokenSource stopping = new();
    private Task? watching;

    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(ServerDepartures), ServiceLifecycleStage.Active, Start, Stop);

    private Task Start(CancellationToken cancellation)
    {
        // Not awaited, since the loop ends only on stopping and would hold up the silo's start.
        watching = Task.Run(() => Watch(stopping.Token), CancellationToken.None);
        return Task.CompletedTask;
    }

    private async Task Stop(CancellationToken cancellation)
    {
        await stopping.CancelAsync();
        if (watching is not null)
        {
            // Waits only until the shutdown token fires; neither that nor a failed loop throws out
            // of Stop.
            await watching.WaitAsync(cancellation).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    private async Task Watch(CancellationToken stop)
    {
        // Addresses already handled: a silo still listed as dead in the next snapshot fails Add
        // and is skipped.
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                var departed = new List<SiloAddress>();
                foreach (var (address, member) in snapshot.Members)
                {
                    if (member.Status == SiloStatus.Dead && dead.Add(address))
                    {
                        departed.Add(address);
                    }
                }
                foreach (var address in departed)
                {
                    await Departed(address);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// Failures are logged here because one thrown into Watch would end the loop, and later
    /// departures would go unseen. The steps run in order, so a failed drop also skips the
    /// relisting and Left.
    /// </summary>
    private async Task Departed(SiloAddress address)
    {
        try
        {
            await grains.GetGrain<IRoomIndexGrain>(0).DropServer(address.ToParsableString());
            await directory.RelistAsync();
            directory.Left(address.ToParsableString());
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogWarning(ex, "Rooms of the departed server {Server} could not be dropped yet", address);
        }
    }
}

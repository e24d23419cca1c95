using CityDrive.Net;
using Orleans.Concurrency;

namespace CityDrive.Cluster;

/// <summary>
/// The rooms of one bucket. Reentrant: while it waits for one room's admission it hears other
/// finds and the rooms' own changes, so a room's change and a find never wait on each other.
/// </summary>
[Reentrant]
public sealed class RoomBucketGrain(IGrainFactory grains, IClusterMembershipService membership) : Grain, IRoomBucketGrain
{
    private readonly List<RoomEntry> rooms = new();
    private readonly Dictionary<string, SiloAddress> servers = new(StringComparer.Ordinal);

    public Task Put(RoomEntry entry)
    {
        int index = rooms.FindIndex(r => r.Id == entry.Id);
        if (index >= 0)
        {
            rooms[index] = entry;
        }
        else
        {
            rooms.Add(entry);
        }
        return Task.CompletedTask;
    }

    public Task Drop(string id)
    {
        rooms.RemoveAll(r => r.Id == id);
        return Task.CompletedTask;
    }

    public Task DropServer(string server)
    {
        rooms.RemoveAll(r => r.Server == server);
        servers.Remove(server);
        return Task.CompletedTask;
    }

    public async Task<RoomEntry?> Find(string gameVersion, Dictionary<string, string> expected, string asker)
    {
        DropGone();
        foreach (var room in rooms.ToArray())
        {
            // The listing here may be behind: the room's own grain decides.
            if (room.Players >= room.MaxPlayers || !IsActive(room.Server) || !room.ToListing().Matches(gameVersion, expected))
            {
                continue;
            }
            var admitted = await grains.GetGrain<IRoomGrain>(room.Id).Admit(gameVersion, expected, asker);
            // Its server may have left while the room answered.
            if (admitted is not null && IsActive(admitted.Server))
            {
                return admitted;
            }
        }
        return null;
    }

    public Task<List<RoomEntry>> List()
    {
        DropGone();
        return Task.FromResult(rooms.FindAll(r => r.IsVisible && r.ToListing().PrivateKey is null && IsActive(r.Server)));
    }

    /// <summary>Rooms of servers declared dead go; those of a server this silo has not yet seen join stay, unlisted until it has.</summary>
    private void DropGone() => rooms.RemoveAll(r => Status(r.Server) == SiloStatus.Dead);

    /// <summary>A room whose server is not an active member is never handed out.</summary>
    private bool IsActive(string server) => Status(server) == SiloStatus.Active;

    private SiloStatus Status(string server)
    {
        if (!servers.TryGetValue(server, out var address))
        {
            try
            {
                address = SiloAddress.FromParsableString(server);
            }
            catch (FormatException)
            {
                return SiloStatus.Dead;
            }
            servers[server] = address;
        }
        return membership.CurrentSnapshot.GetSiloStatus(address);
    }
}

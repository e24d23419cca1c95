using CityDrive.Net;
using Orleans.Placement;

namespace CityDrive.Cluster;

/// <summary>
/// A room's directory record, activated on the server that lists it so that it leaves the
/// cluster with that server.
/// </summary>
[PreferLocalPlacement]
public sealed class RoomGrain(IGrainFactory grains, TimeProvider time) : Grain, IRoomGrain
{
    private readonly RoomHolds holds = new();
    private RoomEntry? entry;
    private long lastChange;

    public async Task Register(RoomEntry room)
    {
        entry = room;
        await grains.GetGrain<IRoomIndexGrain>(0).AddBucket(room.GameVersion, room.Bucket);
        await grains.GetGrain<IRoomBucketGrain>(room.Bucket).Put(room);
    }

    public async Task Remove()
    {
        var room = entry;
        entry = null;
        holds.Arrived(int.MaxValue, Now);
        DeactivateOnIdle();
        if (room is not null)
        {
            await grains.GetGrain<IRoomBucketGrain>(room.Bucket).Drop(room.Id);
        }
    }

    public async Task SetFill(int players, long change)
    {
        if (entry is null || change <= lastChange)
        {
            return;
        }
        lastChange = change;
        holds.Arrived(players - entry.Players, Now);
        entry = entry with { Players = players };
        await grains.GetGrain<IRoomBucketGrain>(entry.Bucket).Put(entry);
    }

    public async Task SetLobby(Dictionary<string, string> lobby, long change)
    {
        if (entry is null || change <= lastChange)
        {
            return;
        }
        lastChange = change;
        var before = entry;
        entry = entry with { Lobby = lobby };
        // A new map or language moves the room to another directory grain.
        if (before.Bucket != entry.Bucket)
        {
            await grains.GetGrain<IRoomBucketGrain>(before.Bucket).Drop(entry.Id);
            await grains.GetGrain<IRoomIndexGrain>(0).AddBucket(entry.GameVersion, entry.Bucket);
        }
        await grains.GetGrain<IRoomBucketGrain>(entry.Bucket).Put(entry);
    }

    public Task<RoomEntry?> Admit(string gameVersion, Dictionary<string, string> expected, string asker)
    {
        if (entry is null)
        {
            return Task.FromResult<RoomEntry?>(null);
        }
        long now = Now;
        var counted = entry with { Players = entry.Players + holds.Live(now) };
        if (!counted.ToListing().Matches(gameVersion, expected))
        {
            return Task.FromResult<RoomEntry?>(null);
        }
        // The host fills its own rooms at once; a join from elsewhere needs its place kept while it travels.
        if (asker != entry.Server)
        {
            holds.Add(now + IRoomDirectory.HoldMs);
        }
        return Task.FromResult<RoomEntry?>(counted);
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();
}

/*
 * Keeps in memory the bucket names in use per game version. RoomGrain adds a name when a room
 * registers or changes bucket, and ServerDepartures has a dead server's rooms dropped through it.
 * Names are only added, so a listed bucket may be empty.
 */
namespace CityDrive.Cluster;

/// <summary>The directory grains of each game version.</summary>
public sealed class RoomIndexGrain(IGrainFactory grains) : Grain, IRoomIndexGrain
{
    private readonly Dictionary<string, List<string>> buckets = new(StringComparer.Ordinal);

    public Task AddBucket(string gameVersion, string bucket)
    {
        if (!buckets.TryGetValue(gameVersion, out var list))
        {
            buckets[gameVersion] = list = new();
        }
        if (!list.Contains(bucket))
        {
            list.Add(bucket);
        }
        return Task.CompletedTask;
    }

    public Task<List<string>> Buckets(string gameVersion) =>
        Task.FromResult(buckets.TryGetValue(gameVersion, out var list) ? new List<string>(list) : new List<string>());

    /// <summary>
    /// Asks every bucket of all versions, as no record here ties servers to buckets.
    /// </summary>
    public Task DropServer(string server)
    {
        var calls = new List<Task>();
        foreach (var list in buckets.Values)
        {
            foreach (var bucket in list)
            {
                calls.Add(grains.GetGrain<IRoomBucketGrain>(bucket).DropServer(server));
            }
        }
        return Task.WhenAll(calls);
    }
}

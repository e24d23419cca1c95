namespace CityDrive.Cluster;

/// <summary>
/// The directory grains in use, by game version, for joins that do not name a map and a
/// language and for lobby lists; one for the cluster (key 0).
/// </summary>
[Alias("CityDrive.IRoomIndexGrain")]
public interface IRoomIndexGrain : IGrainWithIntegerKey
{
    [Alias("AddBucket")]
    Task AddBucket(string gameVersion, string bucket);

    [Alias("Buckets")]
    Task<List<string>> Buckets(string gameVersion);

    /// <summary>Drops the rooms of a server that left the cluster from every directory grain.</summary>
    [Alias("DropServer")]
    Task DropServer(string server);
}

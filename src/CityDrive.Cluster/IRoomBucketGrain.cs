namespace CityDrive.Cluster;

/// <summary>
/// The rooms of one game version, map and language (see <see cref="RoomEntry.Bucket"/>), in the
/// order they were listed: where join-random looks. It skips rooms whose server is not an active
/// member of the cluster and drops them.
/// </summary>
[Alias("CityDrive.IRoomBucketGrain")]
public interface IRoomBucketGrain : IGrainWithStringKey
{
    /// <summary>Adds or refreshes a room's listing.</summary>
    [Alias("Put")]
    Task Put(RoomEntry entry);

    [Alias("Drop")]
    Task Drop(string id);

    [Alias("DropServer")]
    Task DropServer(string server);

    /// <summary>The first room that admits the asker, or null.</summary>
    [Alias("Find")]
    Task<RoomEntry?> Find(string gameVersion, Dictionary<string, string> expected, string asker);

    /// <summary>The visible public rooms.</summary>
    [Alias("List")]
    Task<List<RoomEntry>> List();
}

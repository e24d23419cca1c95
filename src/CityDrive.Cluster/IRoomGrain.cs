namespace CityDrive.Cluster;

/// <summary>
/// One room of the directory, keyed by its id: its listing, its hosting server's count and the
/// places held for joins on their way. It alone admits a join, so two joins never share a place.
/// Changes carry the hosting server's running number: one overtaken by a later one is dropped.
/// </summary>
[Alias("CityDrive.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    [Alias("Register")]
    Task Register(RoomEntry entry);

    [Alias("Remove")]
    Task Remove();

    [Alias("SetFill")]
    Task SetFill(int players, long change);

    [Alias("SetLobby")]
    Task SetLobby(Dictionary<string, string> lobby, long change);

    /// <summary>The room with the asker's place in it counted, when it matches and has one; null otherwise.</summary>
    [Alias("Admit")]
    Task<RoomEntry?> Admit(string gameVersion, Dictionary<string, string> expected, string asker);
}

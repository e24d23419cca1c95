namespace CityDrive.Engine;

/// <summary>Where an opened saved game is read from.</summary>
public enum SavedGameDataSource
{
    /// <summary>A locally cached copy when there is one, else the network.</summary>
    ReadCacheOrNetwork = 0,

    /// <summary>Always the service's own copy.</summary>
    ReadNetworkOnly = 1,
}

namespace CityDrive.Engine;

/// <summary>What an ad network tells about one of its placements.</summary>
public enum AdNetworkEventKind
{
    /// <summary>The network is initialised and may be asked for ads.</summary>
    Initialized = 0,

    /// <summary>An ad arrived and is ready to show.</summary>
    Loaded = 1,

    /// <summary>A request found no ad.</summary>
    LoadFailed = 2,

    /// <summary>A shown ad was closed; the placement needs a new one.</summary>
    Closed = 3,

    /// <summary>A loaded ad is no longer valid; the placement needs a new one.</summary>
    Expired = 4,
}

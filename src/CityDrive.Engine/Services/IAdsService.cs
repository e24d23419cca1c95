namespace CityDrive.Engine;

/// <summary>
/// The platform's ad networks, by network name and placement (or zone). Show completions and
/// network notifications run on the main thread in a later frame.
/// </summary>
public interface IAdsService
{
    bool IsInitialized(string network);

    /// <summary>Initialises a network; <see cref="AdNetworkEventKind.Initialized"/> follows.</summary>
    void Initialize(string network, string appId, bool testMode);

    /// <summary>True when the network has an ad ready to show at the placement.</summary>
    bool IsReady(string network, string placement);

    /// <summary>Asks the network to fetch an ad for the placement; Loaded or LoadFailed follows.</summary>
    void Request(string network, string placement);

    /// <summary>Shows the placement's ad; <paramref name="completed"/> receives how it ended, then Closed follows.</summary>
    void Show(string network, string placement, Action<AdShowResult>? completed);

    /// <summary>The networks' notifications about their placements.</summary>
    event Action<AdNetworkEvent>? NetworkEvent;
}

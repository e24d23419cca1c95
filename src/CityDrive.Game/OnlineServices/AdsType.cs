namespace CityDrive.Game.OnlineServices;

/// <summary>The ad network of an ad call.</summary>
public enum AdsType
{
    /// <summary>The engine's own ad service (placements).</summary>
    EngineAds = 0,

    /// <summary>The zone-based video network.</summary>
    ZoneAds = 1,

    /// <summary>The location-based network.</summary>
    LocationAds = 2,

    /// <summary>Try the networks in the configured order, with fallbacks.</summary>
    USE_ORDER = 3,
}

namespace CityDrive.Game.OnlineServices;

/// <summary>The store a build targets; it decides which ad networks exist.</summary>
public enum AdsMarket
{
    GooglePlay = 0,
    Amazon = 1,
    AppStore = 2,

    /// <summary>A multi-store distribution portal: only the engine's ad service.</summary>
    Portal = 3,
}

namespace CityDrive.Engine;

/// <summary>How a shown ad ended.</summary>
public enum AdShowResult
{
    /// <summary>Watched to the end (a rewarded ad pays out).</summary>
    Finished = 0,
    Skipped = 1,
    Failed = 2,

    /// <summary>Nothing was loaded at the placement, so nothing was shown.</summary>
    NotLoaded = 3,
}

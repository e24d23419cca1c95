using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.OnlineServices;

/// <summary>The ads configuration asset, loaded from the packaged resource "AdsSettings" on first use.</summary>
public class AdsSettingsV2 : ConfigAsset
{
    public const string RESOURCE_NAME = "AdsSettings";

    /// <summary>The rewarded placement of the engine's ad service while its own project settings are used.</summary>
    public const string DEFAULT_ENGINE_ADS_ZONE = "rewardedVideo";

    private const string AdsEnabledKey = "ads_enabled";

    private static AdsSettingsV2? instance;

    /// <summary>The order in which the networks take turns; never empty.</summary>
    public List<AdsType> AdsShowOrder = new() { AdsType.EngineAds, AdsType.ZoneAds, AdsType.LocationAds };

    public AdsMarket market;

    public string pubLinkGP = string.Empty;
    public string pubLinkAmazon = string.Empty;
    public string pubLinkAppStore = string.Empty;

    public string appLinkGP = string.Empty;
    public string appLinkAmazon = string.Empty;
    public string appLinkAppStore = string.Empty;

    public ZoneAdsConfig googlePlayConfig = new();
    public ZoneAdsConfig amazonConfig = new();
    public ZoneAdsConfig appStoreConfig = new();

    /// <summary>The engine's ad service is set up by the engine's own project settings; otherwise by the two fields below.</summary>
    public bool useCurrentEngineProject = true;

    public string engineAdsProjectId = string.Empty;
    public bool engineAdsTestMode;

    public string engineAdsZone = DEFAULT_ENGINE_ADS_ZONE;

    /// <summary>Least seconds between two interstitials.</summary>
    public float delayBetweenAds;

    public bool loggingEnabled;

    static AdsSettingsV2()
    {
        ProcessState.Register(() =>
        {
            instance = null;
        });
    }

    /// <summary>App id and zones of the zone-based network for one store.</summary>
    public class ZoneAdsConfig
    {
        public string appId = string.Empty;

        /// <summary>The interstitial zone.</summary>
        public string zone = string.Empty;

        /// <summary>The rewarded-video zone.</summary>
        public string zoneV4VC = string.Empty;
    }

    /// <summary>The packaged settings, cached; a missing asset is logged and replaced by defaults.</summary>
    public static AdsSettingsV2 Instance
    {
        get
        {
            if (!instance.Exists())
            {
                instance = Resources.Load<AdsSettingsV2>(RESOURCE_NAME);
                if (instance is null)
                {
                    Log.Error("Ads settings not found in resources: " + RESOURCE_NAME);
                    instance = new AdsSettingsV2 { Name = RESOURCE_NAME };
                }
            }
            return instance;
        }
    }

    /// <summary>Ads are on exactly when the saved flag is 1. Writing changes memory only; the next save stores it.</summary>
    public static bool AdsEnabled
    {
        get => GameData.GetInt(AdsEnabledHashKey, 1) == 1;
        set => GameData.SetInt(AdsEnabledHashKey, value ? 1 : 0);
    }

    /// <summary>The saved-game key of the ads flag.</summary>
    public static string AdsEnabledHashKey => AdsEnabledKey.GetStableHashString();

    public bool IsMarketUsingEngineAds => market != AdsMarket.Amazon;

    public bool IsMarketUsingZoneAds => market != AdsMarket.Portal;

    public bool IsMarketUsingLocationAds => market != AdsMarket.Portal;

    public string EngineAdsZone => useCurrentEngineProject ? DEFAULT_ENGINE_ADS_ZONE : engineAdsZone;

    /// <summary>The game's page in the configured store; empty for any other store.</summary>
    public string AppMarketURL => market switch
    {
        AdsMarket.GooglePlay => appLinkGP,
        AdsMarket.Amazon => appLinkAmazon,
        AdsMarket.AppStore => appLinkAppStore,
        _ => string.Empty,
    };

    /// <summary>The developer's page in the configured store; empty for any other store.</summary>
    public string DeveloperURL => market switch
    {
        AdsMarket.GooglePlay => pubLinkGP,
        AdsMarket.Amazon => pubLinkAmazon,
        AdsMarket.AppStore => pubLinkAppStore,
        _ => string.Empty,
    };

    protected override void OnLoaded()
    {
        AdsShowOrder ??= new List<AdsType>();
        if (AdsShowOrder.Count == 0)
        {
            Log.Error("AdsSettings: AdsShowOrder is empty; using the default order.");
            AdsShowOrder.AddRange(new[] { AdsType.EngineAds, AdsType.ZoneAds, AdsType.LocationAds });
        }
        googlePlayConfig ??= new ZoneAdsConfig();
        amazonConfig ??= new ZoneAdsConfig();
        appStoreConfig ??= new ZoneAdsConfig();
        pubLinkGP ??= string.Empty;
        pubLinkAmazon ??= string.Empty;
        pubLinkAppStore ??= string.Empty;
        appLinkGP ??= string.Empty;
        appLinkAmazon ??= string.Empty;
        appLinkAppStore ??= string.Empty;
        engineAdsZone ??= DEFAULT_ENGINE_ADS_ZONE;
    }
}

using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The one ad manager, kept across scenes: takes the networks in turn by the configured order,
/// falls back to the others when one has nothing ready, and holds a least delay between
/// interstitials. Game code reaches it through <see cref="AdsShower"/>.
/// </summary>
public class AdsManagerV2 : Behaviour
{
    /// <summary>The engine ad service's default interstitial placement.</summary>
    public const string ENGINE_INTERSTITIAL_PLACEMENT = "video";

    /// <summary>The location network's default location.</summary>
    public const string DEFAULT_LOCATION = "Default";

    /// <summary>Position in <see cref="AdsSettingsV2.AdsShowOrder"/>.</summary>
    public int currentAdTypeIndex;

    public bool adsTimerReady = true;

    public float adsTimer;

    public AdsSettingsV2.ZoneAdsConfig? zoneAdsConfig;

    private bool configured;

    static AdsManagerV2()
    {
        ProcessState.Register(() =>
        {
            Instance = null;
            onRewardWatched = null;
            onRewardWatchFail = null;
        });
    }

    public static AdsManagerV2? Instance { get; private set; }

    /// <summary>Runs once when a rewarded video pays out, then is cleared.</summary>
    public static Action? onRewardWatched;

    /// <summary>A rewarded video (or a location-network interstitial) ended without reward.</summary>
    public static event Action? onRewardWatchFail;

    private static AdsSettingsV2 Settings => AdsSettingsV2.Instance;

    private static IAdsService Service => AdsServices.Service;

    public AdsType CurrentAdType
    {
        get
        {
            var order = Settings.AdsShowOrder;
            return order.Count == 0 ? AdsType.USE_ORDER : order[Math.Clamp(currentAdTypeIndex, 0, order.Count - 1)];
        }
    }

    public static AdsManagerV2 CreateManager()
    {
        var obj = new SceneObject("AdsManagerV2");
        return obj.AddComponent<AdsManagerV2>();
    }

    protected override void Awake()
    {
        if (Instance.Exists() && Instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        World.DontDestroyOnLoad(SceneObject);
        Instance = this;
    }

    protected override void Start() => Configure();

    /// <summary>Runs at start, or at the first request when one comes before the first frame (a manager made on demand).</summary>
    private void Configure()
    {
        if (configured)
        {
            return;
        }
        configured = true;
        var settings = Settings;
        zoneAdsConfig = settings.market switch
        {
            AdsMarket.AppStore => settings.appStoreConfig,
            AdsMarket.Amazon => settings.amazonConfig,
            AdsMarket.GooglePlay => settings.googlePlayConfig,
            _ => null,
        };
        if (settings.IsMarketUsingZoneAds && zoneAdsConfig is not null)
        {
            Service.Initialize(nameof(AdsType.ZoneAds), zoneAdsConfig.appId, false);
            RequestZoneAd(zoneAdsConfig.zone);
            RequestZoneAd(zoneAdsConfig.zoneV4VC);
        }
        adsTimer = 12f;
        if (!settings.useCurrentEngineProject && !Service.IsInitialized(nameof(AdsType.EngineAds)))
        {
            Service.Initialize(nameof(AdsType.EngineAds), settings.engineAdsProjectId, settings.engineAdsTestMode);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (!adsTimerReady)
        {
            adsTimer -= Time.DeltaTime;
            if (adsTimer < 0f)
            {
                adsTimerReady = true;
            }
        }
    }

    /// <summary>Shows an interstitial; true when shown, or when nothing is to be shown (ads off, a network the store does not use).</summary>
    public bool ShowAd(AdsType ad, bool ignoreAdsTimer)
    {
        Configure();
        bool result = ShowAdCore(ad, ignoreAdsTimer);
        var settings = Settings;
        if (settings.IsMarketUsingZoneAds && zoneAdsConfig is not null && !Service.IsReady(nameof(AdsType.ZoneAds), zoneAdsConfig.zone))
        {
            RequestZoneAd(zoneAdsConfig.zone);
        }
        return result;
    }

    public bool ShowOrderedAds(bool ignoreAdsTimer)
    {
        if (!TryInOrder(network => ShowAd(network, false)))
        {
            return false;
        }
        if (!ignoreAdsTimer)
        {
            ResetAdsTimer();
        }
        return true;
    }

    public bool ShowRewardedVideo(AdsType ad)
    {
        Configure();
        bool result = ShowRewardedCore(ad);
        var settings = Settings;
        if (settings.market != AdsMarket.Portal)
        {
            if (!Service.IsReady(nameof(AdsType.LocationAds), DEFAULT_LOCATION))
            {
                Service.Request(nameof(AdsType.LocationAds), DEFAULT_LOCATION);
            }
            if (zoneAdsConfig is not null && !Service.IsReady(nameof(AdsType.ZoneAds), zoneAdsConfig.zoneV4VC))
            {
                RequestZoneAd(zoneAdsConfig.zoneV4VC);
            }
        }
        return result;
    }

    /// <summary>Sets the reward (replacing an earlier one) and starts a rewarded video; a video that cannot start drops the reward.</summary>
    public bool ShowRewardedVideoWithCallback(AdsType ad, Action? success)
    {
        onRewardWatched = success;
        bool shown = ShowRewardedVideo(ad);
        if (!shown)
        {
            onRewardWatched = null;
        }
        return shown;
    }

    public bool ShowOrderedRewardAds()
    {
        if (!TryInOrder(ShowRewardedVideo))
        {
            return false;
        }
        NextAdType();
        return true;
    }

    public void ResetAdsTimer()
    {
        NextAdType();
        adsTimerReady = false;
        adsTimer = Settings.delayBetweenAds;
    }

    public void NextAdType()
    {
        int count = Settings.AdsShowOrder.Count;
        currentAdTypeIndex = count == 0 ? 0 : (currentAdTypeIndex + 1) % count;
    }

    public void RewardUser()
    {
        var reward = onRewardWatched;
        onRewardWatched = null;
        reward?.Invoke();
    }

    public void OnRewardFail() => onRewardWatchFail?.Invoke();

    public void OnV4VCResult(bool success, string name, int amount)
    {
        if (success)
        {
            RewardUser();
        }
        else
        {
            OnRewardFail();
        }
    }

    private bool ShowAdCore(AdsType ad, bool ignoreAdsTimer)
    {
        if (!AdsSettingsV2.AdsEnabled)
        {
            CannotShow(ad, "Ads disabled. Check ads settings.", rewarded: false);
            return true;
        }
        if (!adsTimerReady && !ignoreAdsTimer)
        {
            CannotShow(ad, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Time to show ad is {0}", adsTimer), rewarded: false);
            return false;
        }
        var settings = Settings;
        bool shown;
        switch (ad)
        {
            case AdsType.EngineAds:
                if (!settings.IsMarketUsingEngineAds || !Service.IsReady(nameof(AdsType.EngineAds), ENGINE_INTERSTITIAL_PLACEMENT))
                {
                    CannotShow(ad, "Video not available", rewarded: false);
                    return false;
                }
                Service.Show(nameof(AdsType.EngineAds), ENGINE_INTERSTITIAL_PLACEMENT, null);
                shown = true;
                break;
            case AdsType.ZoneAds:
                if (!settings.IsMarketUsingZoneAds)
                {
                    return true;
                }
                if (zoneAdsConfig is null || !Service.IsReady(nameof(AdsType.ZoneAds), zoneAdsConfig.zone))
                {
                    CannotShow(ad, "Video not available", rewarded: false);
                    return false;
                }
                Service.Show(nameof(AdsType.ZoneAds), zoneAdsConfig.zone, null);
                shown = true;
                break;
            case AdsType.LocationAds:
                if (!settings.IsMarketUsingLocationAds)
                {
                    return true;
                }
                // Asked without checking the cache first; a failed load reports through the fail event.
                Service.Show(nameof(AdsType.LocationAds), DEFAULT_LOCATION, result =>
                {
                    if (result != AdShowResult.Finished)
                    {
                        OnRewardFail();
                    }
                });
                shown = true;
                break;
            default:
                return ShowOrderedAds(ignoreAdsTimer);
        }
        if (shown)
        {
            Showing(ad, rewarded: false);
            if (!ignoreAdsTimer)
            {
                ResetAdsTimer();
            }
        }
        return shown;
    }

    private bool ShowRewardedCore(AdsType ad)
    {
        var settings = Settings;
        switch (ad)
        {
            case AdsType.EngineAds:
                if (!settings.IsMarketUsingEngineAds || !Service.IsReady(nameof(AdsType.EngineAds), settings.EngineAdsZone))
                {
                    CannotShow(ad, "Video not available", rewarded: true);
                    return false;
                }
                Service.Show(nameof(AdsType.EngineAds), settings.EngineAdsZone, OnRewardedResult);
                Showing(ad, rewarded: true);
                return true;
            case AdsType.ZoneAds:
                if (!settings.IsMarketUsingZoneAds)
                {
                    return true;
                }
                if (zoneAdsConfig is null || !Service.IsReady(nameof(AdsType.ZoneAds), zoneAdsConfig.zoneV4VC))
                {
                    CannotShow(ad, "Video not available", rewarded: true);
                    return false;
                }
                Service.Show(nameof(AdsType.ZoneAds), zoneAdsConfig.zoneV4VC, OnRewardedResult);
                Showing(ad, rewarded: true);
                ResetAdsTimer();
                return true;
            case AdsType.LocationAds:
                if (!settings.IsMarketUsingLocationAds)
                {
                    return true;
                }
                if (!Service.IsReady(nameof(AdsType.LocationAds), DEFAULT_LOCATION))
                {
                    CannotShow(ad, "Video not available", rewarded: true);
                    return false;
                }
                Service.Show(nameof(AdsType.LocationAds), DEFAULT_LOCATION, OnRewardedResult);
                Showing(ad, rewarded: true);
                return true;
            default:
                return ShowOrderedRewardAds();
        }
    }

    private void OnRewardedResult(AdShowResult result)
    {
        if (result == AdShowResult.Finished)
        {
            RewardUser();
        }
        else
        {
            OnRewardFail();
        }
    }

    /// <summary>Tries the networks starting at the current one; an order entry USE_ORDER counts as done.</summary>
    private bool TryInOrder(Func<AdsType, bool> show)
    {
        switch (CurrentAdType)
        {
            case AdsType.EngineAds:
                return show(AdsType.EngineAds) || show(AdsType.ZoneAds) || show(AdsType.LocationAds);
            case AdsType.ZoneAds:
                return show(AdsType.ZoneAds) || show(AdsType.EngineAds) || show(AdsType.LocationAds);
            case AdsType.LocationAds:
                return show(AdsType.LocationAds) || show(AdsType.EngineAds) || show(AdsType.ZoneAds);
            default:
                return true;
        }
    }

    private void RequestZoneAd(string zone)
    {
        if (!string.IsNullOrEmpty(zone))
        {
            Service.Request(nameof(AdsType.ZoneAds), zone);
        }
    }

    private static void Showing(AdsType ad, bool rewarded)
    {
        if (Settings.loggingEnabled)
        {
            Log.InfoFormat("Showing ad {0} {1}", ad, rewarded ? "(rewarded)" : "(default)");
        }
    }

    private static void CannotShow(AdsType ad, string reason, bool rewarded)
    {
        if (Settings.loggingEnabled)
        {
            Log.InfoFormat("Cannot show ad {0}. Reason: {1} {2}", ad, reason, rewarded ? "(rewarded)" : "(default)");
        }
    }
}

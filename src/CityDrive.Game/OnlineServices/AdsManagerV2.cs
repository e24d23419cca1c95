/*
 * Puts three ad networks behind one set of calls, with IAdsService doing the loading and playing.
 * A show call makes sure Configure has run, then a core method checks market and readiness, plays
 * the ad and answers true or false; TryInOrder uses that answer to stop or try the next network.
 * Service events return through OnNetworkEvent and keep ZoneAd and ZoneRewardAd in step with what
 * is loaded. The static onRewardWatched links a request to its payout, so it has to be set before
 * the video starts.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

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

    /// <summary>The location network's default location (its interstitial).</summary>
    public const string DEFAULT_LOCATION = "Default";

    /// <summary>The location network's rewarded video at its default location.</summary>
    public const string REWARDED_LOCATION = "Default.rewarded";

    /// <summary>Position in <see cref="AdsSettingsV2.AdsShowOrder"/>.</summary>
    public int currentAdTypeIndex;

    /// <summary>
    /// True while interstitials may be shown. No wait applies until ResetAdsTimer clears it; Update
    /// sets it again.
    /// </summary>
    public bool adsTimerReady = true;

    /// <summary>
    /// Seconds left of the wait, counted down only while adsTimerReady is false.
    /// </summary>
    public float adsTimer;

    /// <summary>
    /// The zone ids for the current market, chosen in Configure; null for a market without a zone
    /// config, which turns the zone requests off.
    /// </summary>
    public AdsSettingsV2.ZoneAdsConfig? zoneAdsConfig;

    /// <summary>The zone network's interstitial held for showing (its zone), none until one is delivered.</summary>
    public string? ZoneAd;

    /// <summary>The zone network's rewarded video held for showing (its zone), none until one is delivered.</summary>
    public string? ZoneRewardAd;

    private bool configured;

    /// <summary>
    /// The service object the handler was added to, kept so that Unsubscribe removes it from that
    /// same object even if AdsServices.Service has since returned another.
    /// </summary>
    private IAdsService? subscribed;

    static AdsManagerV2()
    {
        // Hands over a callback that empties the static state, so that no old manager, reward or
        // failure listener outlives a reset.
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
            // An empty order reads as USE_ORDER. The clamp keeps an index beyond the list usable:
            // with three entries, index 5 gives entry 2.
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
        // A second manager removes its whole scene object and leaves Instance alone, so the first
        // one keeps the role.
        if (Instance.Exists() && Instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        World.DontDestroyOnLoad(SceneObject);
        Instance = this;
    }

    protected override void Start() => Configure();

    protected override void OnEnable()
    {
        var service = Service;
        // Enabling again with the same service adds nothing, so one event is not handled twice; if
        // the service has changed, the handler leaves the old one first.
        if (subscribed != service)
        {
            Unsubscribe();
            subscribed = service;
            service.NetworkEvent += OnNetworkEvent;
        }
    }

    protected override void OnDisable() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.NetworkEvent -= OnNetworkEvent;
            subscribed = null;
        }
    }

    /// <summary>Runs at start, or at the first request when one comes before the first frame (a manager made on demand).</summary>
    private void Configure()
    {
        if (configured)
        {
            return;
        }
        // Set before the work starts, so that a call coming back here during setup returns at
        // once.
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
            // Ads already loaded (before the manager existed) are held at once; the rest are
            // requested when the network reports itself configured.
            if (Service.IsReady(nameof(AdsType.ZoneAds), zoneAdsConfig.zone))
            {
                ZoneAd = zoneAdsConfig.zone;
            }
            if (Service.IsReady(nameof(AdsType.ZoneAds), zoneAdsConfig.zoneV4VC))
            {
                ZoneRewardAd = zoneAdsConfig.zoneV4VC;
            }
            Service.Initialize(nameof(AdsType.ZoneAds), zoneAdsConfig.appId, false);
        }
        if (settings.IsMarketUsingLocationAds && !Service.IsInitialized(nameof(AdsType.LocationAds)))
        {
            // No ad is requested here: OnNetworkEvent asks for both locations once the network
            // reports Initialized.
            Service.Initialize(nameof(AdsType.LocationAds), string.Empty, false);
        }
        adsTimer = 12f;
        if (!settings.useCurrentEngineProject && !Service.IsInitialized(nameof(AdsType.EngineAds)))
        {
            Service.Initialize(nameof(AdsType.EngineAds), settings.engineAdsProjectId, settings.engineAdsTestMode);
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        // A duplicate being destroyed must not clear the reference to the manager in use.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (!adsTimerReady)
        {
            // The wait ends when the count falls below zero: a delay of 30 frees interstitials on
            // the first frame that brings the summed frame time above 30 seconds.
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
        // Runs whether or not an ad was shown. An empty zone slot is requested again here, which
        // is how loading resumes after a LoadFailed event.
        if (settings.IsMarketUsingZoneAds && zoneAdsConfig is not null && ZoneAd is null)
        {
            RequestZoneAd(zoneAdsConfig.zone);
        }
        return result;
    }

    public bool ShowOrderedAds(bool ignoreAdsTimer)
    {
        // The first true from ShowAd ends the pass, and that includes cases where nothing is
        // displayed, such as ads switched off.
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
        // Whatever the outcome, missing rewarded videos are requested now so that a later call can
        // find one ready. A zone video that has just started still fills ZoneRewardAd, so its
        // successor is requested on the Closed event instead.
        if (settings.market != AdsMarket.Portal)
        {
            if (!Service.IsReady(nameof(AdsType.LocationAds), REWARDED_LOCATION))
            {
                Service.Request(nameof(AdsType.LocationAds), REWARDED_LOCATION);
            }
            if (zoneAdsConfig is not null && ZoneRewardAd is null)
            {
                RequestZoneAd(zoneAdsConfig.zoneV4VC);
            }
        }
        return result;
    }

    /// <summary>Sets the reward (replacing an earlier one) and starts a rewarded video; a video that cannot start drops the reward.</summary>
    public bool ShowRewardedVideoWithCallback(AdsType ad, Action? success)
    {
        // Must be set before the call below: PlayRewarded copies the pending reward as the video
        // starts, and a reward set afterwards would not match that copy.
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
        // A USE_ORDER entry counts as a failure here, unlike for interstitials, because true would
        // tell the caller that a rewarded video is playing.
        if (!TryInOrder(ShowRewardedVideo, orderEntryCounts: false))
        {
            return false;
        }
        NextAdType();
        return true;
    }

    public void ResetAdsTimer()
    {
        // Moving the order on together with starting the wait makes the next ordered request begin
        // at a later entry instead of the same network.
        NextAdType();
        adsTimerReady = false;
        adsTimer = Settings.delayBetweenAds;
    }

    public void NextAdType()
    {
        // Wraps round: with three entries the index runs 0, 1, 2, 0. An empty order gives 0, as a
        // remainder by zero would throw.
        int count = Settings.AdsShowOrder.Count;
        currentAdTypeIndex = count == 0 ? 0 : (currentAdTypeIndex + 1) % count;
    }

    public void RewardUser()
    {
        // Taken out of the field before it is called: the reward may start another video and set a
        // new callback, which clearing afterwards would wipe out. A second call then pays nothing.
        var reward = onRewardWatched;
        onRewardWatched = null;
        reward?.Invoke();
    }

    public void OnRewardFail() => onRewardWatchFail?.Invoke();

    /// <summary>
    /// Turns a success flag into a payout or a failure. Neither name nor amount is read: what the
    /// player gets is up to the pending callback.
    /// </summary>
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
        // With ignoreAdsTimer the wait is not checked, and a network shown that way also leaves
        // the wait and the order position as they were.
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
                // A market without this network answers false, so an ordered request goes on to
                // the next one. The zone and location cases answer true when unused, which ends
                // the ordered request without an ad.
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
                if (ZoneAd is null)
                {
                    CannotShow(ad, "Video not available", rewarded: false);
                    return false;
                }
                // ZoneAd stays set while the ad plays; OnZoneEvent empties it and requests the
                // next one on Closed.
                Service.Show(nameof(AdsType.ZoneAds), ZoneAd, null);
                shown = true;
                break;
            case AdsType.LocationAds:
                if (!settings.IsMarketUsingLocationAds)
                {
                    return true;
                }
                // Only a cached interstitial counts as shown, so the order can fall through.
                if (!Service.IsReady(nameof(AdsType.LocationAds), DEFAULT_LOCATION))
                {
                    CannotShow(ad, "Video not available", rewarded: false);
                    return false;
                }
                Service.Show(nameof(AdsType.LocationAds), DEFAULT_LOCATION, null);
                shown = true;
                break;
            default:
                // USE_ORDER lands here. ShowOrderedAds calls back with named networks only, so the
                // recursion does not repeat, and the bookkeeping below is left to those inner
                // calls.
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

    // A network that shows nothing reports false, never success: the ordered request falls
    // through to the next network and no reward is paid without an ad.
    private bool ShowRewardedCore(AdsType ad)
    {
        // Neither AdsEnabled nor the interstitial wait is consulted for rewarded videos.
        var settings = Settings;
        switch (ad)
        {
            case AdsType.EngineAds:
                if (!settings.IsMarketUsingEngineAds || !Service.IsReady(nameof(AdsType.EngineAds), settings.EngineAdsZone))
                {
                    CannotShow(ad, "Video not available", rewarded: true);
                    return false;
                }
                PlayRewarded(ad, settings.EngineAdsZone);
                return true;
            case AdsType.ZoneAds:
                if (!settings.IsMarketUsingZoneAds)
                {
                    CannotShow(ad, "Not used in this store", rewarded: true);
                    return false;
                }
                // Zone videos are refused during a multiplayer connection; an ordered request can
                // still get a video from another network.
                if (MultiplayerLink.IsConnected)
                {
                    CannotShow(ad, "Is online", rewarded: true);
                    return false;
                }
                if (ZoneRewardAd is null)
                {
                    CannotShow(ad, "Video not available", rewarded: true);
                    return false;
                }
                PlayRewarded(ad, ZoneRewardAd);
                // A zone video also restarts the interstitial wait; engine and location videos
                // leave it as it is.
                ResetAdsTimer();
                return true;
            case AdsType.LocationAds:
                if (!settings.IsMarketUsingLocationAds)
                {
                    CannotShow(ad, "Not used in this store", rewarded: true);
                    return false;
                }
                if (!Service.IsReady(nameof(AdsType.LocationAds), REWARDED_LOCATION))
                {
                    CannotShow(ad, "Video not available", rewarded: true);
                    return false;
                }
                PlayRewarded(ad, REWARDED_LOCATION);
                return true;
            default:
                return ShowOrderedRewardAds();
        }
    }

    // The reward pending when the video starts is the only one it may pay: a later request
    // replaces it, and this video's end then pays nothing.
    private void PlayRewarded(AdsType ad, string placement)
    {
        var reward = onRewardWatched;
        // ad.ToString() gives the same text as the nameof keys used elsewhere, so renaming an
        // AdsType member changes the network key the service receives.
        Service.Show(ad.ToString(), placement, result =>
        {
            if (result == AdShowResult.Finished)
            {
                // Say video 1 starts with reward A and a request then sets reward B: when video 1
                // finishes, the field holds B, so nothing is paid and B stays pending. A video
                // started with no reward pending pays nothing either.
                if (reward is not null && ReferenceEquals(onRewardWatched, reward))
                {
                    RewardUser();
                }
            }
            else
            {
                OnRewardFail();
            }
        });
        Showing(ad, rewarded: true);
    }

    private void OnNetworkEvent(AdNetworkEvent e)
    {
        var settings = Settings;
        // Events count only for a network the current market uses. The engine network has no
        // branch here, as its rewarded results arrive through the Show callback.
        if (e.Network == nameof(AdsType.ZoneAds) && zoneAdsConfig is not null && settings.IsMarketUsingZoneAds)
        {
            OnZoneEvent(e, zoneAdsConfig, settings.loggingEnabled);
        }
        else if (e.Network == nameof(AdsType.LocationAds) && settings.IsMarketUsingLocationAds)
        {
            switch (e.Kind)
            {
                case AdNetworkEventKind.Initialized:
                    Service.Request(nameof(AdsType.LocationAds), REWARDED_LOCATION);
                    Service.Request(nameof(AdsType.LocationAds), DEFAULT_LOCATION);
                    break;
                // The default interstitial is shown without a callback, so its end is announced
                // from here. The rewarded location is left out because the callback in
                // PlayRewarded reports how it ended.
                case AdNetworkEventKind.Closed when e.Placement == DEFAULT_LOCATION:
                case AdNetworkEventKind.LoadFailed when e.Placement == DEFAULT_LOCATION:
                    OnRewardFail();
                    break;
            }
        }
    }

    private void OnZoneEvent(AdNetworkEvent e, AdsSettingsV2.ZoneAdsConfig zones, bool logging)
    {
        // Apart from Initialized, an event for a placement that is neither zone sets no flag and
        // so changes no slot.
        bool interstitial = e.Placement == zones.zone;
        bool rewarded = e.Placement == zones.zoneV4VC;
        if (logging && e.Kind != AdNetworkEventKind.Initialized)
        {
            Log.InfoFormat("Zone ad {0}: {1}", e.Kind, e.Placement);
        }
        switch (e.Kind)
        {
            case AdNetworkEventKind.Initialized:
                RequestZoneAd(zones.zone);
                RequestZoneAd(zones.zoneV4VC);
                break;
            case AdNetworkEventKind.Loaded:
                if (interstitial) ZoneAd = e.Placement;
                if (rewarded) ZoneRewardAd = e.Placement;
                break;
            case AdNetworkEventKind.LoadFailed:
                // The slot is emptied without asking again, since a retry here could go round
                // endlessly while the network has nothing to give. The next show call makes the
                // request.
                if (interstitial) ZoneAd = null;
                if (rewarded) ZoneRewardAd = null;
                break;
            case AdNetworkEventKind.Closed:
            case AdNetworkEventKind.Expired:
                if (interstitial) ZoneAd = null;
                if (rewarded) ZoneRewardAd = null;
                // A closed or expired ad is used up, so the same zone is requested at once to
                // refill its slot.
                if (interstitial || rewarded)
                {
                    RequestZoneAd(e.Placement);
                }
                break;
        }
    }

    /// <summary>Opens the developer's page of the store; nothing on the portal.</summary>
    public void ShowMoreGames()
    {
        var settings = Settings;
        string url = settings.market switch
        {
            AdsMarket.GooglePlay => settings.pubLinkGP,
            AdsMarket.Amazon => settings.pubLinkAmazon,
            AdsMarket.AppStore => settings.pubLinkAppStore,
            _ => string.Empty,
        };
        // A market without a case and a market whose link was left empty both open nothing.
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
        }
    }

    /// <summary>Tries the networks starting at the current one; an order entry USE_ORDER counts as done.</summary>
    private bool TryInOrder(Func<AdsType, bool> show, bool orderEntryCounts = true)
    {
        // The position is read once, so a show call that moves the order on does not disturb this
        // pass. The fallbacks follow a fixed sequence, not the configured one: starting at
        // LocationAds, it tries LocationAds, EngineAds, then ZoneAds, and stops at the first true.
        switch (CurrentAdType)
        {
            case AdsType.EngineAds:
                return show(AdsType.EngineAds) || show(AdsType.ZoneAds) || show(AdsType.LocationAds);
            case AdsType.ZoneAds:
                return show(AdsType.ZoneAds) || show(AdsType.EngineAds) || show(AdsType.LocationAds);
            case AdsType.LocationAds:
                return show(AdsType.LocationAds) || show(AdsType.EngineAds) || show(AdsType.ZoneAds);
            default:
                return orderEntryCounts;
        }
    }

    private void RequestZoneAd(string zone)
    {
        // A zone id left empty in the settings leads to no request, so a market can go without one
        // of its two zones.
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

/*
 * Checks the ad settings, the ad manager and the scheduled ad component against an embedded
 * service that records requests and shown ads. Settings builds a JSON asset, which a test adds to
 * its world before the settings are first read. A call then goes from AdsShower to AdsManagerV2
 * and on to one of three networks, while the test scripts readiness and results through the
 * service. Rewards are paid when a video ends, not when it is requested, so the tests must run
 * simulated time before they count them.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices;

public class AdsTests
{
    /// <summary>
    /// Content path under which the settings are looked up; with nothing stored there, Instance
    /// logs an error and uses defaults.
    /// </summary>
    private const string Path = "Resources/AdsSettings.asset.json";

    /// <summary>
    /// Builds the asset text. The raw string opens with three dollar signs, so single and double
    /// braces are plain JSON and only triple braces insert a value. The order is inserted as it
    /// stands and must already be a JSON array.
    /// </summary>
    private static string Settings(string market = "GooglePlay", string order = "[\"EngineAds\", \"ZoneAds\", \"LocationAds\"]", float delay = 60f) => $$$"""
        {"type": "AdsSettingsV2", "fields": {
          "AdsShowOrder": {{{order}}}, "market": "{{{market}}}",
          "appLinkGP": "gp://game", "appLinkAmazon": "amzn://game", "appLinkAppStore": "ios://game",
          "pubLinkGP": "gp://dev", "pubLinkAmazon": "amzn://dev", "pubLinkAppStore": "ios://dev",
          "googlePlayConfig": {"appId": "gp-app", "zone": "gp-inter", "zoneV4VC": "gp-reward"},
          "delayBetweenAds": {{{delay}}}, "loggingEnabled": true, "useCurrentEngineProject": false, "engineAdsZone": "reward-spot"
        }}
        """;

    /// <summary>
    /// Each store selects its own pair of links. Portal has none in the asset and must give empty
    /// strings, not null.
    /// </summary>
    [Theory]
    [InlineData("GooglePlay", "gp://game", "gp://dev")]
    [InlineData("Amazon", "amzn://game", "amzn://dev")]
    [InlineData("AppStore", "ios://game", "ios://dev")]
    [InlineData("Portal", "", "")]
    public void SettingsLoadFromTheResourceAndGiveTheStoresLinks(string market, string app, string developer)
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings(market));

        var settings = AdsSettingsV2.Instance;

        // Repeated reads must return one object, so a value changed on it is seen by later
        // readers.
        Assert.Same(settings, AdsSettingsV2.Instance);
        Assert.Equal(Enum.Parse<AdsMarket>(market), settings.market);
        Assert.Equal(app, settings.AppMarketURL);
        Assert.Equal(developer, settings.DeveloperURL);
        Assert.Equal("gp-reward", settings.googlePlayConfig.zoneV4VC);
        Assert.Equal(60f, settings.delayBetweenAds);
        Assert.Equal("reward-spot", settings.EngineAdsZone);
        // Amazon is the one market here without engine ads and Portal the one without zone ads, so
        // each flag is false in a single row.
        Assert.Equal(market != "Amazon", settings.IsMarketUsingEngineAds);
        Assert.Equal(market != "Portal", settings.IsMarketUsingZoneAds);
    }

    [Fact]
    public void AMissingAssetOrAnEmptyOrderIsLoggedAndFallsBackToDefaults()
    {
        // Two worlds in turn: the first has no asset, the second one with an empty order. Each is
        // disposed before the next, so the second reads its settings afresh instead of reusing the
        // defaults.
        using (var world = new TestWorld())
        {
            var settings = AdsSettingsV2.Instance;
            Assert.True(world.Logs.Contains(LogLevel.Error, "AdsSettings"));
            Assert.Equal(new[] { AdsType.EngineAds, AdsType.ZoneAds, AdsType.LocationAds }, settings.AdsShowOrder);
            Assert.Equal(AdsSettingsV2.DEFAULT_ENGINE_ADS_ZONE, settings.EngineAdsZone);
            Assert.Equal(string.Empty, settings.AppMarketURL);
        }
        using (var world = new TestWorld())
        {
            world.Content.Add(Path, Settings(order: "[]"));
            Assert.Equal(3, AdsSettingsV2.Instance.AdsShowOrder.Count);
            Assert.True(world.Logs.Contains(LogLevel.Error, "AdsShowOrder is empty"));
        }
    }

    [Fact]
    public void TheAdsFlagLivesInTheSavedGameUnderItsHashedKey()
    {
        using var world = new TestWorld();
        Assert.True(AdsSettingsV2.AdsEnabled);
        AdsSettingsV2.AdsEnabled = false;
        // Reads with a default of 1, so a flag that was never written under this key would fail
        // the check instead of passing as off.
        Assert.Equal(0, CityDrive.Game.Core.GameData.GetInt(AdsSettingsV2.AdsEnabledHashKey, 1));
        CityDrive.Game.Core.GameData.SetInt(AdsSettingsV2.AdsEnabledHashKey, 2);
        Assert.False(AdsSettingsV2.AdsEnabled); // on exactly when 1
    }

    [Fact]
    public void TheFirstCallMakesTheManagerAndLaterOnesReuseIt()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings());
        // A new world has no manager; the first ad request creates it.
        Assert.Null(AdsManagerV2.Instance);
        AdsShower.ShowAd(AdsType.EngineAds, false);
        var manager = AdsManagerV2.Instance;
        Assert.NotNull(manager);
        Assert.Equal(world.Runtime.Scenes.Persistent, manager.SceneObject.Scene);

        AdsShower.ShowAd(AdsType.EngineAds, false);
        // CreateManager returns a new object even when a manager exists, but that object is
        // destroyed and Instance keeps the first. Callers should go on with Instance, not with the
        // returned value.
        var duplicate = AdsManagerV2.CreateManager();
        Assert.Same(manager, AdsManagerV2.Instance);
        Assert.False(duplicate.SceneObject.Exists());
    }

    [Fact]
    public void WithAdsOffNothingIsShown()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings());
        var ads = EmbeddedAdsService.Install(world.Runtime);
        // With everything ready, a lack of ads cannot explain the empty list below; only the
        // disabled flag can.
        ads.AllReady = true;
        AdsSettingsV2.AdsEnabled = false;

        // The flag true skips the delay but not the ads switch, so this request is refused like
        // the direct one after it.
        AdsShower.ShowAd(AdsType.USE_ORDER, true);
        AdsShower.ShowAd(AdsType.EngineAds, false);

        Assert.Empty(ads.Shown);
        Assert.True(world.Logs.Contains(LogLevel.Info, "Ads disabled. Check ads settings."));
    }

    [Fact]
    public void AnInterstitialRestartsTheDelayUnlessTheTimerIsIgnored()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings(delay: 20f));
        var ads = EmbeddedAdsService.Install(world.Runtime);
        ads.AllReady = true;

        AdsShower.ShowAd(AdsType.EngineAds, false); // first one may show at once
        AdsShower.ShowAd(AdsType.EngineAds, false); // delay running
        Assert.Single(ads.Shown);
        // No simulated time has passed since the first ad, so the logged wait is still the full 20
        // s.
        Assert.True(world.Logs.Contains(LogLevel.Info, "Time to show ad is 20"));

        // Passing true skips the delay check, so this ad appears while the 20 s are still running.
        AdsShower.ShowAd(AdsType.EngineAds, true);
        Assert.Equal(2, ads.Shown.Count());

        // 21 s exceeds the delay whichever of the two earlier ads it is counted from.
        world.Run(21f);
        AdsShower.ShowAd(AdsType.EngineAds, false);
        Assert.Equal(3, ads.Shown.Count());
    }

    [Fact]
    public void TheDelayHoldsWhileTheGameIsPaused()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings(delay: 5f));
        var ads = EmbeddedAdsService.Install(world.Runtime);
        ads.AllReady = true;
        AdsShower.ShowAd(AdsType.EngineAds, false);
        // At a time scale of 0 the delay stands still: 10 s pass, twice the 5 s needed, and the
        // next request is still refused.
        world.Time.TimeScale = 0f;
        world.Run(10f);
        AdsShower.ShowAd(AdsType.EngineAds, false);
        Assert.Single(ads.Shown);
    }

    [Fact]
    public void AnOrderedInterstitialFallsBackToTheNextNetworkThatHasAnAd()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings());
        var ads = EmbeddedAdsService.Install(world.Runtime);
        // Only the zone interstitial is ready, so EngineAds, first in the order, has nothing to
        // show and the request must move on.
        ads.SetReady(nameof(AdsType.ZoneAds), "gp-inter");

        AdsShower.ShowAd(AdsType.USE_ORDER, false);

        var shown = Assert.Single(ads.Shown);
        Assert.Equal((nameof(AdsType.ZoneAds), "gp-inter"), (shown.Network, shown.Placement));
        // The try and the ordered request each step the order: engine -> location.
        Assert.Equal(AdsType.LocationAds, AdsManagerV2.Instance!.CurrentAdType);
        // An ad reached through the fallback uses up the timer too, so the next one has to wait
        // for the delay.
        Assert.False(AdsManagerV2.Instance.adsTimerReady);
    }

    [Fact]
    public void ARewardRunsOnceWhenTheVideoPaysOutAndIsDroppedWhenNoneCanStart()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings());
        var ads = EmbeddedAdsService.Install(world.Runtime);
        int rewards = 0;

        AdsShower.ShowRewardedAd(AdsType.EngineAds, () => rewards++); // nothing ready
        world.Run(6f);
        Assert.Equal(0, rewards);
        // A callback left behind would be paid by the next video, even one watched for another
        // reward, so a request that shows nothing must clear it.
        Assert.Null(AdsManagerV2.onRewardWatched);

        ads.SetReady(nameof(AdsType.EngineAds), "reward-spot");
        AdsShower.ShowRewardedAd(AdsType.EngineAds, () => rewards++);
        // Starting the video pays nothing yet; the reward comes when it ends, within the 6 s
        // below.
        Assert.Equal(0, rewards);
        world.Run(6f);
        Assert.Equal(1, rewards);

        int failures = 0;
        AdsManagerV2.onRewardWatchFail += () => failures++;
        ads.SetReady(nameof(AdsType.EngineAds), "reward-spot");
        ads.ShowResult = AdShowResult.Skipped;
        AdsShower.ShowRewardedAd(AdsType.EngineAds, () => rewards++);
        world.Run(6f);
        // The skipped video adds one failure, and the reward count stays at the 1 earned before.
        Assert.Equal((1, 1), (rewards, failures));
    }

    /// <summary>
    /// The service is installed before the manager is created, so the requests the manager makes at
    /// startup are already recorded. The caller owns the returned world and must dispose it, which
    /// the tests do with a using declaration.
    /// </summary>
    private static (TestWorld World, EmbeddedAdsService Ads) Started(string market = "GooglePlay", string order = "[\"EngineAds\", \"ZoneAds\", \"LocationAds\"]")
    {
        var world = new TestWorld();
        world.Content.Add(Path, Settings(market, order));
        var ads = EmbeddedAdsService.Install(world.Runtime);
        AdsManagerV2.CreateManager();
        world.Frames(3); // the networks report themselves initialised and are asked for ads
        return (world, ads);
    }

    [Fact]
    public void TheZoneNetworkHoldsWhatItDeliversAndAsksAgainWhenAnAdCloses()
    {
        var (world, ads) = Started();
        using var _ = world;
        var manager = AdsManagerV2.Instance!;
        // No test code has asked for an ad yet: these requests went out by themselves during the
        // frames run in Started.
        Assert.Contains(ads.Requests, r => r is { Kind: "request", Network: "ZoneAds", Placement: "gp-inter" });
        Assert.Contains(ads.Requests, r => r is { Kind: "request", Network: "ZoneAds", Placement: "gp-reward" });
        Assert.Contains(ads.Requests, r => r is { Kind: "request", Network: "LocationAds", Placement: AdsManagerV2.REWARDED_LOCATION });
        // Delivery takes simulated time, so the manager holds the two zone ads only after this
        // run.
        world.Run(1f);
        Assert.Equal(("gp-inter", "gp-reward"), (manager.ZoneAd, manager.ZoneRewardAd));

        // A failed request for one zone clears only that zone's ad.
        ads.Expire("ZoneAds", "gp-reward");
        Assert.Equal(("gp-inter", (string?)null), (manager.ZoneAd, manager.ZoneRewardAd));
        // While RunOut is set no new ad arrives, so the expired reward zone stays empty and the
        // held interstitial must remain untouched.
        ads.RunOut = true;
        world.Run(1f);
        Assert.Null(manager.ZoneRewardAd);
        Assert.Equal("gp-inter", manager.ZoneAd);

        // Showing the held interstitial closes it and asks for the next.
        ads.RunOut = false;
        // Index 1 is ZoneAds in the order used here, so the current network is the one asked for
        // below.
        manager.currentAdTypeIndex = 1;
        // The startup request for this zone is already in the list, so only a count that grows
        // after the show proves a new one.
        int requestsBefore = ads.Requests.Count(r => r.Placement == "gp-inter");
        Assert.True(manager.ShowAd(AdsType.ZoneAds, true));
        world.Run(6f);
        Assert.True(ads.Requests.Count(r => r.Placement == "gp-inter") > requestsBefore);
        Assert.Equal("gp-inter", manager.ZoneAd);
    }

    [Fact]
    public void ARewardedZoneVideoIsRefusedOnlineAndTheOrderMovesOn()
    {
        var (world, ads) = Started(order: "[\"ZoneAds\", \"EngineAds\", \"LocationAds\"]");
        using var _ = world;
        world.Run(1f); // zone and location ads loaded; the engine has none
        // Registered after the zone ads have loaded, so being online is the reason for the refusal
        // and not a missing video.
        world.Runtime.Services.Register<IMultiplayerClient>(new ConnectedMultiplayerClient());
        int rewards = 0;

        AdsShower.ShowRewardedAd(AdsType.USE_ORDER, () => rewards++);

        Assert.True(world.Logs.Contains(LogLevel.Info, "Cannot show ad ZoneAds. Reason: Is online (rewarded)"));
        // ZoneAds is refused and EngineAds has nothing ready, so the order steps twice and ends at
        // LocationAds, which also pays the reward.
        var shown = Assert.Single(ads.Shown);
        Assert.Equal(("LocationAds", AdsManagerV2.REWARDED_LOCATION), (shown.Network, shown.Placement));
        world.Run(6f);
        Assert.Equal(1, rewards);
    }

    [Theory]
    [InlineData(false)] // the ad ends before a new request
    [InlineData(true)] // a second request replaces the pending reward
    public void ARewardIsPaidOncePerRequestAndOnlyForTheRequestItBelongsTo(bool secondRequest)
    {
        var (world, ads) = Started();
        using var _ = world;
        ads.AllReady = true;
        var paid = new List<string>();
        AdsShower.ShowRewardedAd(AdsType.EngineAds, () => paid.Add("first"));
        if (secondRequest)
        {
            // After 1 s the first video has not paid yet, so the second request takes the place of
            // a callback that is still pending.
            world.Run(1f);
            AdsShower.ShowRewardedAd(AdsType.EngineAds, () => paid.Add("second"));
        }
        // 20 s leaves room for both videos to end. The exact list then shows a single payment:
        // neither the replaced callback nor the same one twice.
        world.Run(20f);
        Assert.Equal(secondRequest ? new[] { "second" } : new[] { "first" }, paid);
    }

    /// <summary>
    /// The first row pairs the networks with a market that shows neither of them. In the second the
    /// order names USE_ORDER itself, which is no network, so resolving it must come to an end
    /// instead of going round.
    /// </summary>
    [Theory]
    [InlineData("Portal", "[\"ZoneAds\", \"LocationAds\"]")]
    [InlineData("GooglePlay", "[\"USE_ORDER\"]")]
    public void ARewardedRequestThatShowsNothingNeverReportsSuccessOrPays(string market, string order)
    {
        var (world, ads) = Started(market, order);
        using var _ = world;
        world.Run(1f);
        var manager = AdsManagerV2.Instance!;
        int rewards = 0;

        // The returned value matters here: true with nothing on screen would leave the caller
        // waiting for a reward that cannot come.
        Assert.False(manager.ShowRewardedVideoWithCallback(AdsType.USE_ORDER, () => rewards++));
        world.Run(10f);

        Assert.Empty(ads.Shown);
        Assert.Equal(0, rewards);
        Assert.Null(AdsManagerV2.onRewardWatched);
    }

    [Fact]
    public void ALocationInterstitialWithNothingCachedFallsThroughToTheNextNetwork()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings(order: "[\"LocationAds\", \"EngineAds\", \"ZoneAds\"]"));
        var ads = EmbeddedAdsService.Install(world.Runtime);
        // Only the engine's interstitial is ready. LocationAds comes first and must count as not
        // shown, or the order would stop there with no ad.
        ads.SetReady("EngineAds", AdsManagerV2.ENGINE_INTERSTITIAL_PLACEMENT);

        AdsShower.ShowAd(AdsType.USE_ORDER, true);

        var shown = Assert.Single(ads.Shown);
        Assert.Equal("EngineAds", shown.Network);
    }

    [Theory]
    [InlineData(AdShowResult.Skipped)]
    [InlineData(AdShowResult.Failed)]
    public void ASkippedOrFailedVideoPaysNothingAndRaisesTheFailEvent(AdShowResult result)
    {
        var (world, ads) = Started();
        using var _ = world;
        ads.AllReady = true;
        ads.ShowResult = result;
        // Skipped ends a video that did start, while Failed makes the show itself fail; both must
        // lead to one fail event and no reward.
        ads.FailShows = result == AdShowResult.Failed;
        int rewards = 0, failures = 0;
        AdsManagerV2.onRewardWatchFail += () => failures++;

        AdsShower.ShowRewardedAd(AdsType.EngineAds, () => rewards++);
        world.Run(6f);

        Assert.Equal((0, 1), (rewards, failures));
    }

    [Fact]
    public void ThePeriodicScheduleAsksAtThirtyNinetyAndHundredFiftySeconds()
    {
        using var world = new TestWorld();
        // The 10 s delay is shorter than the gaps in the schedule, so the schedule alone decides
        // when an ad appears.
        world.Content.Add(Path, Settings(delay: 10f));
        var ads = EmbeddedAdsService.Install(world.Runtime);
        ads.AllReady = true;
        var shower = world.Add<AdsShower>("Ads");
        shower.type = AdsShower.AdShowType.PERIODICALLY;
        // Add has already enabled the component with its default type, so it is switched off and
        // on to start again as PERIODICALLY.
        shower.Enabled = false;
        shower.Enabled = true;
        Assert.Same(shower, AdsShower.Instance);

        // The checks fall just around the due times: none at 29 s, one at 31 s, two at 91 s and
        // three at 151 s.
        world.Run(29f);
        Assert.Empty(ads.Shown);
        world.Run(2f);
        Assert.Single(ads.Shown);
        world.Run(60f);
        Assert.Equal(2, ads.Shown.Count());
        world.Run(60f);
        Assert.Equal(3, ads.Shown.Count());

        shower.Enabled = false;
        Assert.Null(AdsShower.Instance);
        // 120 s is twice the 60 s gap, so a schedule that survived the disabling would have added
        // an ad.
        world.Run(120f);
        Assert.Equal(3, ads.Shown.Count());
    }

    [Fact]
    public void AnAtStartAdInsideTheDelayShowsNothingAndIsNotTriedAgain()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings(delay: 100f));
        var ads = EmbeddedAdsService.Install(world.Runtime);
        ads.AllReady = true;
        AdsShower.ShowAd(AdsType.EngineAds, false); // starts the delay
        // With its type left at the default, the component makes its one attempt inside the 100 s
        // delay. The run of 200 s goes well past that delay, so a later retry would show up as a
        // second ad.
        world.Add<AdsShower>("Ads");
        world.Run(200f);
        Assert.Single(ads.Shown);
    }

    [Theory]
    [InlineData("GooglePlay", "https://store.example/dev")]
    [InlineData("Portal", null)]
    public void MoreGamesOpensTheDevelopersStorePage(string market, string? opened)
    {
        using var world = new TestWorld();
        // The replacement touches only the GooglePlay link. Portal's link is empty, and for it
        // nothing may be opened.
        world.Content.Add(Path, Settings(market).Replace("gp://dev", "https://store.example/dev"));
        AdsManagerV2.CreateManager().ShowMoreGames();
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, Application.OpenedUrls);
    }

}

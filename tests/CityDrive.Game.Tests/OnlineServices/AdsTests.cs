using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices;

public class AdsTests
{
    private const string Path = "Resources/AdsSettings.asset.json";

    private static string Settings(string market = "GooglePlay", string order = "[\"EngineAds\", \"ZoneAds\", \"LocationAds\"]", float delay = 60f) => $$$"""
        {"type": "AdsSettingsV2", "fields": {
          "AdsShowOrder": {{{order}}}, "market": "{{{market}}}",
          "appLinkGP": "gp://game", "appLinkAmazon": "amzn://game", "appLinkAppStore": "ios://game",
          "pubLinkGP": "gp://dev", "pubLinkAmazon": "amzn://dev", "pubLinkAppStore": "ios://dev",
          "googlePlayConfig": {"appId": "gp-app", "zone": "gp-inter", "zoneV4VC": "gp-reward"},
          "delayBetweenAds": {{{delay}}}, "loggingEnabled": true, "useCurrentEngineProject": false, "engineAdsZone": "reward-spot"
        }}
        """;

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

        Assert.Same(settings, AdsSettingsV2.Instance);
        Assert.Equal(Enum.Parse<AdsMarket>(market), settings.market);
        Assert.Equal(app, settings.AppMarketURL);
        Assert.Equal(developer, settings.DeveloperURL);
        Assert.Equal("gp-reward", settings.googlePlayConfig.zoneV4VC);
        Assert.Equal(60f, settings.delayBetweenAds);
        Assert.Equal("reward-spot", settings.EngineAdsZone);
        Assert.Equal(market != "Amazon", settings.IsMarketUsingEngineAds);
        Assert.Equal(market != "Portal", settings.IsMarketUsingZoneAds);
    }

    [Fact]
    public void AMissingAssetOrAnEmptyOrderIsLoggedAndFallsBackToDefaults()
    {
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
        Assert.Equal(0, CityDrive.Game.Core.GameData.GetInt(AdsSettingsV2.AdsEnabledHashKey, 1));
        CityDrive.Game.Core.GameData.SetInt(AdsSettingsV2.AdsEnabledHashKey, 2);
        Assert.False(AdsSettingsV2.AdsEnabled); // on exactly when 1
    }

    [Fact]
    public void TheFirstCallMakesTheManagerAndLaterOnesReuseIt()
    {
        using var world = new TestWorld();
        world.Content.Add(Path, Settings());
        Assert.Null(AdsManagerV2.Instance);
        AdsShower.ShowAd(AdsType.EngineAds, false);
        var manager = AdsManagerV2.Instance;
        Assert.NotNull(manager);
        Assert.Equal(world.Runtime.Scenes.Persistent, manager.SceneObject.Scene);

        AdsShower.ShowAd(AdsType.EngineAds, false);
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
        ads.AllReady = true;
        AdsSettingsV2.AdsEnabled = false;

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
        Assert.True(world.Logs.Contains(LogLevel.Info, "Time to show ad is 20"));

        AdsShower.ShowAd(AdsType.EngineAds, true);
        Assert.Equal(2, ads.Shown.Count());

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
        ads.SetReady(nameof(AdsType.ZoneAds), "gp-inter");

        AdsShower.ShowAd(AdsType.USE_ORDER, false);

        var shown = Assert.Single(ads.Shown);
        Assert.Equal((nameof(AdsType.ZoneAds), "gp-inter"), (shown.Network, shown.Placement));
        // The try and the ordered request each step the order: engine -> location.
        Assert.Equal(AdsType.LocationAds, AdsManagerV2.Instance!.CurrentAdType);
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
        world.Frames(2);
        Assert.Equal(0, rewards);
        Assert.Null(AdsManagerV2.onRewardWatched);

        ads.SetReady(nameof(AdsType.EngineAds), "reward-spot");
        AdsShower.ShowRewardedAd(AdsType.EngineAds, () => rewards++);
        Assert.Equal(0, rewards);
        world.Frames(2);
        Assert.Equal(1, rewards);

        int failures = 0;
        AdsManagerV2.onRewardWatchFail += () => failures++;
        ads.SetReady(nameof(AdsType.EngineAds), "reward-spot");
        ads.ShowResult = AdShowResult.Skipped;
        AdsShower.ShowRewardedAd(AdsType.EngineAds, () => rewards++);
        world.Frames(2);
        Assert.Equal((1, 1), (rewards, failures));
    }
}

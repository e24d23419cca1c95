/*
 * Drives the embedded ads service through request, load, show and close in simulated time. Loading
 * and closing are announced through NetworkEvent, while the outcome of a show goes to the callback
 * passed to Show; the tests advance the world before checking either.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Services;

public class EmbeddedAdsServiceTests
{
    [Fact]
    public void AnAdLoadsThenPlaysInSimulatedTimeAndClosesAfterItsResult()
    {
        using var world = new TestWorld();
        var ads = EmbeddedAdsService.Install(world.Runtime);
        Assert.Same(ads, AdsServices.Service);
        var events = new List<AdNetworkEvent>();
        ads.NetworkEvent += events.Add;
        Assert.False(ads.IsReady("net", "p"));

        var results = new List<AdShowResult>();
        ads.Show("net", "p", results.Add); // nothing loaded
        ads.Request("net", "p");
        world.Run(0.6f);
        Assert.Equal(new[] { AdShowResult.NotLoaded }, results);
        Assert.True(ads.IsReady("net", "p"));
        Assert.Equal(new AdNetworkEvent("net", "p", AdNetworkEventKind.Loaded), Assert.Single(events));

        ads.ShowResult = AdShowResult.Skipped;
        ads.Show("net", "p", results.Add);
        Assert.True(ads.IsPlaying);
        Assert.False(ads.IsReady("net", "p")); // a shown ad is used up
        // After 4.9 seconds the ad still plays and no result has been added; 0.2 more brings the
        // total to 5.1 and ends it, so its length lies between the two.
        world.Run(4.9f);
        Assert.Single(results);
        world.Run(0.2f);
        Assert.Equal(new[] { AdShowResult.NotLoaded, AdShowResult.Skipped }, results);
        Assert.Equal(AdNetworkEventKind.Closed, events[^1].Kind);
        Assert.False(ads.IsPlaying);
        // Shown counts the early attempt that ended as NotLoaded as well as the ad that played.
        Assert.Equal(2, ads.Shown.Count());
    }

    [Fact]
    public void TestsCanMakeShowsFailAndTheNetworksRunOut()
    {
        using var world = new TestWorld();
        var ads = EmbeddedAdsService.Install(world.Runtime);
        var events = new List<AdNetworkEventKind>();
        ads.NetworkEvent += e => events.Add(e.Kind);
        var results = new List<AdShowResult>();

        ads.SetReady("net", "p");
        ads.FailShows = true;
        ads.Show("net", "p", results.Add);
        world.Step();
        Assert.Equal(new[] { AdShowResult.Failed }, results);

        // RunOut wins over AllReady: with both set nothing is ready, and a request ends in
        // LoadFailed.
        ads.RunOut = true;
        ads.AllReady = true;
        Assert.False(ads.IsReady("net", "p"));
        ads.Request("net", "p");
        world.Run(1f);
        Assert.Equal(new[] { AdNetworkEventKind.Loaded, AdNetworkEventKind.LoadFailed }, events);
    }
}

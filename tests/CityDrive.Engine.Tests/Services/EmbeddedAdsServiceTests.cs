using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Services;

public class EmbeddedAdsServiceTests
{
    [Fact]
    public void NothingIsReadyHeadlessButEveryShowIsRecordedAndEndsLater()
    {
        using var world = new TestWorld();
        var ads = EmbeddedAdsService.Install(world.Runtime);
        Assert.Same(ads, AdsServices.Service);
        Assert.False(ads.IsReady("net", "p"));

        var results = new List<AdShowResult>();
        ads.Show("net", "p", results.Add);
        ads.SetReady("net", "p");
        ads.ShowResult = AdShowResult.Skipped;
        ads.Show("net", "p", results.Add);
        Assert.Empty(results);

        world.Step();
        Assert.Equal(new[] { AdShowResult.Failed, AdShowResult.Skipped }, results);
        Assert.Equal(2, ads.Shown.Count());
        Assert.False(ads.IsReady("net", "p")); // a shown ad is used up
    }
}

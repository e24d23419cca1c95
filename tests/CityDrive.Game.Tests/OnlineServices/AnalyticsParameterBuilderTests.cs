/*
 * Sends built parameters through Analytics.CustomEvent to a recording service registered in the
 * test world, and checks that the builder refuses a repeated key and works directly on a
 * dictionary it is given.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests;

public class AnalyticsParameterBuilderTests
{
    private sealed class Recorder : IAnalyticsService
    {
        public readonly List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Sent = new();

        public void CustomEvent(string name, IReadOnlyDictionary<string, object>? parameters) => Sent.Add((name, parameters));
    }

    [Fact]
    public void ChainedParametersReachTheAnalyticsServiceAndAKeyTwiceIsRefused()
    {
        using var world = new TestWorld();
        var recorder = new Recorder();
        world.Runtime.Services.Register<IAnalyticsService>(recorder);

        var builder = new AnalyticsParameterBuilder().Add("scene", "Game").Add("stars", 4);
        Analytics.CustomEvent("app_rater_click", builder.Build());

        var (name, parameters) = Assert.Single(recorder.Sent);
        Assert.Equal("app_rater_click", name);
        Assert.Equal(new Dictionary<string, object> { ["scene"] = "Game", ["stars"] = 4 }, parameters);
        // Build has already been called here, and the builder still knows "scene", so the second
        // Add throws instead of replacing "Game".
        Assert.Throws<ArgumentException>(() => builder.Add("scene", "Menu"));
    }

    [Fact]
    public void ABuilderOnAGivenDictionaryAddsToThatDictionary()
    {
        var existing = new Dictionary<string, object> { ["car"] = "van" };
        var built = new AnalyticsParameterBuilder(existing).Add("online", false).Build();
        // Identity, not equal content: the caller's own dictionary now holds car and online, hence
        // the count of 2.
        Assert.Same(existing, built);
        Assert.Equal(2, built.Count);
    }
}

namespace CityDrive.Host.Tests;

/// <summary>The program as a player runs it: whole sessions over a fresh data folder, started twice.</summary>
public sealed class HostSessionTests : IDisposable
{
    private readonly HostRun host = new();

    public void Dispose() => host.Dispose();

    private (int Code, string Output) Run(params string[] args) => host.InProcess(args);

    private static string Figure(string output, string label) => HostRun.Figure(output, label);

    [Fact]
    public void TheGameIsPlayedThroughItsScreensAndTheSecondStartGoesOnFromTheSavedGame()
    {
        var (code, first) = Run();
        Assert.True(code == 0, first);
        Assert.Contains("player presses Accept on the privacy-policy panel", first);
        Assert.Contains("player presses the button of the driver's door of Sedan", first);
        Assert.Contains("player presses the button of getting into Sedan", first);
        Assert.Contains("the doors are shut", first);
        Assert.Contains("headlights on", first);
        Assert.Contains("indicators: Left", first);
        Assert.Contains("the car stands in the gas station's place", first);
        Assert.Contains("player presses the button of the driver's door from the seat", first);
        Assert.Contains("player presses the button of the gas station's pistol", first);
        Assert.Contains("the gas station's dialog reads: \"Gas station\", \"Price\", \"160\", \"Refuel\", \"Cancel\"", first);
        Assert.Contains("the tank is full", first);
        Assert.Contains("player presses the button of the pistol lying on the ground", first);
        Assert.Contains("the player holds the pistol", first);
        Assert.DoesNotContain("(direct call)", first);
        Assert.Matches(@"city: [1-9]\d* of \d+ pedestrians, [1-9]\d* of \d+ traffic cars", first);
        Assert.Matches(@"J\d+ phase \d+ (GREEN|YELLOW|RED)", first);
        // The runs are repeatable with a fixed seed, so who is near, and falls, is too.
        Assert.Contains("knocked down at", first);
        Assert.Matches(@"knocked down: +\d+ pedestrian\(s\) \(.*[1-9]\d* by a pistol shot.*\)", first);
        Assert.Matches(@"knocked down: +\d+ pedestrian\(s\) \(.*[1-9]\d* by the car.*\)", first);
        Assert.Equal("no (first run)", Figure(first, "saved game on start"));
        string after = Figure(first, "after");
        Assert.NotEqual(Figure(first, "before"), after);

        var (again, second) = Run();
        Assert.True(again == 0, second);
        Assert.Equal("yes", Figure(second, "saved game on start"));
        Assert.Contains("the player already sits in Sedan", second);
        Assert.Contains("player presses the button of the driver's door from the seat", second);
        Assert.Contains("the pistol is the player's from an earlier run", second);
        // Money, fuel and kilometres carry over exactly as the first run left them.
        Assert.Equal(after, Figure(second, "before"));
    }
}

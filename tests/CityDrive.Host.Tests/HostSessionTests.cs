using System.Text.RegularExpressions;
using CityDrive.Engine;

namespace CityDrive.Host.Tests;

/// <summary>The program as a player runs it: whole sessions over a fresh data folder, started twice.</summary>
public sealed class HostSessionTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "citydrive-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private (int Code, string Output) Run(params string[] args)
    {
        // A real start is a fresh process; here every run starts from a clean process state.
        ProcessState.Reset();
        var output = new StringWriter();
        var options = HostOptions.Parse(["--data", data, "--fast", "--seed", "7", .. args]);
        int code = new GameSession(options, new TerminalView(output, verbose: false, interactive: false)).Run();
        return (code, output.ToString());
    }

    private static string Figure(string output, string label)
    {
        var match = Regex.Match(output, "^  " + label + ": +(.*)$", RegexOptions.Multiline);
        Assert.True(match.Success, "no \"" + label + "\" line in:\n" + output);
        return match.Groups[1].Value.Trim();
    }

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
        Assert.Matches(@"knocked down: +\d+ pedestrian\(s\) \(one by a pistol shot, one by the car\)", first);
        Assert.Matches(@"speed camera: passed at \d+ km/h \(needed 30\), paid [1-9]\d*", first);
        Assert.Contains("the speed camera's popup reads: ", first);
        Assert.Contains("Speed camera passed!", first);
        Assert.Contains("police post: stopped for speeding over 30 km/h", first);
        Assert.Contains("the fine panel reads: \"Speeding at the police post\", \"100\"", first);
        Assert.Contains("fine paid (100), the car may go", first);
        Assert.Contains("collectible: 1 picked up, money +250", first);
        Assert.Matches(@"prop: Bin knocked over, crashed props in all 1 \(\+1\); the car's health \d+ / 1000", first);
        Assert.Matches(@"night falls at \d\d:\d\d: street lights on \([1-9]\d* lamps lit\)", first);
        Assert.Contains("the car's headlights are on", first);
        Assert.Equal("no (first run)", Figure(first, "saved game on start"));
        string after = Figure(first, "after");
        Assert.NotEqual(Figure(first, "before"), after);

        var (again, second) = Run();
        Assert.True(again == 0, second);
        Assert.Equal("yes", Figure(second, "saved game on start"));
        Assert.Contains("the player already sits in Sedan", second);
        Assert.Contains("player presses the button of the driver's door from the seat", second);
        Assert.Contains("the pistol is the player's from an earlier run", second);
        // The crash total is saved: the second run's bin adds to the first run's.
        Assert.Contains("crashed props in all 2 (+1)", second);
        // Money, fuel and kilometres carry over exactly as the first run left them.
        Assert.Equal(after, Figure(second, "before"));
    }
}

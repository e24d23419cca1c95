using System.Text.RegularExpressions;

namespace CityDrive.Host.Tests;

/// <summary>
/// Chapters that find the game elsewhere than where the chapter before would have left it.
/// </summary>
[WholeSessions]
public sealed class ChapterStartTests : IDisposable
{
    private readonly HostRun host = new();

    public void Dispose() => host.Dispose();

    private (int Code, string Output) Play(params string[] args) => host.Run(args);

    private static string Failures(string output) =>
        string.Join("\n", Regex.Matches(output, "^! .*$", RegexOptions.Multiline).Select(m => m.Value));

    [Fact]
    public void AChapterWhoseStartWasLeftOutBringsTheGameThereItself()
    {
        // The races and the south loop may leave the player in the car by the parked police car; without
        // them the police car chapter starts far off, on foot or in the car, and must drive there and get out itself.
        var (code, output) = Play("--skip-chapter", "the street race", "--skip-chapter", "the random race", "--skip-chapter", "the car on the south loop");
        Assert.True(code == 0, Failures(output) + "\n" + output);
        var text = output.Replace("\r\n", "\n");
        Assert.Contains("== the street race (left out)\n", text);
        Assert.Contains("== the car on the south loop (left out)\n", text);
        Assert.Matches(@"== the police car\n  the chapter starts on foot at Police Car Stop, no screen open; the player goes there \(\d+ m\)\n", text);
        Assert.Matches(@"player drives to Police Car Stop", text);
        // There it plays as after the race: on foot beside the police car, its buttons in reach.
        Assert.Contains("player presses the button of the police car's hazard lights", text);
        Assert.EndsWith("indicators All", HostRun.Figure(output, "police car"));
    }

    [Fact]
    public void AChapterTitleThatTheSessionDoesNotHaveIsRefused()
    {
        var (code, output) = Play("--skip-chapter", "the moon landing");
        Assert.Equal(2, code);
        Assert.Contains("this session has no chapter titled \"the moon landing\"", output);
    }
}

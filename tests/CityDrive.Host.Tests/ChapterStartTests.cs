using System.Text;
using System.Text.RegularExpressions;

namespace CityDrive.Host.Tests;

/// <summary>
/// The default session as a person plays it day after day on one data folder, and chapters that
/// find the game elsewhere than where the chapter before would have left it.
/// </summary>
public sealed class ChapterStartTests : IDisposable
{
    private readonly HostRun host = new();

    public void Dispose() => host.Dispose();

    /// <summary>The built program over this test's data folder, with the time a whole session takes.</summary>
    private (int Code, string Output) Play(params string[] args)
    {
        using var process = HostRun.Start(null, ["--data", host.Data, "--fast", .. args]);
        var output = new StringBuilder();
        void Append(string? line)
        {
            if (line is not null)
            {
                lock (output)
                {
                    output.AppendLine(line);
                }
            }
        }
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(300_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the session did not end:\n" + output);
        }
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    private static string Failures(string output) =>
        string.Join("\n", Regex.Matches(output, "^! .*$", RegexOptions.Multiline).Select(m => m.Value));

    [Fact]
    public void TheDefaultSessionPlaysThroughOnEachOfThreeRunsOnOneDataFolder()
    {
        // The first run plays the lessons and wins the missions; the later ones find them done, locked, bought or taken.
        for (int run = 1; run <= 3; run++)
        {
            var (code, output) = Play("--seed", "7");
            Assert.True(code == 0, "run " + run + " ended with " + code + ": " + Failures(output) + "\n" + output);
            Assert.Contains("== the gas station\n", output.Replace("\r\n", "\n"));
            Assert.Equal("none", HostRun.Figure(output, "chapters failed"));
            if (run > 1)
            {
                Assert.Matches(@"the parcel run is locked: the dialog reads", output);
                Assert.Matches(@"the daily bonus was taken today; the next one in", output);
            }
        }
    }

    [Fact]
    public void AChapterWhoseStartWasLeftOutBringsTheGameThereItself()
    {
        // The route race leaves the player in the car by the parked police car; without it the police
        // car chapter starts far off, on foot or in the car, and must drive there and get out itself.
        var (code, output) = Play("--seed", "7", "--skip-chapter", "computer cars on the route");
        Assert.True(code == 0, Failures(output) + "\n" + output);
        var text = output.Replace("\r\n", "\n");
        Assert.Contains("== computer cars on the route (left out)\n", text);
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

/*
 * Ends sessions early in three ways and reads from the printed summary how they ended: a signal
 * sent to a running game, a limit on game time, and a menu scene whose file is broken. The signal
 * tests need the live process, so they start it with HostRun.Start and read its output as it
 * comes; the others run the program to its end and look at the finished text. HostRun.Figure picks
 * the named values out of the summary. Exit codes are checked first, with the output as the
 * message.
 */
using System.Text;

namespace CityDrive.Host.Tests;

/// <summary>However a session ends (a signal, its time limit, a scene that does not load) it goes through the usual ending.</summary>
public sealed class SessionEndTests : IDisposable
{
    private readonly HostRun run = new();

    public void Dispose() => run.Dispose();

    [SigIntDeliveredFact]
    public void CtrlCEndsTheSessionBetweenFramesSavesAndPrintsTheSummary() =>
        SignalEndsTheSession(HostRun.SIGINT, ExitCodes.Interrupted, "by Ctrl+C (SIGINT)");

    [Fact]
    public void SigtermEndsTheSessionBetweenFramesSavesAndPrintsTheSummary() =>
        SignalEndsTheSession(HostRun.SIGTERM, ExitCodes.Terminated, "by SIGTERM");

    /// <summary>
    /// Starts a game, waits until its Game scene is loaded, sends the signal, and then expects the
    /// matching exit code, the stop reason and a save, both in the summary and on disk.
    /// </summary>
    private void SignalEndsTheSession(int signal, int expectedCode, string reason)
    {
        using var game = HostRun.Start(null, "--data", run.Data, "--seed", "7");
        var output = new StringBuilder();
        string? line;
        do
        {
            // ReadLine waits for the next line and gives null once the output has ended, so a game
            // that dies before the scene loads leaves the loop and fails below with its output.
            line = game.StandardOutput.ReadLine();
            output.AppendLine(line);
        }
        while (line is not null && !line.Contains("scene Game loaded", StringComparison.Ordinal));
        Assert.True(line is not null, output.ToString());

        HostRun.Signal(game, signal);
        // The rest is read before waiting for the exit: a game blocked on a full output pipe could
        // not end, and the 30 seconds would run out.
        output.Append(game.StandardOutput.ReadToEnd());
        Assert.True(game.WaitForExit(30_000));
        string text = output.ToString();

        Assert.True(game.ExitCode == expectedCode, "exit code " + game.ExitCode + ":\n" + text);
        Assert.Equal(reason, HostRun.Figure(text, "stopped"));
        Assert.Equal("saved", HostRun.Figure(text, "save"));
        Assert.DoesNotContain("Game summary", text);
        // Sent to the background, as at a normal end: the record is on disk.
        Assert.Contains("\"save.zq\"", File.ReadAllText(run.File(CityDrive.Engine.PreferenceStore.FileName)));
    }

    [Theory]
    [InlineData("20", "yes")] // in the game scene
    [InlineData("2.5", "no")] // still in start-up
    public void TheTimeLimitCoversTheWholeSession(string seconds, string reachedTheMenu)
    {
        var (code, output) = run.Run("--max-seconds", seconds);

        Assert.True(code == ExitCodes.Unfinished, output);
        Assert.Equal("the session reached its limit of " + seconds + " s of game time (--max-seconds)", HostRun.Figure(output, "stopped"));
        Assert.Equal(reachedTheMenu, HostRun.Figure(output, "reached the menu"));
        Assert.Equal(reachedTheMenu == "yes", output.Contains("scene Game loaded", StringComparison.Ordinal));
        Assert.Equal("saved", HostRun.Figure(output, "save"));
        double limit = double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture);
        // The figure's first word is the number. The range lets the session stop up to 1 s short
        // of the limit and 0.1 s past it: for 2.5 that is 1.5 to 2.6.
        Assert.InRange(double.Parse(HostRun.Figure(output, "game time").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), limit - 1, limit + 0.1);
    }

    [Fact]
    public void ASceneThatCannotBeLoadedEndsTheSessionAtOnce()
    {
        string content = Path.Combine(run.Data, "content");
        CopyFolder(Path.Combine(RepositoryRoot(), "content"), content);
        // The JSON breaks off inside its array, so it cannot be parsed. The damage is done to a
        // copy in the test's own folder; the repository's content stays as it is.
        File.WriteAllText(Path.Combine(content, "Scenes", "Menu.scene.json"), "{\"objects\": [");
        string data = Path.Combine(run.Data, "data");

        var (code, text) = HostRun.Program(null, "--data", data, "--content", content, "--seed", "7", "--session", "startup");

        Assert.True(code == ExitCodes.Unfinished, text);
        Assert.StartsWith("the scene Menu could not be loaded: ", HostRun.Figure(text, "stopped"));
        Assert.Equal("no", HostRun.Figure(text, "reached the menu"));
        // At once, not after the preloader's wait.
        Assert.InRange(double.Parse(HostRun.Figure(text, "game time").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), 0.0, 15.0);
        // A bar with only its last cell empty would mean that loading was shown almost to the end
        // before the session gave up.
        Assert.DoesNotContain("loading Menu [#############################.]", text);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds content/build.json. Parent
    /// is null at the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.json")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no content folder above the tests");
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not make them. The target must not hold the
        // same files yet, as File.Copy throws rather than overwrite.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}

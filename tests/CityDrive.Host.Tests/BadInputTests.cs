/*
 * Gives the program broken input, on its command line or in its folders, and checks the exit code
 * together with the printed text. HostRun supplies the data folder's path, and each test puts the
 * damaged files there before the start. Refusals go through AssertOneLine, while the sessions that
 * do run, for the screenshot and the damaged preferences, are checked by searching their longer
 * output. HostRun.Program is given the whole argument list, including --data, whereas run.Run is
 * given just the session's own arguments.
 */
using CityDrive.Engine;

namespace CityDrive.Host.Tests;

/// <summary>
/// Inputs the game is handed that it cannot use as they are: option values, a damaged build list,
/// a folder in the lock's place, both preference files damaged. Each
/// ends in one line that says what is wrong and an exit code that says what happened.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees files left by
    /// another, and Dispose runs after each one.
    /// </summary>
    private readonly HostRun run = new();

    public void Dispose() => run.Dispose();

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static void AssertOneLine(int code, string output, int expectedCode, string expected)
    {
        // The code is checked first, with the output in the message, so a failure shows what the
        // program said.
        Assert.True(code == expectedCode, "exit code " + code + ":\n" + output);
        string line = Assert.Single(Lines(output));
        Assert.Contains(expected, line);
        // One line could still be a raw exception message, so that word is ruled out as well.
        Assert.DoesNotContain("Exception", line);
    }

    [Theory]
    [InlineData("--time-of-day abc", "--time-of-day needs an hour from 0 to 24, not \"abc\"")]
    [InlineData("--time-of-day |", "--time-of-day needs an hour from 0 to 24, not \"\"")]
    [InlineData("--time-of-day 24.5", "--time-of-day needs an hour from 0 to 24")]
    [InlineData("--music |", "--music needs a folder, not an empty text")]
    [InlineData("--screenshot |", "--screenshot needs a file, not an empty text")]
    [InlineData("--session drive --screenshot view.png", "--screenshot needs a session with a camera")]
    public void AnOptionValueThatCannotBeUsedIsRefusedNamingTheOption(string args, string expected)
    {
        // "|" stands for an empty value.
        string[] values = args.Split(' ').Select(a => a == "|" ? string.Empty : a).ToArray();

        var (code, output) = HostRun.Program(null, ["--data", run.Data, .. values]);

        AssertOneLine(code, output, ExitCodes.BadOptions, expected);
        // The options must be refused before anything is written: the folder is not there
        // beforehand and must not be there afterwards.
        Assert.False(Directory.Exists(run.Data));
    }

    [Theory]
    [InlineData("{\"scenes\": [", "Expected depth to be zero")]
    [InlineData("{\"scenes\": 5}", "Array")]
    [InlineData("{\"scenes\": []}", "it lists no scenes")]
    public void ADamagedBuildListEndsTheStartAtOnceNamingTheFile(string text, string expected)
    {
        // The content and data folders lie side by side under run.Data, so the damaged build list
        // is not in the folder that the program uses for its data.
        string content = Path.Combine(run.Data, "content");
        Directory.CreateDirectory(content);
        string buildList = Path.Combine(content, SceneManager.BuildListFile);
        File.WriteAllText(buildList, text);

        var (code, output) = HostRun.Program(null, "--data", Path.Combine(run.Data, "data"), "--fast", "--content", content);

        AssertOneLine(code, output, ExitCodes.CannotStart, "CityDrive cannot start: the build list " + buildList + " cannot be used: ");
        // The reason differs by case: text that breaks off, a number where a list belongs, and an
        // empty list. The first expects the JSON reader's own wording.
        Assert.Contains(expected, output);
    }

    [Fact]
    public void AFolderInTheLocksPlaceIsCalledAFolder()
    {
        // This creates the data folder too, as the parent of the folder that stands where the lock
        // file belongs.
        Directory.CreateDirectory(run.File(DataFolderLock.FileName));

        var (code, output) = HostRun.Program(null, "--data", run.Data, "--fast");

        AssertOneLine(code, output, ExitCodes.CannotStart, "its lock file " + run.File(DataFolderLock.FileName) + " is a folder, not a file");
        // Opening a folder as a file fails with an access denied error on Linux, which would send
        // the reader looking at permissions.
        Assert.DoesNotContain("denied", output);
    }

    [Theory]
    [InlineData("startup")]
    [InlineData("online")]
    public void SessionsBesideTheGamesOwnTakeTheScreenshotToo(string session)
    {
        string picture = run.File("view.png");

        var (code, output) = HostRun.Program(null, "--data", run.Data, "--fast", "--session", session, "--screenshot", picture);

        Assert.True(code == ExitCodes.Done, output);
        Assert.Contains("screenshot of the player's view saved: " + picture, output);
        // These four bytes open every PNG file, so the picture has to be a real one and not merely
        // an existing file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(picture)[..4]);
    }

    [Fact]
    public void BothPreferenceFilesDamagedIsSaidOnceAndTruly()
    {
        Directory.CreateDirectory(run.Data);
        File.WriteAllText(run.File(PreferenceStore.FileName), "bad main");
        // The backup has to be damaged as well, because a good one would be used in place of the
        // main file and give the other message.
        File.WriteAllText(run.File(PreferenceStore.FileName + AtomicFile.BackupSuffix), "bad backup");

        var (code, output) = run.Run("--session", "startup");

        Assert.True(code == ExitCodes.Done, output);
        Assert.Contains("Preferences file and its backup are both damaged, starting empty", output);
        Assert.DoesNotContain("using its backup", output);
        Assert.Equal("no: the preferences file and its backup were damaged (the damaged files are kept as prefs.json.damaged, prefs.json.bak.damaged)",
            HostRun.Figure(output, "saved game on start"));
    }
}

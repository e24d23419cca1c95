/*
 * Starts the program with something in its way and checks that it answers with a single line and
 * the right exit code. The obstacles are a data folder, log file or content folder that cannot be
 * used, and options that make no sense. The cases prepare the file system under run.Data, start
 * the program through HostRun and hand the result to AssertOneLine; only the last test calls
 * HostOptions.Parse directly. Dispose has to undo what the cases did to permissions before the
 * folder can be deleted.
 */
namespace CityDrive.Host.Tests;

/// <summary>Every way the program can fail to start says so in one line and exits non-zero, without a stack trace.</summary>
public sealed class StartupFailureTests : IDisposable
{
    private readonly HostRun run = new();

    public void Dispose()
    {
        // Permissions taken away by a case are given back so the folder can go.
        if (Directory.Exists(run.Data))
        {
            // The enumeration yields only what is inside the folder, so the folder itself is
            // appended; without write access to it, its entries could not be deleted.
            foreach (var entry in Directory.EnumerateFileSystemEntries(run.Data, "*", SearchOption.AllDirectories).Append(run.Data))
            {
                File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        else if (File.Exists(run.Data))
        {
            // The data-is-a-file cases leave a plain file where the data folder would be.
            File.Delete(run.Data);
        }
        run.Dispose();
    }

    /// <summary>
    /// Blank lines do not count, and the remaining one must hold the expected words. The search for
    /// " at " catches a stack frame, so a start-up message tested here cannot use that word between
    /// spaces either.
    /// </summary>
    private static void AssertOneLine(int code, string output, int expectedCode, string expected)
    {
        Assert.True(code == expectedCode, "exit code " + code + ":\n" + output);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "more than one line:\n" + output);
        Assert.Contains(expected, lines[0]);
        Assert.DoesNotContain(" at ", lines[0]);
    }

    [Theory]
    [InlineData("data-is-a-file", "data", "it is a file, not a folder")]
    [InlineData("data-is-a-file", "data/inside", " is a file, not a folder")]
    [InlineData("data-is-a-file", "env", "(CITYDRIVE_DATA): it is a file, not a folder")]
    [InlineData("log-is-a-folder", "data", "cannot write the log file")]
    [InlineData("none", "no-content", "has no build.json")]
    public void AStartThatCannotWorkSaysWhyInOneLine(string setup, string how, string expected)
    {
        // The setup "none" matches no case and leaves the disk untouched.
        switch (setup)
        {
            case "data-is-a-file":
                System.IO.File.WriteAllText(run.Data, "not a folder");
                break;
            case "log-is-a-folder":
                Directory.CreateDirectory(run.File(GameSession.LogFileName));
                break;
        }
        var environment = new Dictionary<string, string>();
        // "env" falls to the empty argument list, so the data folder reaches the program only
        // through the environment variable set below.
        string[] args = how switch
        {
            "data" => ["--data", run.Data],
            "data/inside" => ["--data", Path.Combine(run.Data, "inside")],
            "no-content" => ["--data", run.Data, "--fast", "--content", Path.Combine(run.Data, "no-content")],
            _ => [],
        };
        if (how == "env")
        {
            environment[HostOptions.DataFolderVariable] = run.Data;
        }

        var (code, output) = HostRun.Program(environment, args);

        AssertOneLine(code, output, ExitCodes.CannotStart, expected);
        // The refused start must also leave the file in the way as it was.
        if (setup == "data-is-a-file")
        {
            Assert.Equal("not a folder", System.IO.File.ReadAllText(run.Data));
        }
    }

    [Fact]
    public void AProgramWithNoContentFolderAboveItSaysSo()
    {
        // The program alone, away from the repository's content folder.
        string beside = Path.GetDirectoryName(HostRun.ProgramPath)!;
        string alone = Path.Combine(run.Data, "program");
        Directory.CreateDirectory(alone);
        // Copies only files directly beside the program whose names start with "CityDrive.", into
        // a folder under run.Data, so the search for content has to start from there.
        foreach (string file in Directory.GetFiles(beside, "CityDrive.*"))
        {
            System.IO.File.Copy(file, Path.Combine(alone, Path.GetFileName(file)));
        }
        string dll = Path.Combine(alone, "CityDrive.Host.dll");
        var (code, output) = HostRun.ProgramAt(dll, null, "--data", Path.Combine(run.Data, "data"));

        AssertOneLine(code, output, ExitCodes.CannotStart, "No content folder with build.json was found");
    }

    [NotAsRootTheory]
    [InlineData("parent", "it cannot be made")]
    [InlineData("folder", "it cannot be written")]
    [InlineData("log", "cannot write the log file")]
    public void AFolderOrLogWithoutWriteAccessSaysWhyInOneLine(string readOnly, string expected)
    {
        Directory.CreateDirectory(run.Data);
        // For "parent" the data folder is a child that does not exist yet, inside a folder that is
        // about to lose write access, so making it fails. For "folder" and "log" the data folder
        // itself exists.
        string data = readOnly == "parent" ? Path.Combine(run.Data, "inside") : run.Data;
        if (readOnly == "log")
        {
            // The file is written before it is made read-only; the other way round the test's own
            // write would be refused. The folder stays writable, so the log alone is the obstacle.
            System.IO.File.WriteAllText(run.File(GameSession.LogFileName), "old lines\n");
            File.SetUnixFileMode(run.File(GameSession.LogFileName), UnixFileMode.UserRead);
        }
        else
        {
            // Read and execute remain, so the folder can be listed and entered but nothing can be
            // created in it.
            File.SetUnixFileMode(run.Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        var (code, output) = HostRun.Program(null, "--data", data);

        AssertOneLine(code, output, ExitCodes.CannotStart, expected);
    }

    [Theory]
    [InlineData("--seed", "seven", "--seed needs a whole number")]
    [InlineData("--seed", "99999999999", "--seed needs a whole number")]
    [InlineData("--max-seconds", "NaN", "--max-seconds needs a positive number of seconds, not \"NaN\"")]
    [InlineData("--max-seconds", "Infinity", "--max-seconds needs a positive number")]
    [InlineData("--max-seconds", "0", "--max-seconds needs a positive number")]
    [InlineData("--max-seconds", "-5", "--max-seconds needs a positive number")]
    [InlineData("--max-seconds", "ten", "--max-seconds needs a positive number")]
    [InlineData("--session", "race", "--session needs game, startup, drive, jobs, online or peer")]
    [InlineData("--data", "", "--data needs a folder")]
    [InlineData("--colour", "red", "Unknown option --colour")]
    public void BadOptionsAreRefusedNamingTheOption(string option, string value, string expected)
    {
        // The tested option follows a valid --data, so in the row with the empty folder --data is
        // given twice and the empty one must still be refused.
        var (code, output) = HostRun.Program(null, "--data", run.Data, option, value);

        AssertOneLine(code, output, ExitCodes.BadOptions, expected);
        // Options are refused before the data folder is made.
        Assert.False(Directory.Exists(run.Data));
    }

    [Theory]
    [InlineData(new[] { "--seed" }, "--seed needs a value.")]
    [InlineData(new[] { "--data", "--fast" }, "--data needs a value, not the option --fast.")]
    public void AnOptionWithoutItsValueIsRefused(string[] args, string message)
    {
        // The second row shows that a following option is not swallowed as the value: --data does
        // not take "--fast" for a folder name.
        var ex = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Equal(message, ex.Message);
    }
}

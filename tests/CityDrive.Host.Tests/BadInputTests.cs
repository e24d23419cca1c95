using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Host.Tests;

/// <summary>
/// Inputs the game is handed that it cannot use as they are: option values, a damaged build list,
/// files in the music folder that are not sound, a folder in the lock's place, a full disk. Each
/// ends in one line that says what is wrong and an exit code that says what happened.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    private readonly HostRun run = new();

    public void Dispose() => run.Dispose();

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static void AssertOneLine(int code, string output, int expectedCode, string expected)
    {
        Assert.True(code == expectedCode, "exit code " + code + ":\n" + output);
        string line = Assert.Single(Lines(output));
        Assert.Contains(expected, line);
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
        Assert.False(Directory.Exists(run.Data));
    }

    [Theory]
    [InlineData("{\"scenes\": [", "Expected depth to be zero")]
    [InlineData("{\"scenes\": 5}", "Array")]
    [InlineData("{\"scenes\": []}", "it lists no scenes")]
    public void ADamagedBuildListEndsTheStartAtOnceNamingTheFile(string text, string expected)
    {
        string content = Path.Combine(run.Data, "content");
        Directory.CreateDirectory(content);
        string buildList = Path.Combine(content, SceneManager.BuildListFile);
        File.WriteAllText(buildList, text);

        var (code, output) = HostRun.Program(null, "--data", Path.Combine(run.Data, "data"), "--fast", "--content", content);

        AssertOneLine(code, output, ExitCodes.CannotStart, "CityDrive cannot start: the build list " + buildList + " cannot be used: ");
        Assert.Contains(expected, output);
    }

    [Fact]
    public void AFolderInTheLocksPlaceIsCalledAFolder()
    {
        Directory.CreateDirectory(run.File(DataFolderLock.FileName));

        var (code, output) = HostRun.Program(null, "--data", run.Data, "--fast");

        AssertOneLine(code, output, ExitCodes.CannotStart, "its lock file " + run.File(DataFolderLock.FileName) + " is a folder, not a file");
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
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(picture)[..4]);
    }

    [Fact]
    public void BothPreferenceFilesDamagedIsSaidOnceAndTruly()
    {
        Directory.CreateDirectory(run.Data);
        File.WriteAllText(run.File(PreferenceStore.FileName), "bad main");
        File.WriteAllText(run.File(PreferenceStore.FileName + AtomicFile.BackupSuffix), "bad backup");

        var (code, output) = run.InProcess("--session", "startup");

        Assert.True(code == ExitCodes.Done, output);
        Assert.Contains("Preferences file and its backup are both damaged, starting empty", output);
        Assert.DoesNotContain("using its backup", output);
        Assert.Equal("no: the preferences file and its backup were damaged (the damaged files are kept as prefs.json.damaged, prefs.json.bak.damaged)",
            HostRun.Figure(output, "saved game on start"));
    }

    [Fact]
    public void TheCityLineSaysSoWhenALoweredLimitIsBelowThoseStillAbout()
    {
        using var world = new TestWorld();
        var city = world.Add<Game.City.CityLifeController>("City");
        for (int i = 0; i < 3; i++)
        {
            city.citizens.Add(world.Add<Game.City.Citizen>("Pedestrian"));
        }
        var output = new StringWriter();
        var watch = new CityWatch(new TerminalView(output, verbose: false, interactive: false));

        watch.Report();
        city.citizenMaxCount = 2;
        watch.Report();
        watch.Dispose();

        Assert.Equal(["city: 3 of 50 pedestrians, 0 of 30 traffic cars", "city: 3 pedestrians (limit now 2), 0 of 30 traffic cars"], Lines(output.ToString()));
    }

    /// <summary>A start-up session in this process over a disk that has no room (until <paramref name="roomAfterOpens"/> files were opened).</summary>
    private (int Code, string Output, FullDisk Disk) OnFullDisk(int roomAfterOpens = int.MaxValue)
    {
        ProcessState.Reset();
        var disk = new FullDisk();
        var output = new StringWriter();
        var options = HostOptions.Parse(["--data", run.Data, "--fast", "--seed", "7", "--session", "startup"]);
        var session = new GameSession(options, new TerminalView(output, verbose: false, interactive: false))
        {
            Files = new RoomLater(disk, roomAfterOpens),
        };
        int code = session.Run();
        return (code, output.ToString(), disk);
    }

    [Fact]
    public void OnAFullDiskTheSessionPlaysOnAndSaysItsGameWasNotSaved()
    {
        var (code, output, disk) = OnFullDisk();

        Assert.True(code == ExitCodes.NotSaved, output);
        Assert.Equal("yes", HostRun.Figure(output, "reached the menu"));
        Assert.Matches(@"^not saved: cannot write .*prefs\.json: No space left on device", HostRun.Figure(output, "save"));
        // The log's failed writes never reach the game.
        Assert.DoesNotContain("Exception", output);
        Assert.DoesNotContain("CityDrive stopped", output);
        Assert.True(disk.Refused > 3, "the log, the preferences and the cloud slot were not all tried");
        Assert.Empty(Directory.EnumerateFiles(run.Data, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ASaveTriedAgainOnceTheDiskHasRoomIsSaved()
    {
        // The log and the first saves fail; the saves after them find room.
        var (code, output, _) = OnFullDisk(roomAfterOpens: 4);

        Assert.True(code == ExitCodes.Done, output);
        Assert.Equal("saved", HostRun.Figure(output, "save"));
        Assert.DoesNotContain("Exception", output);
        Assert.Equal(1, new PreferenceStore(run.Data).GetInt(GameSession.PrivacyKey));
        Assert.Empty(Directory.EnumerateFiles(run.Data, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void APipeAndAWaveHeaderWithoutSoundInTheMusicFolderAreLeftOutAndTheRadioPlaysOn()
    {
        string music = run.File("own music");
        Directory.CreateDirectory(music);
        string pipe = Path.Combine(music, "pipe.mp3");
        Assert.Equal(0, mkfifo(pipe, 0b110_100_100));
        // A header claiming 48,696 s of sound the file does not hold.
        byte[] header = SoundFileBytes.Wave(1f, sampleRate: 44100)[..44];
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), uint.MaxValue);
        File.WriteAllBytes(Path.Combine(music, "header only.wav"), header);

        // The program in a process of its own, so a radio that waits on the pipe shows as a run that never ends.
        var (code, output) = ProgramWithin(TimeSpan.FromMinutes(10), "--data", run.Data, "--fast", "--seed", "7", "--music", music);

        Assert.True(code == ExitCodes.Done, output);
        Assert.Contains("! Music file " + pipe + " is empty or not a regular file; it is left out.", output);
        Assert.Contains("the radio knows 4 tracks, 1 of them the player's own", output);
        // Picked at random among few tracks until it leaves the library: the radio tries it, says why it cannot, and plays on.
        Assert.Contains("the wave file declares 4294967295 bytes of sound but holds 0.", output);
        Assert.DoesNotContain("the radio plays \"header only\"", output);
        Assert.Contains("player switches the radio off", output);
    }

    private static (int Code, string Output) ProgramWithin(TimeSpan limit, params string[] args)
    {
        using var process = HostRun.Start(null, args);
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
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end:\n" + output);
        }
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    /// <summary>A full disk that has room from the given file opened on.</summary>
    private sealed class RoomLater(FullDisk disk, int roomAfterOpens) : StorageFiles
    {
        private int opened;

        public override Stream OpenWrite(string path, FileMode mode, FileShare share)
        {
            if (++opened > roomAfterOpens)
            {
                disk.FreeBytes = long.MaxValue / 2;
            }
            return disk.OpenWrite(path, mode, share);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}

using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Host.Tests;

/// <summary>A start-up session in this process over a disk with no room: the game plays on and says it was not saved.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FullDiskSessionTests : IDisposable
{
    private readonly HostRun run = new();

    public void Dispose() => run.Dispose();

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
}

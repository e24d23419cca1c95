/*
 * Puts FullDisk, which refuses writes beyond FreeBytes and counts them in Refused, under three
 * kinds of writer, then checks the files with ordinary reads. Each meets the failure differently:
 * the log sink swallows it, AtomicFile throws it to the caller, and PreferenceStore keeps it in
 * LastWriteError and tries again at the next Flush.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>A full disk under the log, the preference store and whole-file writes.</summary>
public sealed class FullDiskTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so no test sees another's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("citydrive-full-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ALogWriteThatFailsStaysInTheSinkAndLaterLinesAreDropped()
    {
        // The first line, "[info] fits" with its newline, takes 12 of the 20 bytes, and the 8 left
        // are too few for the error line.
        var disk = new FullDisk { FreeBytes = 20 };
        string path = Path.Combine(folder, "log.txt");
        var sink = FileLogSink.Open(path, files: disk);

        sink.Write(new LogEntry(LogLevel.Info, "fits", 0));
        // The failed flush leaves its bytes in the stream's buffer, so closing fails again: neither reaches the caller.
        sink.Write(new LogEntry(LogLevel.Error, "this line is longer than the room that is left", 0));
        sink.Write(new LogEntry(LogLevel.Info, "after", 0));
        sink.Dispose();

        Assert.True(disk.Refused >= 2);
        Assert.Equal("[info] fits\n", File.ReadAllText(path));
    }

    [Fact]
    public void AWholeFileWriteThatFailsLeavesTheFileItsBackupAndNoTemporaryFile()
    {
        string path = Path.Combine(folder, "save.slot");
        AtomicFile.WriteAllBytes(path, "first"u8);
        // The second write is what creates the backup, which now holds "first".
        AtomicFile.WriteAllBytes(path, "second"u8);

        var ex = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, "third"u8, new FullDisk()));

        Assert.Equal(FullDisk.DiskFullResult, ex.HResult);
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal("first", File.ReadAllText(path + AtomicFile.BackupSuffix));
        Assert.Equal(["save.slot", "save.slot.bak"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void TheStoreKeepsTryingAtEachSaveAndIsSavedOnceThereIsRoom()
    {
        var disk = new FullDisk();
        var store = new PreferenceStore(folder, disk);
        store.SetInt("money", 500);

        store.Flush();
        int refused = disk.Refused;
        store.Flush();

        Assert.False(store.IsSaved);
        Assert.Contains("No space left on device", store.LastWriteError);
        Assert.True(refused > 0 && disk.Refused > refused, "the second save was not tried");
        // A refused save leaves nothing behind, not even an empty file.
        Assert.Empty(Directory.GetFiles(folder));

        disk.FreeBytes = 1000;
        store.Flush();

        Assert.True(store.IsSaved);
        Assert.Null(store.LastWriteError);
        // A second store, on the ordinary disk, has to read the value from the folder, which shows
        // it was written and not only held in memory.
        Assert.Equal(500, new PreferenceStore(folder).GetInt("money"));
    }
}
